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
    /// <summary>Presses and releases of the left button since the last frame, as the back-end
    /// latched them: a quick click can press and release between two frames, leaving
    /// <see cref="MouseLeftHeld"/> unchanged.</summary>
    public int MouseLeftPresses;
    public int MouseLeftReleases;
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
        MouseLeftPresses = MouseLeftReleases = 0;
        FocusLost = FocusGained = false;
    }
}
