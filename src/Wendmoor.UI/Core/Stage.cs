using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>The UI's link to the engine: once a frame (before the components' updates) it notices
/// screen-size changes, routes touches to UI objects, runs timers and tweens and the components'
/// per-frame hooks; after the scene it draws the UI as a render layer.
/// Touches arrive in screen pixels with a bottom-left origin and are hit-tested top-left.</summary>
public sealed class Stage : IRenderLayer
{
    private static Stage? s_inst;

    private readonly EngineHost? _host;
    private readonly UiRoot _root;
    private readonly UiDrawContext _ctx = new();
    private readonly Action _frameHook;
    private readonly Dictionary<int, TouchState> _touches = new();
    private readonly List<int> _ended = new();
    private int _lastWidth, _lastHeight;
    private UiObject? _touchTarget;

    private sealed class TouchState
    {
        public UiObject? target;
        public UiButton? button;
        public Vector2 position;
    }

    private Stage(EngineHost? host, UiRoot root)
    {
        _host = host;
        _root = root;
        _frameHook = OnFrame;
        _lastWidth = Screen.width;
        _lastHeight = Screen.height;
        if (host != null)
        {
            host.AddFrameHook(_frameHook);
            host.AddRenderLayer(this);
        }
    }

    internal static void ResetProcessState() => s_inst = null;

    public static Stage inst
    {
        get
        {
            _ = UiRoot.inst;
            return s_inst!;
        }
    }

    /// <summary>Raised after the screen size changed (the root has already been resized).</summary>
    public readonly EventListener onStageResized = new();

    /// <summary>The scene object that stands for the UI's camera (kept across scene loads).</summary>
    public GameObject? stageCamera { get; private set; }

    /// <summary>True while the pointer or a touch is over a touchable UI object.</summary>
    public bool isTouchOnUI { get; private set; }

    /// <summary>The UI object under the current touch (or the pointer), or null.</summary>
    public UiObject? touchTarget => _touchTarget is { isDisposed: false } t ? t : null;

    public int Order => 1000;

    internal static bool IsBoundTo(EngineHost? host) => s_inst != null && s_inst._host == host;

    internal static void Bind(EngineHost? host, UiRoot root)
    {
        s_inst?.Unbind();
        ContentScaler.Reset();
        UiTimers.inst.Clear();
        Tweener.ClearAll();
        s_inst = new Stage(host, root);
        if (host != null)
        {
            var cam = new GameObject("Stage Camera");
            GameObject.DontDestroyOnLoad(cam);
            s_inst.stageCamera = cam;
        }
    }

    private void Unbind()
    {
        if (_host == null) return;
        _host.RemoveFrameHook(_frameHook);
        _host.RemoveRenderLayer(this);
    }

    internal static void Forget(UiObject obj)
    {
        var s = s_inst;
        if (s == null) return;
        if (s._touchTarget == obj) s._touchTarget = null;
        foreach (var t in s._touches.Values)
        {
            if (t.target == obj) t.target = null;
            if (t.button == obj) t.button = null;
        }
    }

    private void OnFrame()
    {
        if (_root.isDisposed) return;
        CheckResize();
        RouteTouches();
        UiTimers.inst.Update();
        Tweener.UpdateAll(Time.deltaTime);
        _root.UpdateTree();
    }

    private void CheckResize()
    {
        int w = Screen.width, h = Screen.height;
        if (w == _lastWidth && h == _lastHeight) return;
        _lastWidth = w;
        _lastHeight = h;
        ContentScaler.inst.ApplyChange();
        _root.ApplyContentScaleFactor();
        onStageResized.Call();
    }

    private void RouteTouches()
    {
        int sh = Screen.height;
        int n = Input.touchCount;
        UiObject? pointerTarget = null;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            var p = new Vector2(t.position.X, sh - t.position.Y);
            switch (t.phase)
            {
                case TouchPhase.Began: TouchBegan(t.fingerId, p); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: TouchMoved(t.fingerId, p); break;
                case TouchPhase.Ended: TouchEnded(t.fingerId, p, canceled: false); break;
                case TouchPhase.Canceled: TouchEnded(t.fingerId, p, canceled: true); break;
            }
            var hit = _root.HitTestScreen(p.X, p.Y);
            if (!any) pointerTarget = hit;
            any = true;
        }
        if (!any)
        {
            // No touch: the mouse pointer hovering decides what the UI is over.
            var m = Input.mousePosition;
            pointerTarget = _root.HitTestScreen(m.X, sh - m.Y);
        }
        _touchTarget = pointerTarget;
        isTouchOnUI = pointerTarget != null;
    }

    private void TouchBegan(int finger, Vector2 p)
    {
        var target = _root.HitTestScreen(p.X, p.Y);
        var state = new TouchState { target = target, button = FindButton(target), position = p };
        _touches[finger] = state;
        if (state.button != null) state.button.SetPressed(true);
        if (target != null) Bubble(target, static o => o.onTouchBeginIfAny, p, finger);
    }

    private void TouchMoved(int finger, Vector2 p)
    {
        if (!_touches.TryGetValue(finger, out var state)) return;
        state.position = p;
        if (state.button != null)
            state.button.SetPressed(FindButton(_root.HitTestScreen(p.X, p.Y)) == state.button);
    }

    private void TouchEnded(int finger, Vector2 p, bool canceled)
    {
        if (!_touches.Remove(finger, out var state)) return;
        var under = _root.HitTestScreen(p.X, p.Y);
        if (state.target != null && !state.target.isDisposed) Bubble(state.target, static o => o.onTouchEndIfAny, p, finger);
        if (state.button != null)
        {
            var button = state.button;
            button.SetPressed(false);
            if (!canceled && !button.isDisposed && FindButton(under) == button && button.enabled)
                Bubble(button, static o => o.onClickIfAny, p, finger);
        }
        else if (!canceled && state.target != null && !state.target.isDisposed && IsSelfOrAncestor(state.target, under))
        {
            Bubble(state.target, static o => o.onClickIfAny, p, finger);
        }
    }

    private static bool IsSelfOrAncestor(UiObject a, UiObject? b)
    {
        for (var o = b; o != null; o = o.parent)
            if (o == a) return true;
        return false;
    }

    private static UiButton? FindButton(UiObject? o)
    {
        for (; o != null; o = o.parent)
            if (o is UiButton b) return b;
        return null;
    }

    /// <summary>Raises an event on the object and then on each ancestor, like a click on a child
    /// image reaching the panel that listens.</summary>
    private void Bubble(UiObject target, Func<UiObject, EventListener?> which, Vector2 p, int finger)
    {
        var ctx = new EventContext { initiator = target, x = p.X / _root.contentScaleFactor, y = p.Y / _root.contentScaleFactor, touchId = finger };
        for (UiObject? o = target; o != null && o is not UiRoot; o = o.parent)
        {
            var listener = which(o);
            if (listener == null || listener.isEmpty) continue;
            ctx.sender = o;
            listener.Call(ctx);
        }
    }

    public void Render(IRenderer renderer)
    {
        if (_root.isDisposed) return;
        _ctx.Begin(renderer);
        _root.DrawAll(_ctx);
    }
}
