namespace Wendmoor.Scripting;

/// <summary>The C# objects scripts hold: each userdata carries a slot number into this table.
/// A slot is freed when its userdata is collected.</summary>
public sealed class ObjectSlots
{
    private readonly List<object?> _slots = new() { null };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);
    private int _live;

    /// <summary>Objects currently referenced from scripts.</summary>
    public int Count => _live;

    /// <summary>Slots allocated, free ones included.</summary>
    public int Capacity => _slots.Count - 1;

    internal int Add(object obj)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
            _slots[slot] = obj;
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(obj);
        }
        _byObject[obj] = slot;
        _live++;
        return slot;
    }

    /// <summary>A slot for a value copy (a struct box): never looked up by object, so not indexed.</summary>
    internal int AddValue(object box)
    {
        _live++;
        if (_free.Count > 0)
        {
            int slot = _free.Pop();
            _slots[slot] = box;
            return slot;
        }
        _slots.Add(box);
        return _slots.Count - 1;
    }

    internal bool TryGetSlot(object obj, out int slot) => _byObject.TryGetValue(obj, out slot);

    public object? Get(int slot) => (uint)slot < (uint)_slots.Count ? _slots[slot] : null;

    internal void Free(int slot)
    {
        if (slot <= 0 || slot >= _slots.Count) return;
        var obj = _slots[slot];
        if (obj == null) return;
        if (_byObject.TryGetValue(obj, out int current) && current == slot) _byObject.Remove(obj);
        _slots[slot] = null;
        _free.Push(slot);
        _live--;
    }

    internal void Clear()
    {
        _slots.Clear();
        _slots.Add(null);
        _free.Clear();
        _byObject.Clear();
        _live = 0;
    }
}
