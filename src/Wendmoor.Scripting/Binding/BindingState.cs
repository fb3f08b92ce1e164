using System.Reflection;
using System.Text;
using KeraLua;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// What the class binder keeps for one Lua environment: the Lua shims, the class tables and object
/// metatables made so far, the namespaces it shows, and the caches that give one delegate per
/// script function and one proxy per script table. Compiled wrappers are shared by every
/// environment; this holds only the per-state Lua values. Each state has a small index that the
/// binder's C closures carry as an upvalue, so a call finds its state without any look-up by name.
/// </summary>
internal sealed partial class BindingState : ILuaObjectBridge
{
    // Indexes are never reused: a closure of a disposed state (its __gc during the close, say)
    // must never find another state under its index.
    private static readonly object s_lock = new();
    [NoReset("per-state indexes, never reused: a closure of a closed state must not find another")]
    private static BindingState?[] s_all = new BindingState?[16];
    [NoReset("per-state indexes, never reused: a closure of a closed state must not find another")]
    private static int s_used;

    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly List<Assembly> _assemblyOrder = new();
    private readonly List<Type> _singleTypes = new();
    private readonly List<string> _namespaceNames = new();
    private readonly Dictionary<string, int> _namespaceIds = new(StringComparer.Ordinal);

    private int _cacheRef, _shimsRef, _indexRef, _concatRef, _invokeRef, _getRef, _setRef;

    private BindingState(LuaEnv env)
    {
        Env = env;
        Data = env.Data;
        L = env.State;
    }

    public LuaEnv Env { get; }
    public LuaStateData Data { get; }
    public IntPtr L { get; }
    public int Index { get; private set; }

    /// <summary>Where errors of script callbacks invoked from C# are reported.</summary>
    public Action<string> ErrorLog { get; set; } = LuaBinder.DefaultErrorLog;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static BindingState? At(int index)
    {
        var all = s_all;
        return (uint)index < (uint)all.Length ? all[index] : null;
    }

    /// <summary>The state of <paramref name="env"/>, created (with its shims) on first use.</summary>
    public static BindingState For(LuaEnv env)
    {
        if (env.ObjectBridge is BindingState existing) return existing;
        var s = new BindingState(env);
        s.Register();
        s.Install();
        env.ObjectBridge = s;
        env.Disposing += _ => s.Unregister();
        return s;
    }

    private void Register()
    {
        lock (s_lock)
        {
            int i = ++s_used; // index 0 stays unused
            if (i >= s_all.Length)
            {
                var grown = new BindingState?[s_all.Length * 2];
                Array.Copy(s_all, grown, s_all.Length);
                s_all = grown;
            }
            Index = i;
            s_all[i] = this;
        }
    }

    private void Unregister()
    {
        lock (s_lock)
        {
            if (Index == 0 || s_all[Index] != this) return;
            s_all[Index] = null;
        }
    }

    private unsafe void Install()
    {
        var l = Env.L;
        int top = l.GetTop();
        // The weak slot → userdata table shared with hand-written classes.
        LuaObjects.PushCache(l);
        _cacheRef = l.Ref(LuaRegistry.Index);

        if (l.LoadBuffer(Encoding.UTF8.GetBytes(BindingShims.Source), "=wendmoor.bind") != LuaStatus.OK)
            throw new InvalidOperationException("binder shims failed to load: " + l.ToString(-1, false));
        l.GetGlobal("error");
        l.GetGlobal("setmetatable");
        l.GetGlobal("tostring");
        if (l.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("binder shims failed to run: " + l.ToString(-1, false));
        int shims = l.GetTop();
        int Field(string name)
        {
            l.GetField(shims, name);
            return l.Ref(LuaRegistry.Index);
        }
        _indexRef = Field("index");
        _concatRef = Field("concat");
        _invokeRef = Field("invoke");
        _getRef = Field("get");
        _setRef = Field("set");
        _shimsRef = l.Ref(LuaRegistry.Index);
        l.SetTop(top);
    }

    // ---- pushing the binder's functions ----

    /// <summary>The first upvalue of every binder closure: the member (or view, or namespace) id
    /// in the low 32 bits, this state's index in the high 32 bits, so one read finds both.</summary>
    public long PackId(int id) => (long)Index << 32 | (uint)id;

    /// <summary>Pushes a C closure over <paramref name="fn"/> with upvalues (packed id, then
    /// <paramref name="extraUpvalues"/> values taken from the stack top).</summary>
    private unsafe void PushClosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int id, int extraUpvalues)
    {
        LuaNative.lua_pushinteger(l, PackId(id));
        LuaNative.lua_insert(l, LuaNative.lua_gettop(l) - extraUpvalues);
        LuaNative.lua_pushcclosure(l, fn, 1 + extraUpvalues);
    }

    /// <summary>Pushes the script function for a bound method or metamethod.</summary>
    public unsafe void PushCallable(IntPtr l, LuaCallable callable) => PushClosure(l, &Dispatch.Call, callable.Id, 0);

    // ---- namespaces ----

    /// <summary>Shows the public types of <paramref name="assembly"/> under their namespace tables.</summary>
    public unsafe void AddAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        _assemblyOrder.Add(assembly);
        var catalog = TypeCatalog.Of(assembly);
        int top = LuaNative.lua_gettop(L);
        foreach (var ns in catalog.Namespaces)
        {
            if (ns.Length == 0)
            {
                // Types outside any namespace become globals at once (there are few).
                foreach (var t in catalog.TypesIn(ns))
                {
                    Env.L.PushGlobalTable();
                    LuaNative.PushString(L, t.Name);
                    PushClassTable(L, t);
                    LuaNative.lua_rawset(L, -3);
                    LuaNative.lua_settop(L, top);
                }
                continue;
            }
            EnsureNamespace(ns);
        }
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Shows single types (types from libraries, such as vector structs) at their full name.</summary>
    public void AddTypes(IEnumerable<Type> types)
    {
        int top = LuaNative.lua_gettop(L);
        foreach (var t in types)
        {
            if (t.IsNested || t.ContainsGenericParameters) continue;
            if (!_singleTypes.Contains(t)) _singleTypes.Add(t);
            string ns = t.Namespace ?? "";
            if (ns.Length == 0) Env.L.PushGlobalTable();
            else LuaNamespaces.PushTable(Env.L, ns);
            LuaNative.PushString(L, t.Name);
            PushClassTable(L, t);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, top);
        }
    }

    private unsafe void EnsureNamespace(string ns)
    {
        if (_namespaceIds.ContainsKey(ns)) return;
        int id = _namespaceNames.Count;
        _namespaceNames.Add(ns);
        _namespaceIds[ns] = id;
        int top = LuaNative.lua_gettop(L);
        LuaNamespaces.PushTable(Env.L, ns);
        int table = LuaNative.lua_gettop(L);
        if (LuaNative.lua_getmetatable(L, table) == 0)
        {
            LuaNative.lua_createtable(L, 0, 1);
            LuaNative.lua_pushvalue(L, table);
            PushClosure(L, &Dispatch.NamespaceGet, id, 1);
            SetField(L, -2, "__index");
            LuaNative.lua_setmetatable(L, table);
        }
        LuaNative.lua_settop(L, top);
    }

    /// <summary>The assemblies shown, in the order they were bound.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblyOrder;

    /// <summary>The single types shown at their full name.</summary>
    public IReadOnlyList<Type> SingleTypes => _singleTypes;

    /// <summary>The type named <paramref name="name"/> in namespace <paramref name="nsId"/> among
    /// the assemblies this state shows; null when there is none.</summary>
    public Type? FindType(int nsId, string name)
    {
        if ((uint)nsId >= (uint)_namespaceNames.Count) return null;
        string ns = _namespaceNames[nsId];
        foreach (var a in _assemblies)
        {
            var t = TypeCatalog.Of(a).Find(ns, name);
            if (t != null) return t;
        }
        return null;
    }

    internal static void SetField(IntPtr l, int table, string name)
    {
        table = LuaNative.lua_absindex(l, table);
        LuaNative.PushString(l, name);
        LuaNative.lua_insert(l, -2);
        LuaNative.lua_rawset(l, table);
    }
}

internal sealed partial class BindingState
{
    public int GetShim => _getRef;
    public int SetShim => _setRef;
    public int InvokeShim => _invokeRef;

    public void PushShim(IntPtr l, int shimRef) => LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, shimRef);
}
