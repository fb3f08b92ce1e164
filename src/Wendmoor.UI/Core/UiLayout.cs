using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Wendmoor.UI;

/// <summary>
/// The rectangles of every UI object and the relations between them, in arrays indexed by a slot
/// that each object holds for its lifetime. A resize reads and writes only these arrays as it
/// follows the relations from object to object, so a screen of tens of thousands of objects is
/// walked through a few contiguous arrays rather than object by object; an object itself is
/// reached only when it hears of its size changes (an override or a listener), and such an object
/// is kept alive by the objects it follows, as a list of followers would. Slots are handed
/// out in creation order (the order a screen is built, and so the order a resize walks it), the
/// lowest free one first, and freed once their object has been collected.
/// The UI runs on one thread at a time; only the collector's release of a slot comes from another.
/// </summary>
internal sealed class UiLayout
{
    [NoReset("slots live exactly as long as their objects, whichever host made them")]
    public static readonly UiLayout Shared = new();

    /// <summary>An object's rectangle in its parent: top-left corner and size.</summary>
    public struct Box
    {
        public float x, y, w, h;
    }

    [Flags]
    public enum LinkFlags : byte
    {
        /// <summary>The object is a container: its own rectangle is part of its cached bounds.</summary>
        Component = 1,
        /// <summary>A container's cached bounds of its children hold.</summary>
        BoundsValid = 2,
        /// <summary>The object hears of its size changes: a resize reaching it calls the object.</summary>
        SizeHook = 4,
    }

    /// <summary>An object's parent and relations: the first relation inline, all of them in the
    /// relation pool, and the objects that follow this one in the dependent pool.</summary>
    public struct Link
    {
        public int parent;
        public int firstTarget;
        public int relStart, relCount, relCap;
        public int depStart, depCount, depCap;
        public byte firstType;
        public LinkFlags flags;
    }

    private struct Relation
    {
        public int target;
        public RelationType type;
    }

    public Box[] boxes = new Box[256];
    public Link[] links = new Link[256];
    // The object at each slot, held weakly: the arrays must not keep an object alive. A resize
    // reaches an object through it only to call the object's size hooks.
    private GCHandle[] _owners = new GCHandle[256];
    private int _count;
    // Free slots, the lowest taken first, so slots keep to creation order.
    private readonly PriorityQueue<int, int> _free = new();
    private readonly ConcurrentQueue<int> _released = new();

    private Relation[] _rels = new Relation[256];
    private int _relUsed, _relGarbage;
    private int[] _deps = new int[256];
    private int _depUsed, _depGarbage;
    // Resizes under way: the dependent ranges they read stay untouched (removals copy the range
    // elsewhere) and no slot is reused until they end.
    private int _walking;

    /// <summary>Slots in use or waiting to be freed (for tests).</summary>
    internal int SlotsInUse => _count - _free.Count;

    public int Allocate(LinkFlags flags, UiObject owner)
    {
        if (_walking == 0 && !_released.IsEmpty) Reclaim();
        if (!_free.TryDequeue(out int s, out _))
        {
            s = _count++;
            if (s == boxes.Length)
            {
                Array.Resize(ref boxes, s * 2);
                Array.Resize(ref links, s * 2);
                Array.Resize(ref _owners, s * 2);
            }
        }
        boxes[s] = default;
        links[s] = new Link { parent = -1, firstTarget = -1, flags = flags };
        _owners[s] = GCHandle.Alloc(owner, GCHandleType.Weak);
        return s;
    }

    /// <summary>The object of <paramref name="slot"/> was collected (called from the finalizer thread).</summary>
    public void Release(int slot) => _released.Enqueue(slot);

    private void Reclaim()
    {
        while (_released.TryDequeue(out int s))
        {
            Unlink(s);
            boxes[s] = default;
            links[s] = new Link { parent = -1, firstTarget = -1 };
            if (_owners[s].IsAllocated) _owners[s].Free();
            _owners[s] = default;
            _free.Enqueue(s, s);
        }
    }

    public void SetParent(int slot, int parentSlot) => links[slot].parent = parentSlot;

    public bool BoundsValid(int slot) => (links[slot].flags & LinkFlags.BoundsValid) != 0;

    public void SetBoundsValid(int slot) => links[slot].flags |= LinkFlags.BoundsValid;

    /// <summary>Forgets the cached bounds of <paramref name="slot"/> and of its ancestors.</summary>
    public void InvalidateFrom(int slot)
    {
        var l = links;
        while (slot >= 0 && (l[slot].flags & LinkFlags.BoundsValid) != 0)
        {
            l[slot].flags &= ~LinkFlags.BoundsValid;
            slot = l[slot].parent;
        }
    }

    /// <summary>The object at <paramref name="slot"/>, or null once it was collected.</summary>
    public UiObject? Owner(int slot) => _owners[slot].IsAllocated ? (UiObject?)_owners[slot].Target : null;

    public bool HasSizeHook(int slot) => (links[slot].flags & LinkFlags.SizeHook) != 0;

    /// <summary>The object now hears of its size changes (its size listener was made): each target
    /// it follows keeps it from now on.</summary>
    public void AddSizeHook(int slot, UiObject o)
    {
        if (HasSizeHook(slot)) return;
        links[slot].flags |= LinkFlags.SizeHook;
        ref var l = ref links[slot];
        for (int i = 0; i < l.relCount; i++)
        {
            int t = _rels[l.relStart + i].target;
            bool seen = false;
            for (int k = 0; k < i && !seen; k++) seen = _rels[l.relStart + k].target == t;
            if (!seen) Owner(t)?.KeepFollower(o);
        }
    }

    /// <summary>An object that hears of its size is let go by every target it follows (it is being disposed).</summary>
    public void ReleaseFromTargets(int slot, UiObject o)
    {
        for (int i = 0; i < links[slot].relCount; i++) Owner(_rels[links[slot].relStart + i].target)?.DropFollower(o);
    }

    public void SetXY(int s, float x, float y)
    {
        ref var b = ref boxes[s];
        if (b.x == x && b.y == y) return;
        b.x = x;
        b.y = y;
        InvalidateFrom(links[s].parent);
    }

    /// <summary>Sets the size and moves and resizes the objects that follow this one, depth first
    /// in the order their relations were made. <paramref name="self"/> is the object when the
    /// caller has it.</summary>
    public void SetSize(int s, float w, float h, UiObject? self)
    {
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        ref var b = ref boxes[s];
        if (w == b.w && h == b.h) return;
        float dw = w - b.w, dh = h - b.h;
        b.w = w;
        b.h = h;
        var flags = links[s].flags;
        InvalidateFrom((flags & LinkFlags.Component) != 0 ? s : links[s].parent);
        if ((flags & LinkFlags.SizeHook) != 0) (self ?? Owner(s))?.SizeChangedHooks();
        // The dependents as they were when the size changed: one added by a handler meanwhile
        // follows from the next change on, and a removal meanwhile copies the range elsewhere.
        int count = links[s].depCount;
        if (count == 0) return;
        var deps = _deps;
        int start = links[s].depStart;
        _walking++;
        try
        {
            for (int i = 0; i < count; i++) ApplyRelations(deps[start + i], s, dw, dh);
        }
        finally { _walking--; }
    }

    private void ApplyRelations(int d, int target, float dw, float dh)
    {
        var b = boxes[d];
        float nx = b.x, ny = b.y, nw = b.w, nh = b.h;
        ref var l = ref links[d];
        if (l.relCount == 1)
        {
            if (l.firstTarget == target) Follow((RelationType)l.firstType, dw, dh, ref nx, ref ny, ref nw, ref nh);
        }
        else
        {
            for (int i = 0; i < l.relCount; i++)
            {
                var r = _rels[l.relStart + i];
                if (r.target == target) Follow(r.type, dw, dh, ref nx, ref ny, ref nw, ref nh);
            }
        }
        SetXY(d, nx, ny);
        SetSize(d, nw, nh, null);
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

    /// <summary>Makes <paramref name="s"/> follow <paramref name="target"/>'s size changes; true
    /// when it did not follow that target before.</summary>
    public bool AddRelation(int s, int target, RelationType type)
    {
        bool follows = false;
        ref var l = ref links[s];
        for (int i = 0; i < l.relCount; i++)
        {
            var r = _rels[l.relStart + i];
            if (r.target != target) continue;
            if (r.type == type) return false;
            follows = true;
        }
        if (l.relCount == l.relCap) MoveRelations(s, Math.Max(1, l.relCap * 2));
        l = ref links[s];
        _rels[l.relStart + l.relCount++] = new Relation { target = target, type = type };
        KeepFirst(s);
        // Already among the target's dependents when it had another relation to it.
        if (!follows) AddDependent(target, s);
        return !follows;
    }

    /// <summary>Drops one relation; true when <paramref name="s"/> no longer follows the target at all.</summary>
    public bool RemoveRelation(int s, int target, RelationType type)
    {
        if (!RemoveRelationsTo(s, target, type, allTypes: false) || Follows(s, target)) return false;
        RemoveDependent(target, s);
        return true;
    }

    public void RemoveRelations(int s, int target)
    {
        RemoveRelationsTo(s, target, default, allTypes: true);
        RemoveDependent(target, s);
    }

    /// <summary>Drops every relation of <paramref name="s"/> and every relation to it.</summary>
    public void Unlink(int s)
    {
        ref var l = ref links[s];
        for (int i = 0; i < l.relCount; i++) RemoveDependent(_rels[l.relStart + i].target, s);
        l = ref links[s];
        if (l.relCap > 0) _relGarbage += l.relCap;
        l.relStart = l.relCount = l.relCap = 0;
        KeepFirst(s);
        // The dependents' removals leave this range as it is.
        var deps = _deps;
        int start = l.depStart, count = l.depCount;
        for (int i = 0; i < count; i++) RemoveRelationsTo(deps[start + i], s, default, allTypes: true);
        l = ref links[s];
        if (l.depCap > 0) _depGarbage += l.depCap;
        l.depStart = l.depCount = l.depCap = 0;
    }

    private bool Follows(int s, int target)
    {
        ref var l = ref links[s];
        for (int i = 0; i < l.relCount; i++)
            if (_rels[l.relStart + i].target == target) return true;
        return false;
    }

    /// <summary>Drops the relations of <paramref name="s"/> to <paramref name="target"/> (of one type, or all), keeping the others in order.</summary>
    private bool RemoveRelationsTo(int s, int target, RelationType type, bool allTypes)
    {
        ref var l = ref links[s];
        int kept = 0;
        for (int i = 0; i < l.relCount; i++)
        {
            var r = _rels[l.relStart + i];
            if (r.target == target && (allTypes || r.type == type)) continue;
            _rels[l.relStart + kept++] = r;
        }
        bool removed = kept != l.relCount;
        l.relCount = kept;
        KeepFirst(s);
        return removed;
    }

    private void KeepFirst(int s)
    {
        ref var l = ref links[s];
        if (l.relCount > 0)
        {
            var r = _rels[l.relStart];
            l.firstTarget = r.target;
            l.firstType = (byte)r.type;
        }
        else
        {
            l.firstTarget = -1;
            l.firstType = 0;
        }
    }

    private void AddDependent(int target, int d)
    {
        ref var l = ref links[target];
        // Appended in place (a resize under way reads only the count it started with), or moved
        // to the end of the pool when full.
        if (l.depCount == l.depCap) MoveDependents(target, Math.Max(1, l.depCap * 2), skip: -1);
        l = ref links[target];
        _deps[l.depStart + l.depCount++] = d;
    }

    private void RemoveDependent(int target, int d)
    {
        ref var l = ref links[target];
        for (int i = 0; i < l.depCount; i++)
        {
            if (_deps[l.depStart + i] != d) continue;
            if (_walking > 0)
            {
                // A resize may be reading this range: the rest goes elsewhere and this stays whole.
                MoveDependents(target, l.depCap, skip: i);
                return;
            }
            Array.Copy(_deps, l.depStart + i + 1, _deps, l.depStart + i, l.depCount - i - 1);
            l.depCount--;
            return;
        }
    }

    /// <summary>Gives <paramref name="s"/> a fresh range of <paramref name="cap"/> dependents at the
    /// end of the pool with its current ones (less the one at <paramref name="skip"/>); the old range
    /// is left as it was.</summary>
    private void MoveDependents(int s, int cap, int skip)
    {
        if (_depUsed + cap > _deps.Length)
        {
            if (_depGarbage > 1024 && _depGarbage > _depUsed / 2) CompactDependents();
            if (_depUsed + cap > _deps.Length)
            {
                var grown = new int[Math.Max(_deps.Length * 2, _depUsed + cap)];
                Array.Copy(_deps, grown, _depUsed);
                _deps = grown;
            }
        }
        ref var l = ref links[s];
        int kept = 0;
        for (int i = 0; i < l.depCount; i++)
            if (i != skip) _deps[_depUsed + kept++] = _deps[l.depStart + i];
        _depGarbage += l.depCap;
        l.depStart = _depUsed;
        l.depCount = kept;
        l.depCap = cap;
        _depUsed += cap;
    }

    /// <summary>Copies the live dependent ranges, in slot order, into a new pool (a resize under way
    /// keeps reading the old one).</summary>
    private void CompactDependents()
    {
        int live = _depUsed - _depGarbage;
        var pool = new int[Math.Max(256, live * 2)];
        int used = 0;
        for (int s = 0; s < _count; s++)
        {
            ref var l = ref links[s];
            if (l.depCap == 0) continue;
            Array.Copy(_deps, l.depStart, pool, used, l.depCount);
            l.depStart = used;
            used += l.depCap;
        }
        _deps = pool;
        _depUsed = used;
        _depGarbage = 0;
    }

    private void MoveRelations(int s, int cap)
    {
        if (_relUsed + cap > _rels.Length)
        {
            if (_relGarbage > 1024 && _relGarbage > _relUsed / 2) CompactRelations();
            if (_relUsed + cap > _rels.Length)
            {
                var grown = new Relation[Math.Max(_rels.Length * 2, _relUsed + cap)];
                Array.Copy(_rels, grown, _relUsed);
                _rels = grown;
            }
        }
        ref var l = ref links[s];
        Array.Copy(_rels, l.relStart, _rels, _relUsed, l.relCount);
        _relGarbage += l.relCap;
        l.relStart = _relUsed;
        l.relCap = cap;
        _relUsed += cap;
    }

    private void CompactRelations()
    {
        int live = _relUsed - _relGarbage;
        var pool = new Relation[Math.Max(256, live * 2)];
        int used = 0;
        for (int s = 0; s < _count; s++)
        {
            ref var l = ref links[s];
            if (l.relCap == 0) continue;
            Array.Copy(_rels, l.relStart, pool, used, l.relCount);
            l.relStart = used;
            used += l.relCap;
        }
        _rels = pool;
        _relUsed = used;
        _relGarbage = 0;
    }
}
