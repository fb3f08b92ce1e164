using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wendmoor.Scripting.Binding;

internal sealed partial class BindingState
{
    private readonly Dictionary<IntPtr, WeakReference<LuaCallback>> _callbacks = new();
    private readonly ConditionalWeakTable<Delegate, LuaCallback> _delegateOwners = new();
    private readonly Dictionary<(IntPtr, Type), WeakReference<LuaInterfaceProxy>> _proxies = new();
    private readonly ConditionalWeakTable<object, Dictionary<EventInfo, Delegate>> _assignedHandlers = new();
    private readonly Dictionary<EventInfo, Delegate> _assignedStaticHandlers = new();
    private int _pruneAt = 64;

    public void ReportError(string message)
    {
        try { ErrorLog(message); }
        catch { /* a failing log sink must not take the caller down */ }
    }

    /// <summary>A delegate of <paramref name="type"/> for the value at <paramref name="idx"/>: a
    /// script function (the same function gives an equal delegate), a C# delegate object, or nil.</summary>
    public Delegate? DelegateFor(IntPtr l, int idx, Type type)
    {
        int t = LuaNative.lua_type(l, idx);
        if (t <= LuaNative.TNIL) return null;
        if (t == LuaNative.TUSERDATA && ObjectAt(l, idx) is Delegate d && type.IsInstanceOfType(d)) return d;
        if (t != LuaNative.TFUNCTION) throw LuaArgs.Bad(l, idx, "function");
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate))
            throw new InvalidOperationException("a script function needs a concrete delegate type here");
        IntPtr key = LuaNative.lua_topointer(l, idx);
        if (!_callbacks.TryGetValue(key, out var weak) || !weak.TryGetTarget(out var cb) || !cb.IsValid)
        {
            LuaNative.lua_pushvalue(l, idx);
            cb = new LuaCallback(this, LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX));
            _callbacks[key] = new WeakReference<LuaCallback>(cb);
            PruneCaches();
        }
        return cb.As(type);
    }

    /// <summary>A delegate for a held script function.</summary>
    public Delegate DelegateFor(ScriptFunction fn, Type type)
    {
        if (fn.Data != Data || !fn.IsValid) throw new InvalidOperationException("the script function belongs to another or a disposed Lua environment");
        int top = LuaNative.lua_gettop(L);
        try
        {
            fn.Push(Env.L);
            return DelegateFor(L, -1, type)!;
        }
        finally { LuaNative.lua_settop(L, top); }
    }

    internal void RegisterDelegate(Delegate d, LuaCallback cb) => _delegateOwners.AddOrUpdate(d, cb);

    /// <summary>Pushes the script function a delegate was made from; false for other delegates.</summary>
    private bool TryPushScriptFunction(IntPtr l, Delegate d)
    {
        if (!_delegateOwners.TryGetValue(d, out var cb) || !cb.IsValid) return false;
        LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, cb.Reference);
        return true;
    }

    /// <summary>The C# object that implements <paramref name="interfaceType"/> over the script
    /// table at <paramref name="idx"/> (one per table and interface).</summary>
    public object ProxyFor(IntPtr l, int idx, Type interfaceType)
    {
        var key = (LuaNative.lua_topointer(l, idx), interfaceType);
        if (_proxies.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) && existing.Table!.IsValid) return existing;
        LuaNative.lua_pushvalue(l, idx);
        var table = new LuaScriptTable(this, LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX));
        var proxy = LuaInterfaceProxy.Create(interfaceType, table);
        _proxies[key] = new WeakReference<LuaInterfaceProxy>(proxy);
        PruneCaches();
        return proxy;
    }

    /// <summary><c>obj.someEvent = fn</c>: replaces the handler scripts assigned to this event
    /// before (C# subscribers stay); nil removes it.</summary>
    public void AssignEvent(IntPtr l, object? target, EventInfo e, int valueIndex)
    {
        if (target == null && e.AddMethod is { IsStatic: false })
            throw new InvalidOperationException($"event '{e.Name}' needs an object");
        var handlers = target == null ? _assignedStaticHandlers : _assignedHandlers.GetOrCreateValue(target);
        var added = DelegateFor(l, valueIndex, e.EventHandlerType!);
        if (handlers.TryGetValue(e, out var old))
        {
            e.RemoveEventHandler(target, old);
            handlers.Remove(e);
        }
        if (added == null) return;
        e.AddEventHandler(target, added);
        handlers[e] = added;
    }

    // Entries of collected delegates and proxies are dropped now and then.
    private void PruneCaches()
    {
        if (_callbacks.Count + _proxies.Count < _pruneAt) return;
        foreach (var (k, w) in _callbacks.ToList())
            if (!w.TryGetTarget(out var cb) || !cb.IsValid) _callbacks.Remove(k);
        foreach (var (k, w) in _proxies.ToList())
            if (!w.TryGetTarget(out var p) || !p.Table!.IsValid) _proxies.Remove(k);
        _pruneAt = Math.Max(64, (_callbacks.Count + _proxies.Count) * 2);
    }
}
