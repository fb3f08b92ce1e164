using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>The methods (or constructors) of one name: the overload is chosen by the number of
/// arguments and how their Lua types fit each signature. A single signature is called directly.</summary>
internal sealed class MethodGroup : LuaCallable
{
    private readonly Overload[] _overloads;
    private readonly bool _isInstance;
    private readonly Type _owner;

    public MethodGroup(string name, Type owner, IReadOnlyList<Overload> overloads) : base(name)
    {
        _owner = owner;
        _overloads = overloads.ToArray();
        _isInstance = _overloads.Length > 0 && _overloads[0].IsInstance;
    }

    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int Invoke(IntPtr L, BindingState s)
    {
        if (_overloads.Length == 1)
        {
            var wrapper = _overloads[0].Wrapper;
            SetEntry(wrapper);
            return wrapper(L, s);
        }
        int top = LuaNative.lua_gettop(L);
        if (_isInstance && !_owner.IsInstanceOfType(s.ObjectAt(L, 1)))
            throw new BindArgumentException(1, TypePlan.NameOf(_owner) + " object (call methods with ':')", LuaNative.TypeName(LuaNative.lua_type(L, 1)));
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in _overloads)
        {
            int sc = o.Score(L, top, s);
            // Two signatures that take the same arguments (one returns a value, the other gives
            // it through out parameters): the one without out parameters is the script's form.
            if (sc > bestScore || sc == bestScore && sc >= 0 && o.OutCount < best!.OutCount)
            {
                best = o;
                bestScore = sc;
            }
        }
        if (best == null) throw new InvalidOperationException(NoMatch(L, top));
        return best.Wrapper(L, s);
    }

    private string NoMatch(IntPtr L, int top)
    {
        int first = _isInstance ? 2 : 1;
        var given = new List<string>();
        for (int i = first; i <= top; i++) given.Add(LuaNative.TypeName(LuaNative.lua_type(L, i)));
        return $"no overload of '{Name}' takes ({string.Join(", ", given)}); it takes "
            + string.Join(" or ", _overloads.Select(o => o.ToString()));
    }

    public override string ArgumentMessage(BindArgumentException e)
    {
        if (!_isInstance) return base.ArgumentMessage(e);
        if (e.Index == 1) return $"calling '{Name}' on bad self ({e.Expected} expected, got {e.Got})";
        return $"bad argument #{e.Index - 1} to '{Name}' ({e.Expected} expected, got {e.Got})";
    }

    /// <summary>Builds a group from methods or constructors of one name, keeping the most derived
    /// declaration where a base signature is hidden.</summary>
    public static MethodGroup Create(string name, Type owner, IEnumerable<MethodBase> methods)
    {
        var kept = new List<MethodBase>();
        foreach (var m in methods.OrderByDescending(m => Depth(m.DeclaringType)))
        {
            if (kept.Any(k => SameSignature(k, m))) continue;
            kept.Add(m);
        }
        return new MethodGroup(name, owner, kept.Select(m => new Overload(owner, m)).ToList());
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }
}
