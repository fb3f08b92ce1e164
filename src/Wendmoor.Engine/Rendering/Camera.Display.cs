namespace Wendmoor.Engine;

public sealed partial class Camera
{
    /// <summary>Index of the display this camera draws on (0 = the first).</summary>
    public int targetDisplay { get; set; }
}
