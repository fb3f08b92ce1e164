namespace Wendmoor.UI;

/// <summary>A container of named children, drawn in child order (by sorting order first) and
/// hit-tested in reverse. Subclasses get <see cref="OnUpdate"/> once a frame while on stage.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = new();
    private readonly List<UiObject> _drawOrder = new();
    private bool _orderDirty;
    private bool _clipChildren;
    // Objects with per-frame work in this subtree (this one included): the frame's update walks
    // only the subtrees that have some.
    private int _frameWork;

    public UiComponent()
    {
        _frameWork = hasFrameWork ? 1 : 0;
    }

    internal override int frameWorkCount => _frameWork;

    private void AddFrameWork(int n)
    {
        if (n == 0) return;
        for (UiComponent? c = this; c != null; c = c.parent) c._frameWork += n;
    }

    /// <summary>Touches on empty parts of the component hit the component itself (a modal panel).</summary>
    public bool opaque { get; set; }

    /// <summary>Children are clipped to the component's rectangle.</summary>
    public bool clipChildren
    {
        get => _clipChildren;
        set
        {
            if (_clipChildren == value) return;
            _clipChildren = value;
            drawList?.MarkStructureDirty();
        }
    }

    public int numChildren => _children.Count;

    public UiObject AddChild(UiObject child) => AddChildAt(child, child.parent == this ? _children.Count - 1 : _children.Count);

    public UiObject AddChildAt(UiObject child, int index)
    {
        if (child == this || child is UiRoot) throw new ArgumentException("an object cannot contain itself or the root");
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.parent = this;
        AddFrameWork(child.frameWorkCount);
        MarkOrderDirty();
        InvalidateBounds();
        return child;
    }

    public UiObject? RemoveChild(UiObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return null;
        _children.RemoveAt(i);
        child.parent = null;
        AddFrameWork(-child.frameWorkCount);
        MarkOrderDirty();
        InvalidateBounds();
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChild(_children[i], dispose);
    }

    public UiObject GetChildAt(int index) => _children[index];

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    /// <summary>Moves a child to <paramref name="index"/> (clamped); later children draw on top.</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}");
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        MarkOrderDirty();
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public UiObject? GetChild(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].name == childName) return _children[i];
        return null;
    }

    public T? GetChild<T>(string childName) where T : UiObject => GetChild(childName) as T;

    /// <summary>Looks up a path of names separated by "." ("panel.ok").</summary>
    public UiObject? GetChildByPath(string path)
    {
        UiComponent? com = this;
        UiObject? found = null;
        foreach (var part in path.Split('.'))
        {
            if (com == null) return null;
            found = com.GetChild(part);
            com = found as UiComponent;
        }
        return found;
    }

    internal void MarkOrderDirty()
    {
        _orderDirty = true;
        drawList?.MarkStructureDirty();
    }

    /// <summary>Children in drawing order (sorting order, then child index).</summary>
    internal List<UiObject> DrawOrder
    {
        get
        {
            if (_orderDirty)
            {
                _orderDirty = false;
                _drawOrder.Clear();
                _drawOrder.AddRange(_children);
                bool sorted = true;
                for (int i = 1; i < _drawOrder.Count && sorted; i++) sorted = _drawOrder[i - 1].sortingOrder <= _drawOrder[i].sortingOrder;
                if (!sorted) StableSortByOrder(_drawOrder);
            }
            return _drawOrder;
        }
    }

    private static void StableSortByOrder(List<UiObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > item.sortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    // Children whose fields are fetched from memory while an earlier sibling draws.
    private const int DrawAhead = 2;

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        DrawBackground(ctx, xf);
        var order = DrawOrder;
        bool clip = clipChildren;
        if (clip) ctx.Renderer.PushClip(xf.Rect(0, 0, width, height));
        for (int i = 0; i < order.Count; i++)
        {
            if (i + DrawAhead < order.Count) MemoryHints.Fetch(order[i + DrawAhead]);
            var c = order[i];
            if (!c.internalVisible || c.alpha <= 0) continue;
            var cxf = xf.Child(c);
            c.Draw(ctx, cxf);
        }
        if (clip) ctx.Renderer.PopClip();
    }

    /// <summary>Drawn below the children (nothing by default).</summary>
    protected virtual void DrawBackground(UiDrawContext ctx, in UiXform xf) { }

    internal protected override UiObject? HitTest(float gx, float gy, in UiXform xf)
    {
        if (!touchable) return null;
        if (clipChildren && !xf.Contains(gx, gy, width, height)) return null;
        // Nothing of this component lies under the point: skip its children without placing them.
        if (!clipChildren && !BoundsContain(gx, gy, xf)) return null;
        var order = DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            // An untouchable object takes no touches, nor do its children: skip it before placing it.
            if (!c.touchable || !c.internalVisible) continue;
            var hit = c.HitTest(gx, gy, xf.Child(c));
            if (hit != null) return hit;
        }
        return opaque && xf.Contains(gx, gy, width, height) ? this : null;
    }

    private float _bx0, _by0, _bx1, _by1;

    /// <summary>Forgets the cached bounds here and in every ancestor (a descendant moved, resized,
    /// was scaled or came and went).</summary>
    internal void InvalidateBounds()
    {
        UiLayout.Shared.InvalidateFrom(slot);
    }

    /// <summary>Whether a screen point falls in the local box covering this component's own
    /// rectangle and every descendant's (visible or not: the box only rules points out).</summary>
    private bool BoundsContain(float gx, float gy, in UiXform xf)
    {
        if (xf.SX == 0 || xf.SY == 0) return false;
        if (!UiLayout.Shared.BoundsValid(slot)) ComputeBounds();
        float lx = (gx - xf.OX) / xf.SX, ly = (gy - xf.OY) / xf.SY;
        return lx >= _bx0 && ly >= _by0 && lx < _bx1 && ly < _by1;
    }

    private void ComputeBounds()
    {
        float x0 = 0, y0 = 0, x1 = width, y1 = height;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var cx = new UiXform(0, 0, 1, 1, 1).Child(c);
            float cx0, cy0, cx1, cy1;
            if (c is UiComponent com)
            {
                if (!UiLayout.Shared.BoundsValid(com.slot)) com.ComputeBounds();
                if (com.clipChildren) { cx0 = 0; cy0 = 0; cx1 = com.width; cy1 = com.height; }
                else { cx0 = com._bx0; cy0 = com._by0; cx1 = com._bx1; cy1 = com._by1; }
            }
            else { cx0 = 0; cy0 = 0; cx1 = c.width; cy1 = c.height; }
            float ax = cx.OX + cx0 * cx.SX, bx = cx.OX + cx1 * cx.SX;
            float ay = cx.OY + cy0 * cx.SY, by = cx.OY + cy1 * cx.SY;
            x0 = Math.Min(x0, Math.Min(ax, bx));
            x1 = Math.Max(x1, Math.Max(ax, bx));
            y0 = Math.Min(y0, Math.Min(ay, by));
            y1 = Math.Max(y1, Math.Max(ay, by));
        }
        _bx0 = x0; _by0 = y0; _bx1 = x1; _by1 = y1;
        UiLayout.Shared.SetBoundsValid(slot);
    }

    /// <summary>Calls the per-frame hook of this component and every visible descendant, in
    /// drawing order; subtrees with no per-frame work are not walked.</summary>
    internal void UpdateTree()
    {
        if (hasFrameWork) OnUpdate();
        if (_frameWork == (hasFrameWork ? 1 : 0)) return;
        var order = DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.frameWorkCount == 0 || c.isDisposed || !c.internalVisible) continue;
            if (c is UiComponent com) com.UpdateTree();
            else c.OnUpdate();
        }
    }

    protected override void OnDispose()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            c.parent = null;
            c.Dispose();
        }
        _frameWork = hasFrameWork ? 1 : 0;
        _drawOrder.Clear();
        UiLayout.Shared.InvalidateFrom(slot);
    }
}
