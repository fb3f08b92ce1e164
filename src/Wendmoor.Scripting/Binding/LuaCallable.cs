namespace Wendmoor.Scripting.Binding;

/// <summary>The compiled body of one bound member: reads its arguments from the Lua stack, calls
/// C#, pushes the results and returns their count.</summary>
internal delegate int LuaWrapper(IntPtr L, BindingState s);

/// <summary>Something scripts can call: a method group, a constructor set, a property accessor.
/// Each has a process-wide id that its Lua closures carry as an upvalue.</summary>
internal abstract class LuaCallable
{
    private static readonly object s_lock = new();
    [NoReset("interned: the index is baked into every Lua closure of the callable")]
    private static LuaCallable[] s_items = new LuaCallable[256];
    [NoReset("interned: the index is baked into every Lua closure of the callable")]
    private static LuaWrapper[] s_entries = new LuaWrapper[256];
    [NoReset("interned: the index is baked into every Lua closure of the callable")]
    private static int s_count;

    protected LuaCallable(string name)
    {
        Name = name;
        lock (s_lock)
        {
            if (s_count == s_items.Length)
            {
                var grown = new LuaCallable[s_items.Length * 2];
                Array.Copy(s_items, grown, s_count);
                var grownEntries = new LuaWrapper[s_items.Length * 2];
                Array.Copy(s_entries, grownEntries, s_count);
                s_entries = grownEntries;
                s_items = grown;
            }
            Id = s_count;
            s_entries[s_count] = Invoke;
            s_items[s_count++] = this;
        }
    }

    public int Id { get; }

    /// <summary>Name used in error messages ("Type.Member").</summary>
    public string Name { get; }

    public abstract int Invoke(IntPtr L, BindingState s);

    /// <summary>The message for an argument that does not fit.</summary>
    public virtual string ArgumentMessage(BindArgumentException e) =>
        $"bad argument #{e.Index} to '{Name}' ({e.Expected} expected, got {e.Got})";

    public static LuaCallable? At(int id)
    {
        var items = s_items;
        return (uint)id < (uint)items.Length ? items[id] : null;
    }

    /// <summary>What a call of callable <paramref name="id"/> runs: <see cref="Invoke"/>, or once
    /// compiled, the wrapper itself (one delegate call from the C entry point to the member).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static LuaWrapper? EntryAt(int id)
    {
        var entries = s_entries;
        return (uint)id < (uint)entries.Length ? entries[id] : null;
    }

    /// <summary>Lets calls go straight to <paramref name="wrapper"/> from now on.</summary>
    protected void SetEntry(LuaWrapper wrapper)
    {
        lock (s_lock) s_entries[Id] = wrapper;
    }
}

/// <summary>A callable whose body is one compiled wrapper.</summary>
internal sealed class WrapperCallable : LuaCallable
{
    private readonly Func<LuaWrapper> _compile;
    private LuaWrapper? _wrapper;

    public WrapperCallable(string name, Func<LuaWrapper> compile) : base(name) => _compile = compile;

    public override int Invoke(IntPtr L, BindingState s)
    {
        if (_wrapper == null)
        {
            _wrapper = _compile();
            SetEntry(_wrapper);
        }
        return _wrapper(L, s);
    }
}

/// <summary>A callable written by hand (object metamethods shared by every class).</summary>
internal sealed class CodeCallable : LuaCallable
{
    private readonly LuaWrapper _body;

    public CodeCallable(string name, LuaWrapper body) : base(name) => _body = body;

    public override int Invoke(IntPtr L, BindingState s) => _body(L, s);
}
