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

    private float _x, _y, _width, _height;
    private float _scaleX = 1, _scaleY = 1;
    private float _pivotX, _pivotY;
    private bool _visible = true;
    private int _sortingOrder;
    // Relations of this object and the objects that follow this one, as plain arrays with their
    // counts in the object: a resize reaches each dependent and its relations with no list object
    // in between (a UI of tens of thousands of bound objects reads them all at every resize).
    // An object is in a target's dependents exactly while it has a relation to that target.
    private (UiObject target, RelationType type)[]? _relations;
    private int _relationCount;
    // The first relation again, in the object itself: most objects follow one target, and a resize
    // then reads this object's own fields only.
    private UiObject? _firstTarget;
    private RelationType _firstType;
    private UiObject[]? _dependents;
    private int _dependentCount;
    private float _alpha = 1;
    private UiGroup? _group;

    /// <summary>The root's draw list this object has an entry in (at <see cref="drawIndex"/>), or null.</summary>
    internal UiDrawList? drawList;
    internal int drawIndex;

    public UiObject()
    {
        id = "o" + (++s_nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string id { get; }
    public string name { get; set; } = "";
    public UiComponent? parent { get; internal set; }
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
    public EventListener onSizeChanged => _onSizeChanged ??= new();
    internal EventListener? onClickIfAny => _onClick;
    internal EventListener? onTouchBeginIfAny => _onTouchBegin;
    internal EventListener? onTouchEndIfAny => _onTouchEnd;

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }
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

    public void SetXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        _x = xv;
        _y = yv;
        parent?.InvalidateBounds();
        drawList?.Moved(drawIndex, this, xv, yv);
    }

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

    // Dependents whose first cache lines are asked for while an earlier one is resized: far enough
    // ahead that several memory loads are under way at once when the objects are not in the caches.
    private const int FetchAhead = 8;

    public void SetSize(float w, float h)
    {
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (w == _width && h == _height) return;
        float dw = w - _width, dh = h - _height;
        _width = w;
        _height = h;
        // A component's own rectangle is part of its cached bounds.
        if (this is UiComponent self) self.InvalidateBounds();
        else parent?.InvalidateBounds();
        drawList?.Resized(drawIndex, this, w, h);
        OnSizeChanged();
        _onSizeChanged?.Call();
        // The dependents as they were when the size changed: one added by a handler meanwhile
        // follows from the next change on, and removal makes a fresh array, so this one stays whole.
        var dependents = _dependents;
        int count = _dependentCount;
        for (int i = 0; i < count; i++)
        {
            if (i + FetchAhead < count) MemoryHints.Fetch(dependents![i + FetchAhead]);
            // Halfway there that object has arrived: ask for the first objects its own resize
            // reaches (a button's skin and title), which no loop of theirs fetches ahead.
            if (i + FetchAhead / 2 < count)
            {
                var next = dependents![i + FetchAhead / 2];
                int nc = next._dependentCount;
                if (nc > 0) MemoryHints.Fetch(next._dependents![0]);
                if (nc > 1) MemoryHints.Fetch(next._dependents![1]);
            }
            dependents![i].ApplyRelations(this, dw, dh);
        }
    }

    /// <summary>Makes this object follow <paramref name="target"/>'s size changes.</summary>
    public void AddRelation(UiObject target, RelationType type)
    {
        bool follows = false;
        for (int i = 0; i < _relationCount; i++)
        {
            var r = _relations![i];
            if (r.target != target) continue;
            if (r.type == type) return;
            follows = true;
        }
        Append(ref _relations, ref _relationCount, (target, type));
        KeepFirstRelation();
        // Already among the target's dependents when it had another relation to it.
        if (!follows) Append(ref target._dependents, ref target._dependentCount, this);
    }

    public void RemoveRelation(UiObject target, RelationType type)
    {
        if (RemoveRelationsTo(target, type, allTypes: false) && !FollowsTarget(target)) target.RemoveDependent(this);
    }

    public void RemoveRelations(UiObject target)
    {
        RemoveRelationsTo(target, default, allTypes: true);
        target.RemoveDependent(this);
    }

    private bool FollowsTarget(UiObject target)
    {
        for (int i = 0; i < _relationCount; i++)
            if (_relations![i].target == target) return true;
        return false;
    }

    /// <summary>Drops the relations to <paramref name="target"/> (of one type, or all), keeping the others in order.</summary>
    private bool RemoveRelationsTo(UiObject target, RelationType type, bool allTypes)
    {
        int kept = 0;
        for (int i = 0; i < _relationCount; i++)
        {
            var r = _relations![i];
            if (r.target == target && (allTypes || r.type == type)) continue;
            _relations[kept++] = r;
        }
        bool removed = kept != _relationCount;
        for (int i = kept; i < _relationCount; i++) _relations![i] = default;
        _relationCount = kept;
        KeepFirstRelation();
        return removed;
    }

    private void RemoveDependent(UiObject dependent)
    {
        for (int i = 0; i < _dependentCount; i++)
        {
            if (_dependents![i] != dependent) continue;
            // A fresh array, so a resize walking the old one is not disturbed.
            var rest = new UiObject[_dependents.Length];
            Array.Copy(_dependents, rest, i);
            Array.Copy(_dependents, i + 1, rest, i, _dependentCount - i - 1);
            _dependents = rest;
            _dependentCount--;
            return;
        }
    }

    private static void Append<T>(ref T[]? items, ref int count, T item)
    {
        if (items == null || count == items.Length)
        {
            var grown = new T[Math.Max(2, count * 2)];
            if (items != null) Array.Copy(items, grown, count);
            items = grown;
        }
        items[count++] = item;
    }

    private void KeepFirstRelation()
    {
        if (_relationCount > 0) (_firstTarget, _firstType) = _relations![0];
        else (_firstTarget, _firstType) = (null, default);
    }

    private void ApplyRelations(UiObject target, float dw, float dh)
    {
        float nx = _x, ny = _y, nw = _width, nh = _height;
        if (_relationCount == 1)
        {
            if (_firstTarget == target) Follow(_firstType, dw, dh, ref nx, ref ny, ref nw, ref nh);
        }
        else
        {
            for (int i = 0; i < _relationCount; i++)
            {
                var (t, type) = _relations![i];
                if (t == target) Follow(type, dw, dh, ref nx, ref ny, ref nw, ref nh);
            }
        }
        SetXY(nx, ny);
        SetSize(nw, nh);
    }

    private static void Follow(RelationType type, float dw, float dh, ref float nx, ref float ny, ref float nw, ref float nh)
    {
        switch (type)
        {
            case RelationType.Center_Center: nx += dw / 2; break;
            case RelationType.Right_Right: nx += dw; break;
            case RelationType.Middle_Middle: ny += dh / 2; break;
            case RelationType.Bottom_Bottom: ny += dh; break;
            case RelationType.Width: nw += dw; break;
            case RelationType.Height: nh += dh; break;
            case RelationType.Size: nw += dw; nh += dh; break;
        }
    }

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
        SetXY((p.width - _width) / 2, (p.height - _height) / 2);
    }

    /// <summary>Moves from the current position to <paramref name="end"/> over
    /// <paramref name="duration"/> seconds (engine time, eased out).</summary>
    public Tweener TweenMove(Vector2 end, float duration) =>
        Tweener.Start(this, new Vector2(_x, _y), end, duration, static (o, v) => o.SetXY(v.X, v.Y));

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
        for (int i = 0; i < _relationCount; i++) _relations![i].target.RemoveDependent(this);
        _relations = null;
        _relationCount = 0;
        KeepFirstRelation();
        for (int i = 0; i < _dependentCount; i++) _dependents![i].RemoveRelationsTo(this, default, allTypes: true);
        _dependents = null;
        _dependentCount = 0;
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
        touchable && xf.Contains(gx, gy, _width, _height) ? this : null;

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
