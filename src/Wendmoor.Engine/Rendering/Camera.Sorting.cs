using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>How a camera orders renderers of equal sorting layer and order.</summary>
public enum TransparencySortMode
{
    /// <summary>By distance from the camera along its view direction, farther first.</summary>
    Default = 0,
    Perspective = 1,
    Orthographic = 2,
    /// <summary>By position along <see cref="Camera.transparencySortAxis"/>, larger first.</summary>
    CustomAxis = 3,
}

public sealed partial class Camera
{
    public TransparencySortMode transparencySortMode { get; set; }

    /// <summary>The axis of <see cref="TransparencySortMode.CustomAxis"/>: renderers whose world
    /// position lies farther along it are drawn first, so with (0, 1, −1) objects lower on the screen
    /// come later.</summary>
    public Vector3 transparencySortAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Index of the display this camera draws on (0 = the first).</summary>
    public int targetDisplay { get; set; }

    /// <summary>The draw-order depth of a renderer at <paramref name="worldPosition"/>, whose
    /// position in camera space is <paramref name="cameraSpace"/>: larger values draw first.</summary>
    internal float SortDepthOf(Vector3 worldPosition, Vector3 cameraSpace) =>
        transparencySortMode == TransparencySortMode.CustomAxis
            ? Vector3.Dot(worldPosition, transparencySortAxis)
            : cameraSpace.Z;
}
