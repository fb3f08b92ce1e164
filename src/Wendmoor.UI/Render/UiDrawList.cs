using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>How the draw list treats an object.</summary>
internal enum UiDrawKind : byte
{
    /// <summary>Its recorded draws, nothing below it.</summary>
    Leaf,
    /// <summary>Its recorded draws, its children (clipped when it clips), then its after-children draws.</summary>
    Container,
    /// <summary>A kind that draws itself (and its children) each frame: its own draw is called.</summary>
    Live,
}

/// <summary>
/// The UI tree flattened in drawing order for one root: each object's placement in its parent and
/// its draws in local units are kept in arrays, so a frame reads them in order from contiguous
/// memory and touches an object only when its content changed. Position and size are read from the
/// layout arrays (<see cref="UiLayout"/>), where a resize writes them; objects write their scale,
/// pivot, alpha and visibility through to their entry when these change, and mark their draws
/// stale when what they draw changes (an entry recorded for another size records again); adding, removing or reordering children (or a change of
/// clipping) rebuilds the list at the next frame. The calls given to the renderer, and their order,
/// are those of walking the tree.
/// </summary>
internal sealed class UiDrawList
{
    /// <remarks>Kept to 64 bytes, one cache line: a frame reads every entry in order.</remarks>
    private struct Node
    {
        public UiObject obj;
        public int parent;
        /// <summary>One past the last entry of this object's subtree.</summary>
        public int end;
        /// <summary>The object's slot in the layout arrays, where its position and size are read.</summary>
        public int slot;
        /// <summary>The size the object's draws were recorded for.</summary>
        public float w, h;
        public float sx, sy, px, py, alpha;
        /// <summary>The object's draws: items [itemStart, itemStart + itemCount), the first preCount
        /// before its children; itemCap items are reserved there.</summary>
        public int itemStart;
        public ushort preCount, itemCount, itemCap;
        public NodeFlags flags;
        public UiDrawKind kind;

        public bool Has(NodeFlags f) => (flags & f) != 0;
        public void Set(NodeFlags f, bool on) => flags = on ? flags | f : flags & ~f;
    }

    [Flags]
    private enum NodeFlags : byte
    {
        Visible = 1,
        Clip = 2,
        ContentDirty = 4,
        /// <summary>The object has a group, whose visibility is read from the object at each frame.</summary>
        InGroup = 8,
    }

    /// <summary>The most draws an entry holds; an object that records more draws itself each frame.</summary>
    private const int MaxItems = ushort.MaxValue;

    [NoReset("found once per type from its methods, which never change")]
    private static readonly ConcurrentDictionary<Type, UiDrawKind> s_kinds = new();

    private const int TextAhead = 8;

    private Node[] _nodes = new Node[64];
    private UiXform[] _xf = new UiXform[64];
    private int[] _open = new int[16];
    private int _count;
    private UiDrawItem[] _items = new UiDrawItem[128];
    private int _itemCount, _itemGarbage;
    private bool _structureDirty = true;
    private readonly UiDrawRecorder _rec = new();

    /// <summary>Entries in the list (for tests).</summary>
    internal int NodeCount => _count;

    /// <summary>Children were added, removed or reordered, or clipping changed: rebuild before the next draw.</summary>
    public void MarkStructureDirty() => _structureDirty = true;

    /// <summary>The object's position, scale, pivot, alpha or visibility changed.</summary>
    public void Sync(int index, UiObject o)
    {
        if ((uint)index >= (uint)_count) return;
        ref var n = ref _nodes[index];
        if (n.obj != o) return;
        CopyPlacement(ref n, o);
    }

    /// <summary>What the object draws changed.</summary>
    public void MarkContent(int index, UiObject o)
    {
        if ((uint)index >= (uint)_count) return;
        ref var n = ref _nodes[index];
        if (n.obj == o) n.flags |= NodeFlags.ContentDirty;
    }

    private static void CopyPlacement(ref Node n, UiObject o)
    {
        n.sx = o.scaleX;
        n.sy = o.scaleY;
        n.px = o.pivotX;
        n.py = o.pivotY;
        n.alpha = o.alpha;
        n.Set(NodeFlags.Visible, o.visible);
        n.Set(NodeFlags.InGroup, o.group != null);
    }

    public void Draw(UiDrawContext ctx, UiRoot root)
    {
        if (_structureDirty) Rebuild(root);
        var r = ctx.Renderer;
        int open = 0;
        for (int i = 0; i < _count;)
        {
            while (open > 0 && _nodes[_open[open - 1]].end <= i) Close(r, _open[--open]);
            // The text of the draws a few entries on lives elsewhere in the heap: ask for its
            // memory now, so it arrives while this entry draws.
            if (i + TextAhead < _count)
            {
                ref var ahead = ref _nodes[i + TextAhead];
                if (ahead.itemCount > 0)
                {
                    var t = _items[ahead.itemStart].text;
                    if (t != null) MemoryHints.Fetch(t);
                }
            }
            ref var n = ref _nodes[i];
            if (i > 0 && ((n.flags & NodeFlags.Visible) == 0 || n.alpha <= 0 || ((n.flags & NodeFlags.InGroup) != 0 && !n.obj.internalVisible)))
            {
                i = n.end;
                continue;
            }
            // Position and size are read where a resize writes them; draws recorded for another
            // size are recorded again.
            var box = UiLayout.Shared.boxes[n.slot];
            if (box.w != n.w || box.h != n.h)
            {
                n.w = box.w;
                n.h = box.h;
                if (n.kind == UiDrawKind.Leaf || n.itemCount > 0) n.flags |= NodeFlags.ContentDirty;
            }
            var xf = i == 0 ? root.RootXform : _xf[n.parent].Child(box.x, box.y, box.w, box.h, n.sx, n.sy, n.px, n.py, n.alpha);
            if ((n.flags & NodeFlags.ContentDirty) != 0 && n.kind != UiDrawKind.Live) Record(ref n, r);
            if (n.kind == UiDrawKind.Live)
            {
                n.obj.Draw(ctx, xf);
                i = n.end;
                continue;
            }
            if (n.preCount > 0) UiDrawRecorder.Replay(r, xf, _items, n.itemStart, n.preCount);
            if (n.kind == UiDrawKind.Container)
            {
                // Only a container's transform is read again (by its children and its closing draws).
                _xf[i] = xf;
                if (n.Has(NodeFlags.Clip)) r.PushClip(xf.Rect(0, 0, n.w, n.h));
                if (open == _open.Length) Array.Resize(ref _open, open * 2);
                _open[open++] = i;
            }
            i++;
        }
        while (open > 0) Close(r, _open[--open]);
        if (_itemGarbage > 1024 && _itemGarbage > _itemCount / 2) _structureDirty = true;
    }

    /// <summary>The end of a container's children: its clip ends and its after-children draws follow.</summary>
    private void Close(IRenderer r, int index)
    {
        ref var n = ref _nodes[index];
        if (n.Has(NodeFlags.Clip)) r.PopClip();
        if (n.itemCount > n.preCount) UiDrawRecorder.Replay(r, _xf[index], _items, n.itemStart + n.preCount, n.itemCount - n.preCount);
    }

    private void Record(ref Node n, IRenderer r)
    {
        // Cleared first: a size change while recording (a text sizing itself) asks for another recording.
        n.flags &= ~NodeFlags.ContentDirty;
        var rec = _rec;
        rec.Clear();
        n.obj.RecordDraw(rec, r);
        int pre = rec.Count;
        n.obj.RecordDrawAfterChildren(rec);
        int total = rec.Count;
        if (total > MaxItems)
        {
            // Too many to keep (a text of tens of thousands of runs): it draws itself instead.
            rec.Clear();
            Array.Clear(_items, n.itemStart, n.itemCap);
            _itemGarbage += n.itemCap;
            n.preCount = n.itemCount = n.itemCap = 0;
            if (n.kind == UiDrawKind.Leaf) n.kind = UiDrawKind.Live;
            return;
        }
        if (total > n.itemCap)
        {
            _itemGarbage += n.itemCap;
            Array.Clear(_items, n.itemStart, n.itemCap);
            if (_itemCount + total > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, _itemCount + total));
            n.itemStart = _itemCount;
            n.itemCap = (ushort)total;
            _itemCount += total;
        }
        Array.Copy(rec.Items, 0, _items, n.itemStart, total);
        if (n.itemCount > total) Array.Clear(_items, n.itemStart + total, n.itemCount - total);
        n.preCount = (ushort)pre;
        n.itemCount = (ushort)total;
        rec.Clear();
    }

    private void Rebuild(UiRoot root)
    {
        for (int k = 0; k < _count; k++)
        {
            var o = _nodes[k].obj;
            if (o.drawList == this && o.drawIndex == k) o.drawList = null;
        }
        Array.Clear(_nodes, 0, _count);
        Array.Clear(_items, 0, _itemCount);
        _count = 0;
        _itemCount = 0;
        _itemGarbage = 0;
        _structureDirty = false;
        Add(root, -1);
    }

    private void Add(UiObject o, int parent)
    {
        int i = _count++;
        if (i == _nodes.Length)
        {
            Array.Resize(ref _nodes, i * 2);
            Array.Resize(ref _xf, i * 2);
        }
        var kind = s_kinds.GetOrAdd(o.GetType(), KindOf);
        ref var n = ref _nodes[i];
        n = new Node { obj = o, parent = parent, kind = kind, slot = o.slot, w = o.width, h = o.height };
        n.Set(NodeFlags.ContentDirty, kind != UiDrawKind.Live);
        n.Set(NodeFlags.Clip, o is UiComponent { clipChildren: true });
        CopyPlacement(ref n, o);
        o.drawList = this;
        o.drawIndex = i;
        if (kind == UiDrawKind.Container)
        {
            var order = ((UiComponent)o).DrawOrder;
            for (int k = 0; k < order.Count; k++) Add(order[k], i);
        }
        _nodes[i].end = _count;
    }

    [NoReset("constant table")]
    private static readonly Type[] s_drawArgs = { typeof(UiDrawContext), typeof(UiXform).MakeByRefType() };

    /// <summary>Whether a type draws as the toolkit's own kinds do (its draws can be recorded) or
    /// draws itself: found once per type from which class its drawing methods come from.</summary>
    private static UiDrawKind KindOf(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var draw = t.GetMethod("Draw", flags, null, s_drawArgs, null)?.DeclaringType;
        if (draw == typeof(UiObject) || draw == typeof(UiImage) || draw == typeof(UiTextField)) return UiDrawKind.Leaf;
        if (draw == typeof(UiComponent) || draw == typeof(UiButton))
        {
            var background = t.GetMethod("DrawBackground", flags, null, s_drawArgs, null)?.DeclaringType;
            return background == typeof(UiComponent) ? UiDrawKind.Container : UiDrawKind.Live;
        }
        return UiDrawKind.Live;
    }
}
