using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Keys, mouse, wheel and touches as the game reads them. On the desktop the mouse drives
/// touch 0; holding Ctrl adds touch 1 mirrored about the press point, so dragging pinches.
/// Tests inject keys and touches through the <c>Inject*</c> methods before a frame.</summary>
public static class Input
{
    private static readonly InputState s_state = new();
    private static readonly List<Touch> s_touches = new();
    private static readonly List<Touch> s_injected = new();
    private static Vector2 s_lastMouse;
    private static bool s_mouseWasDown;
    /// <summary>A press and release came within one frame: the press was shown this frame, the
    /// release is shown in the next.</summary>
    private static bool s_releasePending;
    private static Vector2 s_pinchAnchor;
    private static bool s_pinchWasActive;
    private static int s_screenHeight;

    public static InputState State => s_state;

    public static bool GetKeyDown(KeyCode key) => s_state.KeysDown.Contains(key);
    public static bool GetKey(KeyCode key) => s_state.KeysHeld.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_state.KeysUp.Contains(key);
    public static bool anyKeyDown => s_state.KeysDown.Count > 0;

    /// <summary>Mouse position, bottom-left origin.</summary>
    public static Vector3 mousePosition => new(s_state.MousePosition.X, s_screenHeight - s_state.MousePosition.Y, 0);

    /// <summary>Whether the button is down this frame. For the left button this is the latched
    /// state: a click within one frame shows as down for one frame.</summary>
    public static bool GetMouseButton(int button) => button == 0 ? s_leftShown : button == 1 && s_state.MouseRightHeld;

    private static bool s_leftShown;

    public static int touchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];
    public static bool touchSupported => false;

    public static float GetAxis(string axis) => axis == "Mouse ScrollWheel" ? s_state.Wheel * 0.1f : 0f;

    private static readonly List<(KeyCode key, bool down)> s_injectedKeys = new();
    private static float s_injectedWheel;

    /// <summary>Presses a key in the next frame (held until <see cref="InjectKeyUp"/>).</summary>
    public static void InjectKeyDown(KeyCode key) => s_injectedKeys.Add((key, true));

    public static void InjectKeyUp(KeyCode key) => s_injectedKeys.Add((key, false));

    /// <summary>Adds a touch for the next frame (bottom-left origin), replacing the mouse touches.</summary>
    public static void InjectTouch(int fingerId, Vector2 position, Vector2 delta, TouchPhase phase) =>
        s_injected.Add(new Touch { fingerId = fingerId, position = position, deltaPosition = delta, phase = phase });

    public static void InjectWheel(float notches) => s_injectedWheel += notches;

    private static Vector2? s_injectedMouse;
    private static bool s_injectedMouseHeld;
    private static string? s_injectedText;

    /// <summary>Puts the mouse at <paramref name="screenPosition"/> (pixels, top-left origin, as the
    /// GUI counts) with the left button held or not, from the next frame on.</summary>
    public static void InjectMouse(Vector2 screenPosition, bool leftButtonHeld)
    {
        s_injectedMouse = screenPosition;
        s_injectedMouseHeld = leftButtonHeld;
    }

    private static int s_injectedClicks;
    private static Vector2 s_injectedClickAt;

    /// <summary>Presses and releases the left button at <paramref name="screenPosition"/> (pixels,
    /// top-left origin) between this frame and the next, as a quick click does.</summary>
    public static void InjectMouseClick(Vector2 screenPosition)
    {
        s_injectedClicks++;
        s_injectedClickAt = screenPosition;
    }

    /// <summary>Types <paramref name="text"/> in the next frame (what a text field receives).</summary>
    public static void InjectText(string text) => s_injectedText = (s_injectedText ?? "") + text;

    /// <summary>Builds this frame's touches; called by the host after the back-end polled input.</summary>
    internal static void BuildTouches(int screenHeight)
    {
        s_screenHeight = screenHeight;
        if (s_injectedMouse is { } mouse)
        {
            bool was = s_state.MouseLeftHeld;
            s_state.MousePosition = mouse;
            s_state.MouseLeftHeld = s_injectedMouseHeld;
            if (s_injectedMouseHeld && !was) { s_state.KeysDown.Add(KeyCode.Mouse0); s_state.KeysHeld.Add(KeyCode.Mouse0); }
            if (!s_injectedMouseHeld && was) { s_state.KeysUp.Add(KeyCode.Mouse0); s_state.KeysHeld.Remove(KeyCode.Mouse0); }
            s_injectedMouse = null;
        }
        if (s_injectedClicks > 0)
        {
            s_state.MousePosition = s_injectedClickAt;
            s_state.MouseLeftPresses += s_injectedClicks;
            s_state.MouseLeftReleases += s_injectedClicks;
            s_state.KeysDown.Add(KeyCode.Mouse0);
            s_state.KeysUp.Add(KeyCode.Mouse0);
            s_injectedClicks = 0;
        }
        // The button as this frame shows it; the touches and the GUI read this one.
        s_leftShown = LatchedLeftHeld(s_state.MouseLeftHeld);
        if (s_injectedText != null)
        {
            for (int i = 0; i < s_injectedText.Length; i++)
            {
                if (char.IsSurrogatePair(s_injectedText, i))
                {
                    s_state.CharsTyped.Add(char.ConvertToUtf32(s_injectedText[i], s_injectedText[i + 1]));
                    i++;
                }
                else s_state.CharsTyped.Add(s_injectedText[i]);
            }
            s_injectedText = null;
        }
        foreach (var (key, pressed) in s_injectedKeys)
        {
            if (pressed) { s_state.KeysDown.Add(key); s_state.KeysHeld.Add(key); }
            else { s_state.KeysHeld.Remove(key); s_state.KeysUp.Add(key); }
        }
        s_injectedKeys.Clear();
        s_state.Wheel += s_injectedWheel;
        s_injectedWheel = 0;
        s_touches.Clear();
        if (s_injected.Count > 0)
        {
            s_touches.AddRange(s_injected);
            s_injected.Clear();
            return;
        }
        var pos = new Vector2(s_state.MousePosition.X, screenHeight - s_state.MousePosition.Y);
        bool down = s_leftShown;
        if (down || s_mouseWasDown)
        {
            var phase = !s_mouseWasDown ? TouchPhase.Began : !down ? TouchPhase.Ended
                : pos == s_lastMouse ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : pos - s_lastMouse;
            s_touches.Add(new Touch { fingerId = 0, position = pos, deltaPosition = delta, phase = phase });
            bool pinch = s_state.PinchModifierHeld && (down || s_pinchWasActive);
            if (pinch)
            {
                if (!s_pinchWasActive) s_pinchAnchor = pos;
                var mirrored = 2 * s_pinchAnchor - pos;
                var mirroredLast = 2 * s_pinchAnchor - s_lastMouse;
                var p2 = !s_pinchWasActive ? TouchPhase.Began : !down ? TouchPhase.Ended : phase;
                s_touches.Add(new Touch { fingerId = 1, position = mirrored,
                    deltaPosition = p2 == TouchPhase.Began ? Vector2.Zero : mirrored - mirroredLast, phase = p2 });
            }
            s_pinchWasActive = pinch && down;
        }
        s_mouseWasDown = down;
        s_lastMouse = pos;
    }

    /// <summary>The left button for this frame, so that no press or release is lost: a press and
    /// release within one frame show as held now and released in the next frame; a release and new
    /// press within one frame show as released now and held again in the next.</summary>
    private static bool LatchedLeftHeld(bool held)
    {
        if (s_releasePending)
        {
            s_releasePending = false;
            return false;
        }
        if (!s_mouseWasDown && !held && s_state.MouseLeftPresses > 0)
        {
            s_releasePending = true;
            return true;
        }
        if (s_mouseWasDown && held && s_state.MouseLeftReleases > 0) return false;
        return held;
    }

    internal static void ResetProcessState()
    {
        Reset();
        s_lastMouse = default;
        s_pinchAnchor = default;
        s_screenHeight = 0;
        s_injectedMouseHeld = false;
        s_injectedClickAt = default;
    }

    internal static void Reset()
    {
        s_state.BeginFrame();
        s_state.KeysHeld.Clear();
        s_touches.Clear();
        s_injected.Clear();
        s_injectedKeys.Clear();
        s_injectedWheel = 0;
        s_injectedMouse = null;
        s_injectedText = null;
        s_injectedClicks = 0;
        s_releasePending = s_leftShown = false;
        s_state.MouseLeftHeld = s_state.MouseRightHeld = false;
        s_state.MousePosition = default;
        s_mouseWasDown = s_pinchWasActive = false;
    }
}
