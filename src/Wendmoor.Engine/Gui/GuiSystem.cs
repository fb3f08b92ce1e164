using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Runs the immediate-mode GUI once a frame for the host: every active component's
/// <see cref="Component.OnGUI"/> and every window function, first in the layout pass, then in
/// the repaint pass that draws and handles the mouse and keys. Windows are drawn after the
/// components' own GUI, back to front; a press on a window brings it to the front and a press on
/// its title bar drags it. Only the window under the mouse (or, with none, the screen-level GUI)
/// receives the mouse. Coordinates are screen pixels with the origin at the top left.</summary>
internal static class GuiSystem
{
    private struct Frame
    {
        public Vector2 origin;
        public Vector2 shift;
        public RectF clip;
        public bool pushedClip;
        public bool scroll;
        /// <summary>A scroll view's own rectangle in the coordinates outside it.</summary>
        public Rect outerRect;
    }

    [NoReset("measures of the built-in GUI font, the same every time")]
    internal static readonly GuiText Text = new();

    private static readonly Dictionary<long, GuiLayoutContext> s_contexts = new();
    private static readonly List<long> s_staleContexts = new();
    private static readonly Dictionary<int, GuiWindow> s_windows = new();
    private static readonly List<GuiWindow> s_zOrder = new();
    private static readonly List<GuiWindow> s_windowScratch = new();
    private static readonly Action<Component> s_componentGui = static c => CallComponent(c);
    private static Frame[] s_frames = new Frame[8];
    private static int s_frameDepth;
    private static int s_nextOrdinal;

    private static IRenderer? s_renderer;
    private static int s_frame;
    private static int s_passSerial;
    private static bool s_inPass;
    private static Component? s_component;
    private static GuiWindow? s_window;
    private static GuiLayoutContext? s_ctx;
    private static RectF s_screen;

    // This frame's mouse and keys, read once before the passes.
    private static Vector2 s_mouse;
    private static bool s_held, s_prevHeld, s_pressed, s_released;
    internal static float Wheel;
    private static int s_mouseWindow = NoWindow;
    private const int NoWindow = int.MinValue;

    private static int s_dragWindow = NoWindow;
    private static Vector2 s_dragLast, s_dragDelta;
    private static bool s_dragApplied;

    internal static EventType Pass => Event.current.type;
    internal static bool IsRepaint => s_inPass && Event.current.type == EventType.Repaint;
    internal static IRenderer? Renderer => s_renderer;
    internal static Vector2 Mouse => s_mouse;
    internal static bool Pressed => s_pressed;
    internal static bool Released => s_released;
    internal static bool Held => s_held;
    internal static bool MouseOverGui { get; private set; }
    internal static Vector2 LocalMouse => s_frameDepth > 0 ? s_mouse - s_frames[s_frameDepth - 1].origin : s_mouse;
    internal static RectF Clip => s_frameDepth > 0 ? s_frames[s_frameDepth - 1].clip : s_screen;
    internal static Vector2 Origin => s_frameDepth > 0 ? s_frames[s_frameDepth - 1].origin : default;
    internal static Vector2 Shift => s_frameDepth > 0 ? s_frames[s_frameDepth - 1].shift : default;
    internal static bool FocusedWindow(GuiWindow w) => s_zOrder.Count > 0 && ReferenceEquals(s_zOrder[^1], w);

    /// <summary>The whole GUI of one frame, called by the host after the scene is drawn.</summary>
    internal static void RunFrame(Scene scene, IRenderer renderer, int screenWidth, int screenHeight)
    {
        s_renderer = renderer;
        s_frame++;
        s_screen = new RectF(0, 0, screenWidth, screenHeight);
        Text.BeginFrame(renderer, s_frame);
        ReadInput();
        try
        {
            RunPass(scene, EventType.Layout);
            BetweenPasses();
            RunPass(scene, EventType.Repaint);
        }
        finally
        {
            s_inPass = false;
            s_ctx = null;
            s_component = null;
            s_window = null;
            UnwindFrames(0);
            if (s_released) GUIUtility.hotControl = 0;
            Text.EndFrame();
            if (s_frame % 60 == 0) PruneContexts();
        }
    }

    private static void ReadInput()
    {
        var st = Input.State;
        s_mouse = st.MousePosition;
        s_held = Input.GetMouseButton(0);
        s_pressed = s_held && !s_prevHeld;
        s_released = !s_held && s_prevHeld;
        s_prevHeld = s_held;
        Wheel = st.Wheel;
        s_dragApplied = false;
        s_dragDelta = default;
        if (s_dragWindow != NoWindow)
        {
            if (s_held)
            {
                s_dragDelta = s_mouse - s_dragLast;
                s_dragLast = s_mouse;
            }
            else s_dragWindow = NoWindow;
        }
    }

    private static void RunPass(Scene scene, EventType type)
    {
        Event.current.type = type;
        s_passSerial++;
        s_inPass = true;
        scene.ForEachActive(s_componentGui);
        RunWindows();
        s_inPass = false;
    }

    private static void CallComponent(Component c)
    {
        s_component = c;
        s_window = null;
        s_ctx = null;
        int baseDepth = s_frameDepth;
        try { c.OnGUI(); }
        finally
        {
            s_ctx?.Finish();
            s_ctx = null;
            s_component = null;
            UnwindFrames(baseDepth);
        }
    }

    private static void RunWindows()
    {
        s_windowScratch.Clear();
        foreach (var w in s_zOrder)
            if (w.seenPass == s_passSerial) s_windowScratch.Add(w);
        foreach (var w in s_windowScratch)
        {
            s_window = w;
            s_component = null;
            s_ctx = null;
            int baseDepth = s_frameDepth;
            if (IsRepaint) GuiDraw.WindowChrome(w);
            PushFrame(new Vector2(w.rect.x, w.rect.y), default, w.Screen, scroll: false);
            try { w.func?.Invoke(w.id); }
            catch (Exception e) { Debug.LogException(e); }
            finally
            {
                s_ctx?.Finish();
                s_ctx = null;
                UnwindFrames(baseDepth);
                s_window = null;
            }
        }
    }

    /// <summary>After the layout pass: windows that were not asked for go, the window under the
    /// mouse is found, and a press focuses it (and starts dragging it from its title bar).</summary>
    private static void BetweenPasses()
    {
        for (int i = s_zOrder.Count - 1; i >= 0; i--)
        {
            var w = s_zOrder[i];
            if (w.seenPass == s_passSerial) continue;
            s_zOrder.RemoveAt(i);
            s_windows.Remove(w.id);
        }
        s_mouseWindow = NoWindow;
        GuiWindow? under = null;
        for (int i = s_zOrder.Count - 1; i >= 0; i--)
        {
            if (!s_zOrder[i].Screen.Contains(s_mouse.X, s_mouse.Y)) continue;
            under = s_zOrder[i];
            s_mouseWindow = under.id;
            break;
        }
        if (s_pressed)
        {
            GUIUtility.keyboardControl = 0;
            if (under != null)
            {
                s_zOrder.Remove(under);
                s_zOrder.Add(under);
                if (under.TitleBar.Contains(s_mouse.X, s_mouse.Y))
                {
                    s_dragWindow = under.id;
                    s_dragLast = s_mouse;
                }
            }
        }
        MouseOverGui = under != null || s_dragWindow != NoWindow || GUIUtility.hotControl != 0;
    }

    /// <summary>Registers a window for this pass and returns its rectangle, moved by this frame's
    /// drag (applied once, in the layout pass; the title bar is kept on the screen).</summary>
    internal static Rect Window(int id, Rect rect, GUI.WindowFunction func, string title)
    {
        if (!CheckInPass("GUI.Window")) return rect;
        if (s_window != null)
        {
            Debug.LogError("GUI.Window cannot be called inside a window function");
            return rect;
        }
        if (!s_windows.TryGetValue(id, out var w))
        {
            w = new GuiWindow(id);
            s_windows[id] = w;
            s_zOrder.Add(w);
        }
        if (Pass == EventType.Layout && id == s_dragWindow && !s_dragApplied)
        {
            s_dragApplied = true;
            rect.x += s_dragDelta.X;
            rect.y += s_dragDelta.Y;
            rect.x = Math.Clamp(rect.x, MathF.Min(0, 40 - rect.width), MathF.Max(0, s_screen.width - 40));
            rect.y = Math.Clamp(rect.y, 0, MathF.Max(0, s_screen.height - GUI.skin.windowTitleHeight));
        }
        w.rect = rect;
        w.func = func;
        w.title = title ?? "";
        w.seenPass = s_passSerial;
        return rect;
    }

    internal static bool CheckInPass(string what)
    {
        if (s_inPass) return true;
        Debug.LogError($"{what} can only be called from a GUI hook (OnGUI) or a window function");
        return false;
    }

    /// <summary>The layout of the GUI code running now (the component's or the window's), begun
    /// for this pass on first use.</summary>
    internal static GuiLayoutContext? Context()
    {
        if (!s_inPass) return null;
        if (s_ctx != null) return s_ctx;
        long key;
        RectF container;
        if (s_window != null)
        {
            key = (uint)s_window.id;
            container = s_window.Content;
        }
        else if (s_component != null)
        {
            key = (1L << 32) | (uint)s_component.InstanceId;
            container = s_screen;
        }
        else return null;
        if (!s_contexts.TryGetValue(key, out var ctx))
        {
            string owner = s_window != null ? $"window {s_window.id}" : $"{s_component!.name} ({s_component.GetType().Name})";
            ctx = new GuiLayoutContext(owner, ++s_nextOrdinal);
            s_contexts[key] = ctx;
        }
        ctx.ControlSeq = 0;
        ctx.UsedFrame = s_frame;
        if (Pass == EventType.Layout) ctx.BeginLayout(container, s_frame);
        else ctx.BeginRepaint();
        s_ctx = ctx;
        return ctx;
    }

    internal static int NextControlId()
    {
        var ctx = Context();
        return ctx == null ? 0 : ctx.Ordinal * 100_000 + ++ctx.ControlSeq;
    }

    /// <summary>True when the control at <paramref name="r"/> (screen pixels) may take the mouse:
    /// its window is the one under the mouse, nothing is dragging a window, the GUI is enabled and
    /// the mouse is inside both the control and what is visible of it.</summary>
    internal static bool MouseOver(RectF r)
    {
        if (!GUI.enabled || s_dragWindow != NoWindow) return false;
        int owner = s_window?.id ?? NoWindow;
        if (owner != s_mouseWindow) return false;
        return r.Contains(s_mouse.X, s_mouse.Y) && Clip.Contains(s_mouse.X, s_mouse.Y);
    }

    internal static void PushFrame(Vector2 origin, Vector2 shift, RectF clip, bool scroll, Rect outerRect = default)
    {
        var outer = Clip;
        clip = Intersect(clip, outer);
        if (s_frameDepth == s_frames.Length) Array.Resize(ref s_frames, s_frames.Length * 2);
        bool push = IsRepaint && s_renderer != null;
        if (push) s_renderer!.PushClip(clip);
        s_frames[s_frameDepth++] = new Frame { origin = origin, shift = shift, clip = clip, pushedClip = push, scroll = scroll, outerRect = outerRect };
    }

    /// <summary>Pops the innermost scroll view's frame; false when the innermost frame is not one.</summary>
    internal static bool PopScrollFrame(int baseDepth, out Rect outerRect)
    {
        outerRect = default;
        if (s_frameDepth <= baseDepth || !s_frames[s_frameDepth - 1].scroll) return false;
        outerRect = s_frames[s_frameDepth - 1].outerRect;
        PopFrame();
        return true;
    }

    internal static int FrameDepth => s_frameDepth;

    /// <summary>The depth below which the running GUI code may not pop (its window's or component's).</summary>
    internal static int OwnerBaseDepth => s_window != null ? 1 : 0;

    private static void PopFrame()
    {
        var f = s_frames[--s_frameDepth];
        if (f.pushedClip) s_renderer?.PopClip();
    }

    private static void UnwindFrames(int depth)
    {
        while (s_frameDepth > depth) PopFrame();
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void PruneContexts()
    {
        s_staleContexts.Clear();
        foreach (var (key, ctx) in s_contexts)
            if (s_frame - ctx.UsedFrame > 60) s_staleContexts.Add(key);
        foreach (var key in s_staleContexts) s_contexts.Remove(key);
    }

    /// <summary>As at start-up: no window, layout or control state, and nothing of the last pass.</summary>
    internal static void ResetProcessState()
    {
        Reset();
        s_staleContexts.Clear();
        s_windowScratch.Clear();
        s_frames = new Frame[8];
        s_nextOrdinal = 0;
        s_renderer = null;
        s_frame = 0;
        s_passSerial = 0;
        s_inPass = false;
        s_component = null;
        s_window = null;
        s_ctx = null;
        s_screen = default;
        s_mouse = default;
        s_held = s_pressed = s_released = false;
        Wheel = 0;
        s_dragLast = s_dragDelta = default;
        s_dragApplied = false;
    }

    /// <summary>Forgets every window, layout and control state (a new host starts clean).</summary>
    internal static void Reset()
    {
        s_contexts.Clear();
        s_windows.Clear();
        s_zOrder.Clear();
        s_frameDepth = 0;
        s_prevHeld = false;
        s_dragWindow = NoWindow;
        s_mouseWindow = NoWindow;
        MouseOverGui = false;
        GUIUtility.hotControl = 0;
        GUIUtility.keyboardControl = 0;
        GUI.ResetState();
    }
}
