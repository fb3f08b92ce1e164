using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Everything the back-end read for one frame, plus what tests inject.
/// Mouse position is in screen pixels with the origin at the top left.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysUp = new();
    public readonly List<int> CharsTyped = new();
    public Vector2 MousePosition;
    public bool MouseLeftHeld;
    public bool MouseRightHeld;
    public float Wheel;
    /// <summary>Held modifier that turns the mouse into a second, mirrored touch (pinch).</summary>
    public bool PinchModifierHeld;
    public bool FocusLost;
    public bool FocusGained;

    public void BeginFrame()
    {
        KeysDown.Clear();
        KeysUp.Clear();
        CharsTyped.Clear();
        Wheel = 0;
        FocusLost = FocusGained = false;
    }
}
