using System.Reflection;

namespace Wendmoor.Scripting.Binding;

internal enum MemberKind { Method, Property, Field, Event, NestedType, Constant }

/// <summary>One named member of a class view. Its callables are compiled on first use.</summary>
internal sealed class MemberSlot
{
    private readonly object _lock = new();
    private LuaCallable? _group, _getter, _setter;
    private bool _accessorsMade;

    public MemberSlot(string name, MemberKind kind, Type owner, bool isStatic)
    {
        Name = name;
        Kind = kind;
        Owner = owner;
        IsStatic = isStatic;
    }

    public string Name { get; }
    public MemberKind Kind { get; }
    public Type Owner { get; }
    public bool IsStatic { get; }
    public List<MethodInfo> Methods { get; } = new();
    public MemberInfo? Member { get; set; }
    public object? ConstantValue { get; set; }

    public string FullName => TypePlan.NameOf(Owner) + "." + Name;

    /// <summary>The method group (for <see cref="MemberKind.Method"/>).</summary>
    public LuaCallable Group
    {
        get
        {
            if (_group != null) return _group;
            lock (_lock) return _group ??= MethodGroup.Create(FullName, Owner, Methods);
        }
    }

    /// <summary>The reader of a property or field; null when it cannot be read.</summary>
    public LuaCallable? Getter
    {
        get
        {
            MakeAccessors();
            return _getter;
        }
    }

    /// <summary>The writer of a property or field; null when it is read-only.</summary>
    public LuaCallable? Setter
    {
        get
        {
            MakeAccessors();
            return _setter;
        }
    }

    private void MakeAccessors()
    {
        if (!_accessorsMade) MakeAccessorsOnce();
    }

    // Apart from the check above so the closures below are not allocated on every read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeAccessorsOnce()
    {
        lock (_lock)
        {
            if (_accessorsMade) return;
            var m = Member!;
            bool canRead, canWrite;
            if (m is PropertyInfo p)
            {
                canRead = p.GetMethod is { IsPublic: true };
                canWrite = p.SetMethod is { IsPublic: true };
            }
            else
            {
                var f = (FieldInfo)m;
                canRead = true;
                canWrite = !f.IsInitOnly && !f.IsLiteral;
            }
            if (canRead) _getter = new WrapperCallable(FullName, () => WrapperWarmUp.Get('G', Owner, m, IsStatic, () => WrapperCompiler.CompileGetter(m, Owner, IsStatic)));
            if (canWrite) _setter = new WrapperCallable(FullName, () => WrapperWarmUp.Get('S', Owner, m, IsStatic, () => WrapperCompiler.CompileSetter(m, Owner, IsStatic)));
            _accessorsMade = true;
        }
    }
}

/// <summary>The instance or static members of a class view, by name and by number.</summary>
internal sealed class MemberTable
{
    private readonly List<MemberSlot> _slots = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public int Count => _slots.Count;
    public MemberSlot this[int i] => _slots[i];

    public MemberSlot? Find(string name) => _byName.TryGetValue(name, out int i) ? _slots[i] : null;

    public MemberSlot GetOrAdd(string name, MemberKind kind, Type owner, bool isStatic)
    {
        if (_byName.TryGetValue(name, out int i)) return _slots[i];
        var slot = new MemberSlot(name, kind, owner, isStatic);
        _byName[name] = _slots.Count;
        _slots.Add(slot);
        return slot;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);
}
