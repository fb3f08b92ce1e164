namespace GameLib;

/// <summary>A table provider of <see cref="DataManager"/> (scripts may implement one with a table):
/// <see cref="Setup"/> reads its table, <see cref="Process"/> runs once every provider is set up.</summary>
public interface IBaseProvider
{
    void Setup();

    void Process();
}
