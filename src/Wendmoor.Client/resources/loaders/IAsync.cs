namespace UtilityTool;

/// <summary>An item the asynchronous loader polls once a frame until it is done.</summary>
public interface IAsync
{
    bool IsDone();
    string Name();
}
