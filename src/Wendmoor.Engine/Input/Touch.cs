using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>One touch this frame. Positions are screen pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
