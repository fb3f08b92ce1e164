namespace Wendmoor.UI;

/// <summary>A list of handlers for one UI event (click, touch begin, ...). Handlers added while the
/// event runs are called from the next time on; a throwing handler is logged and the others still run.</summary>
public sealed class EventListener
{
    // Made with the first handler: a listener asked for but never given one costs one look at this
    // object when its event is raised.
    private List<Action>? _handlers;
    private List<Action<EventContext>>? _ctxHandlers;
    private Action[] _scratch = Array.Empty<Action>();
    private Action<EventContext>[] _ctxScratch = Array.Empty<Action<EventContext>>();

    public bool isEmpty => (_handlers?.Count ?? 0) == 0 && (_ctxHandlers?.Count ?? 0) == 0;

    public void Add(Action handler) => (_handlers ??= new()).Add(handler);
    public void Add(Action<EventContext> handler) => (_ctxHandlers ??= new()).Add(handler);
    public void Remove(Action handler) => _handlers?.Remove(handler);
    public void Remove(Action<EventContext> handler) => _ctxHandlers?.Remove(handler);

    /// <summary>Replaces every handler by this one.</summary>
    public void Set(Action handler)
    {
        Clear();
        Add(handler);
    }

    public void Clear()
    {
        _handlers?.Clear();
        _ctxHandlers?.Clear();
    }

    public void Call(EventContext? context = null)
    {
        var handlers = _handlers;
        var ctxHandlers = _ctxHandlers;
        if (handlers == null && ctxHandlers == null) return;
        int n = handlers?.Count ?? 0, m = ctxHandlers?.Count ?? 0;
        if (n == 0 && m == 0) return;
        if (_scratch.Length < n) _scratch = new Action[n];
        if (_ctxScratch.Length < m) _ctxScratch = new Action<EventContext>[m];
        handlers?.CopyTo(_scratch);
        ctxHandlers?.CopyTo(_ctxScratch);
        var ctx = context ?? EventContext.Empty;
        for (int i = 0; i < n; i++)
        {
            try { _scratch[i](); }
            catch (Exception e) { Wendmoor.Engine.Debug.LogException(e); }
            _scratch[i] = null!;
        }
        for (int i = 0; i < m; i++)
        {
            try { _ctxScratch[i](ctx); }
            catch (Exception e) { Wendmoor.Engine.Debug.LogException(e); }
            _ctxScratch[i] = null!;
        }
    }
}

/// <summary>What a handler learns about the event: the object it was raised on, the touch position in
/// UI root coordinates and the finger.</summary>
public sealed class EventContext
{
    [NoReset("never written: the context of events raised without one")]
    public static readonly EventContext Empty = new();

    public UiObject? sender { get; internal set; }
    public UiObject? initiator { get; internal set; }
    public float x { get; internal set; }
    public float y { get; internal set; }
    public int touchId { get; internal set; }
}
