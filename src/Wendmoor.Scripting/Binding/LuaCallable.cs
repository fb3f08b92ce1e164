namespace Wendmoor.Scripting.Binding;

/// <summary>The compiled body of one bound member: reads its arguments from the Lua stack, calls
/// C#, pushes the results and returns their count.</summary>
internal delegate int LuaWrapper(IntPtr L, BindingState s);

/// <summary>Something scripts can call: a method group, a constructor set, a property accessor.
/// Each has a process-wide id that its Lua closures carry as an upvalue.</summary>
internal abstract class LuaCallable
{
    private static readonly object s_lock = new();
    private static LuaCallable[] s_items = new LuaCallable[256];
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
                s_items = grown;
            }
            Id = s_count;
            s_items[s_count++] = this;
        }
    }

    public int Id { get; }

    /// <summary>Name used in error messages ("Type.Member").</summary>
    public string Name { get; }

    /// <summary>Number of Lua arguments when it is always the same (a fixed-arity shim is used),
    /// otherwise -1.</summary>
    public virtual int FixedArity => -1;

    public abstract int Invoke(IntPtr L, BindingState s);

    /// <summary>The message for an argument that does not fit.</summary>
    public virtual string ArgumentMessage(BindArgumentException e) =>
        $"bad argument #{e.Index} to '{Name}' ({e.Expected} expected, got {e.Got})";

    public static LuaCallable? At(int id)
    {
        var items = s_items;
        return (uint)id < (uint)items.Length ? items[id] : null;
    }
}

/// <summary>A callable whose body is one compiled wrapper.</summary>
internal sealed class WrapperCallable : LuaCallable
{
    private readonly Func<LuaWrapper> _compile;
    private LuaWrapper? _wrapper;
    private readonly int _arity;

    public WrapperCallable(string name, int arity, Func<LuaWrapper> compile) : base(name)
    {
        _arity = arity;
        _compile = compile;
    }

    public override int FixedArity => _arity;

    public override int Invoke(IntPtr L, BindingState s) => (_wrapper ??= _compile())(L, s);
}

/// <summary>A callable written by hand (object metamethods shared by every class).</summary>
internal sealed class CodeCallable : LuaCallable
{
    private readonly LuaWrapper _body;
    private readonly int _arity;

    public CodeCallable(string name, int arity, LuaWrapper body) : base(name)
    {
        _arity = arity;
        _body = body;
    }

    public override int FixedArity => _arity;

    public override int Invoke(IntPtr L, BindingState s) => _body(L, s);
}
