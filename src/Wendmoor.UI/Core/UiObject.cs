using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Base of every UI object: a rectangle placed in its parent (x, y of the top-left corner
/// in the parent's units, y down), scaled about its pivot, with alpha, visibility, touchability,
/// a sorting order and the relations that make it follow other objects' size changes.</summary>
public class UiObject
{
    [NoReset("object ids only need to be unique in the process")]
    private static int s_nextId;

    // The rectangle and the relations live in the shared layout arrays at this slot, so a resize
    // walks them without reading the objects (see UiLayout).
    internal readonly int slot;
    private float _scaleX = 1, _scaleY = 1;
    private float _pivotX, _pivotY;
    private bool _visible = true;
    private int _sortingOrder;
    private UiComponent? _parent;
    private float _alpha = 1;
    private UiGroup? _group;

    /// <summary>The root's draw list this object has an entry in (at <see cref="drawIndex"/>), or null.</summary>
    internal UiDrawList? drawList;
    internal int drawIndex;

    [NoReset("found once per type from its methods, which never change")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool size, bool frame)> s_hooks = new();

    /// <summary>The object's type has per-frame work of its own (it overrides <see cref="OnUpdate"/>).</summary>
    internal readonly bool hasFrameWork;

    public UiObject()
    {
        id = "o" + (++s_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var flags = this is UiComponent ? UiLayout.LinkFlags.Component : 0;
        var (sizeHook, frameWork) = s_hooks.GetOrAdd(GetType(), HooksOf);
        if (sizeHook) flags |= UiLayout.LinkFlags.SizeHook;
        hasFrameWork = frameWork;
        slot = UiLayout.Shared.Allocate(flags, this);
    }

    /// <summary>The object's slot is freed once nothing can reach the object any more.</summary>
    ~UiObject() => UiLayout.Shared.Release(slot);

    /// <summary>Whether a type reacts to its size changes and has per-frame work: found from which
    /// class those methods come from.</summary>
    private static (bool, bool) HooksOf(Type t)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        bool Overrides(string name) => t.GetMethod(name, flags, null, Type.EmptyTypes, null)?.DeclaringType != typeof(UiObject);
        return (Overrides(nameof(OnSizeChanged)), Overrides(nameof(OnUpdate)));
    }

    /// <summary>Objects with per-frame work in this object's subtree, itself included.</summary>
    internal virtual int frameWorkCount => hasFrameWork ? 1 : 0;

    public string id { get; }
    public string name { get; set; } = "";
    public UiComponent? parent
    {
        get => _parent;
        internal set
        {
            _parent = value;
            UiLayout.Shared.SetParent(slot, value?.slot ?? -1);
        }
    }
    public object? data { get; set; }
    public float pivotX { get => _pivotX; set { _pivotX = value; GeometryChanged(); } }
    public float pivotY { get => _pivotY; set { _pivotY = value; GeometryChanged(); } }
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            drawList?.Sync(drawIndex, this);
        }
    }
    public bool touchable { get; set; } = true;
    public bool isDisposed { get; private set; }

    /// <summary>The group whose visibility also governs this object (a sibling <see cref="UiGroup"/>).</summary>
    public UiGroup? group
    {
        get => _group;
        set
        {
            _group = value;
            drawList?.Sync(drawIndex, this);
        }
    }

    /// <summary>The identity scripts compare with <see cref="Stage.touchTarget"/>.</summary>
    public UiObject displayObject => this;

    // Made on first use: most objects never get a handler, and a resize of an object without one
    // then reads no listener object (a UI of tens of thousands of objects resizes each of them).
    private EventListener? _onClick, _onTouchBegin, _onTouchEnd, _onSizeChanged;
    public EventListener onClick => _onClick ??= new();
    public EventListener onTouchBegin => _onTouchBegin ??= new();
    public EventListener onTouchEnd => _onTouchEnd ??= new();
    public EventListener onSizeChanged => _onSizeChanged ?? NewSizeListener();
    internal EventListener? onClickIfAny => _onClick;

    private EventListener NewSizeListener()
    {
        _onSizeChanged = new();
        UiLayout.Shared.AddSizeHook(slot, this);
        return _onSizeChanged;
    }

    /// <summary>What hears of a size change: the object's own reaction, then the listener.</summary>
    internal void SizeChangedHooks()
    {
        OnSizeChanged();
        _onSizeChanged?.Call();
    }
    internal EventListener? onTouchBeginIfAny => _onTouchBegin;
    internal EventListener? onTouchEndIfAny => _onTouchEnd;

    public float x { get => UiLayout.Shared.boxes[slot].x; set => SetXY(value, y); }
    public float y { get => UiLayout.Shared.boxes[slot].y; set => SetXY(x, value); }
    public Vector2 xy { get => new(x, y); set => SetXY(value.X, value.Y); }
    public float width { get => UiLayout.Shared.boxes[slot].w; set => SetSize(value, height); }
    public float height { get => UiLayout.Shared.boxes[slot].h; set => SetSize(width, value); }
    public Vector2 size { get => new(width, height); set => SetSize(value.X, value.Y); }
    public float scaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float scaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    public Vector2 scale { get => new(_scaleX, _scaleY); set => SetScale(value.X, value.Y); }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            drawList?.Sync(drawIndex, this);
            OnVisibleChanged();
        }
    }

    /// <summary>Visible itself and through its group (groups can nest).</summary>
    public bool internalVisible
    {
        get
        {
            if (!_visible) return false;
            for (var g = group; g != null; g = g.group)
                if (!g.visible) return false;
            return true;
        }
    }

    /// <summary>Higher orders draw above lower ones among siblings; equal orders keep child order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            parent?.MarkOrderDirty();
        }
    }

    public void SetXY(float xv, float yv) => UiLayout.Shared.SetXY(slot, xv, yv);

    public void SetScale(float sx, float sy)
    {
        if (_scaleX == sx && _scaleY == sy) return;
        _scaleX = sx;
        _scaleY = sy;
        GeometryChanged();
    }

    public void SetPivot(float px, float py)
    {
        if (_pivotX == px && _pivotY == py) return;
        _pivotX = px;
        _pivotY = py;
        GeometryChanged();
    }

    /// <summary>Sets the size; the objects that follow this one move and resize with it.</summary>
    public void SetSize(float w, float h) => UiLayout.Shared.SetSize(slot, w, h, this);

    /// <summary>Makes this object follow <paramref name="target"/>'s size changes.</summary>
    public void AddRelation(UiObject target, RelationType type)
    {
        if (UiLayout.Shared.AddRelation(slot, target.slot, type) && UiLayout.Shared.HasSizeHook(slot)) target.KeepFollower(this);
    }

    public void RemoveRelation(UiObject target, RelationType type)
    {
        if (UiLayout.Shared.RemoveRelation(slot, target.slot, type)) target.DropFollower(this);
    }

    public void RemoveRelations(UiObject target)
    {
        UiLayout.Shared.RemoveRelations(slot, target.slot);
        target.DropFollower(this);
    }

    // The followers that hear of their size: a resize of this object reaches them through the
    // layout arrays, which hold objects weakly, so this object keeps them alive while they follow it.
    private List<UiObject>? _keptFollowers;

    /// <summary>Called once each time <paramref name="o"/> starts following this object.</summary>
    internal void KeepFollower(UiObject o) => (_keptFollowers ??= new List<UiObject>(1)).Add(o);

    internal void DropFollower(UiObject o) => _keptFollowers?.Remove(o);

    /// <summary>Fills the UI root.</summary>
    public void MakeFullScreen()
    {
        var root = UiRoot.inst;
        SetXY(0, 0);
        SetSize(root.width, root.height);
    }

    public void Center()
    {
        var p = (UiObject?)parent ?? UiRoot.inst;
        SetXY((p.width - width) / 2, (p.height - height) / 2);
    }

    /// <summary>Moves from the current position to <paramref name="end"/> over
    /// <paramref name="duration"/> seconds (engine time, eased out).</summary>
    public Tweener TweenMove(Vector2 end, float duration) =>
        Tweener.Start(this, new Vector2(x, y), end, duration, static (o, v) => o.SetXY(v.X, v.Y));

    public Tweener TweenScale(Vector2 end, float duration) =>
        Tweener.Start(this, new Vector2(_scaleX, _scaleY), end, duration, static (o, v) => o.SetScale(v.X, v.Y));

    public Tweener TweenFade(float end, float duration) =>
        Tweener.Start(this, new Vector2(alpha, 0), new Vector2(end, 0), duration, static (o, v) => o.alpha = v.X);

    /// <summary>The transform from this object's local space to the screen.</summary>
    public UiXform GlobalXform()
    {
        if (parent == null) return this is UiRoot r ? r.RootXform : new UiXform(0, 0, 1, 1, alpha).Child(this);
        return parent.GlobalXform().Child(this);
    }

    /// <summary>Screen pixels (top-left origin) to this object's local units.</summary>
    public Vector2 GlobalToLocal(Vector2 pt)
    {
        var xf = GlobalXform();
        return new Vector2(xf.SX == 0 ? 0 : (pt.X - xf.OX) / xf.SX, xf.SY == 0 ? 0 : (pt.Y - xf.OY) / xf.SY);
    }

    public Vector2 LocalToGlobal(Vector2 pt)
    {
        var xf = GlobalXform();
        return new Vector2(xf.OX + pt.X * xf.SX, xf.OY + pt.Y * xf.SY);
    }

    /// <summary>True while this object is in the UI root's tree.</summary>
    public bool onStage
    {
        get
        {
            UiObject o = this;
            while (o.parent != null) o = o.parent;
            return o is UiRoot;
        }
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Removes the object from its parent and releases what it holds; safe to call twice.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        Tweener.KillAllOf(this);
        RemoveFromParent();
        if (UiLayout.Shared.HasSizeHook(slot)) UiLayout.Shared.ReleaseFromTargets(slot, this);
        UiLayout.Shared.Unlink(slot);
        _keptFollowers = null;
        OnDispose();
        Stage.Forget(this);
    }

    /// <summary>The parent's cached bounds of its children no longer hold.</summary>
    private protected void GeometryChanged()
    {
        parent?.InvalidateBounds();
        drawList?.Sync(drawIndex, this);
    }

    /// <summary>What the object draws changed (its draws are recorded again before the next frame).</summary>
    private protected void DrawContentChanged() => drawList?.MarkContent(drawIndex, this);

    protected virtual void OnDispose() { }
    protected virtual void OnSizeChanged() { }
    protected virtual void OnVisibleChanged() { }

    /// <summary>Draws the object with <paramref name="xf"/> as its local-to-screen transform.</summary>
    internal protected virtual void Draw(UiDrawContext ctx, in UiXform xf) { }

    /// <summary>Records the object's own draws in local units (the toolkit's kinds; what
    /// <see cref="Draw"/> issues is the replay of these).</summary>
    internal virtual void RecordDraw(UiDrawRecorder rec, IRenderer r) { }

    /// <summary>Records the draws that go above a container's children.</summary>
    internal virtual void RecordDrawAfterChildren(UiDrawRecorder rec) { }

    /// <summary>The topmost touchable object under the screen point, or null. Plain objects are hit
    /// inside their rectangle.</summary>
    internal protected virtual UiObject? HitTest(float gx, float gy, in UiXform xf) =>
        touchable && xf.Contains(gx, gy, width, height) ? this : null;

    /// <summary>Per-frame hook while on stage.</summary>
    internal protected virtual void OnUpdate() { }

    public UiComponent? asCom => this as UiComponent;
    public UiButton? asButton => this as UiButton;
    public UiTextField? asTextField => this as UiTextField;
    public UiTextInput? asTextInput => this as UiTextInput;
    public UiProgressBar? asProgress => this as UiProgressBar;
    public UiLoader? asLoader => this as UiLoader;
    public UiGroup? asGroup => this as UiGroup;
    public UiGraph? asGraph => this as UiGraph;
    public UiImage? asImage => this as UiImage;

    public override string ToString() => $"{GetType().Name}({name})";
}
