/*
 * Lets C# code hold a Lua table through an ordinary interface, turning each call on the generated
 * proxy into a protected Lua call. Create attaches the LuaScriptTable to a new proxy; Invoke then
 * maps the called MethodInfo to a cached InterfaceMember, which tells methods, property accessors
 * and event accessors apart, and hands it to the table with the arguments. LuaScriptTable.Invoke
 * pushes a shim, the table, the member name and the arguments, converts the results and puts the
 * Lua stack back to the height it found.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// A script table seen by C# as an interface. The proxy type is generated once per interface
/// (<see cref="DispatchProxy"/>); its methods call the table's functions with the table as
/// <c>self</c>, its properties read and write the table's fields. Failures in the script are
/// reported to the binder's error log and give the default value.
/// </summary>
public class LuaInterfaceProxy : DispatchProxy
{
    internal LuaScriptTable? Table { get; private set; }

    internal static LuaInterfaceProxy Create(Type interfaceType, LuaScriptTable table)
    {
        // The second argument is a Type, so this binds to DispatchProxy.Create and does not
        // recurse. That method constructs the proxy without arguments, which is why Table is set
        // afterwards.
        var proxy = (LuaInterfaceProxy)Create(interfaceType, typeof(LuaInterfaceProxy));
        proxy.Table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod == null) return null;
        var plan = InterfaceMember.For(targetMethod);
        return Table == null ? plan.Default : Table.Invoke(plan, args ?? Array.Empty<object?>());
    }

    public override string ToString() => "script table as " + GetType().GetInterfaces().FirstOrDefault()?.Name;
}

/// <summary>What one interface method means for a script table.</summary>
internal sealed class InterfaceMember
{
    public enum Kinds { Method, Getter, Setter, Event }

    [NoReset("built once per interface method")]
    private static readonly ConcurrentDictionary<MethodInfo, InterfaceMember> s_members = new();

    private InterfaceMember(MethodInfo m)
    {
        Method = m;
        ReturnType = m.ReturnType;
        // The generated proxy method unboxes what Invoke returns, so a value type needs a boxed
        // zero value here: int gives 0, while string and void give null.
        Default = ReturnType.IsValueType && ReturnType != typeof(void) ? Activator.CreateInstance(ReturnType) : null;
        Name = m.Name;
        Kind = Kinds.Method;
        // The special-name flag keeps an ordinary method that happens to be called get_x from
        // being taken for a property. "get_Health" becomes a Getter named "Health"; event
        // accessors keep their prefix, which then shows in the error message.
        if (m.IsSpecialName)
        {
            if (m.Name.StartsWith("get_", StringComparison.Ordinal)) { Kind = Kinds.Getter; Name = m.Name[4..]; }
            else if (m.Name.StartsWith("set_", StringComparison.Ordinal)) { Kind = Kinds.Setter; Name = m.Name[4..]; }
            else if (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal)) Kind = Kinds.Event;
        }
        Parameters = m.GetParameters();
    }

    public MethodInfo Method { get; }
    public Kinds Kind { get; }
    public string Name { get; }
    public Type ReturnType { get; }
    public object? Default { get; }
    public ParameterInfo[] Parameters { get; }

    /// <summary>
    /// Threads racing on a new method may each build an InterfaceMember, but one is stored and
    /// returned to all. That is harmless because the constructor only derives data from the
    /// MethodInfo.
    /// </summary>
    public static InterfaceMember For(MethodInfo m) => s_members.GetOrAdd(m, static m => new InterfaceMember(m));
}

/// <summary>The script table behind an interface proxy.</summary>
internal sealed class LuaScriptTable : LuaReference
{
    public LuaScriptTable(BindingState state, int reference) : base(state.Data, reference) => State = state;

    public BindingState State { get; }

    public object? Invoke(InterfaceMember member, object?[] args)
    {
        if (member.Kind == InterfaceMember.Kinds.Event)
        {
            State.ReportError($"a script table cannot take C# event handlers ({member.Method.DeclaringType?.Name}.{member.Name})");
            return null;
        }
        // Must come before the Lua stack is touched, since a Lua state may not be used from two
        // threads at once.
        if (!IsValid || !State.Env.IsMainThread)
        {
            State.ReportError($"{member.Method.DeclaringType?.Name}.{member.Name} was called on a script table whose Lua environment is gone or off the main thread");
            return member.Default;
        }
        var L = State.L;
        int top = LuaNative.lua_gettop(L);
        try
        {
            // The handler, shim, table and name need four slots besides the arguments. The throw
            // lands in the catch below, so a full stack is handled like other conversion failures.
            if (LuaNative.lua_checkstack(L, args.Length + 6) == 0) throw new InvalidOperationException("the Lua stack is full");
            State.Env.PushMessageHandler(State.Env.L);
            int nargs;
            switch (member.Kind)
            {
                case InterfaceMember.Kinds.Getter:
                    State.PushShim(L, State.GetShim);
                    LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, Reference);
                    LuaNative.PushString(L, member.Name);
                    // The two arguments are the table and the name. The single result replaces the
                    // shim at top + 2, above the handler slot top + 1 that Call passes on.
                    if (!Call(member, L, top, 2, 1)) return member.Default;
                    return State.ToClr(L, top + 2, member.ReturnType);
                case InterfaceMember.Kinds.Setter:
                    State.PushShim(L, State.SetShim);
                    LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, Reference);
                    LuaNative.PushString(L, member.Name);
                    // C# passes the assigned value as the last argument of a set accessor.
                    State.PushAny(L, args.Length > 0 ? args[^1] : null);
                    Call(member, L, top, 3, 0);
                    return null;
            }
            State.PushShim(L, State.InvokeShim);
            LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, Reference);
            LuaNative.PushString(L, member.Name);
            nargs = 2;
            var ps = member.Parameters;
            for (int i = 0; i < ps.Length; i++)
            {
                // Out parameters send nothing to Lua. For bool TryGet(string key, out int v),
                // nargs ends at 3 (table, name, key), and the results are read as the return value
                // at top + 2 and v at top + 3.
                if (ps[i].IsOut) continue;
                State.PushAny(L, args[i]);
                nargs++;
            }
            if (!Call(member, L, top, nargs, LuaNative.MULTRET)) return member.Default;
            int idx = top + 2;
            int last = LuaNative.lua_gettop(L);
            object? result = member.Default;
            if (member.ReturnType != typeof(void))
            {
                // A missing result (type below TNIL) or a nil keeps the default, so a script
                // function that returns nothing gives 0 for an int method. The index still
                // advances, because the return value holds its place before the ref and out
                // values.
                if (idx <= last && LuaNative.lua_type(L, idx) > LuaNative.TNIL) result = State.ToClr(L, idx, member.ReturnType);
                idx++;
            }
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                // The proxy copies by-ref entries of args back to the caller's variables, so
                // storing here is what delivers them. When the script returned too few results,
                // the entry stays as it was.
                if (idx <= last) args[i] = State.ToClr(L, idx, ps[i].ParameterType.GetElementType()!);
                idx++;
            }
            return result;
        }
        catch (Exception e) when (e is not ScriptCallbackException)
        {
            string text = LuaGlue.ExceptionText(e);
            // The filter above lets a ScriptCallbackException from Call pass untouched, so it is
            // neither wrapped again nor logged here.
            if (ScriptCallbacks.CallerReports) throw new ScriptCallbackException(text, e);
            State.ReportError($"script table as {member.Method.DeclaringType?.Name}: {member.Name}: {text}");
            return member.Default;
        }
        finally { LuaNative.lua_settop(L, top); }
    }

    /// <summary>Runs the call; false when the script raised (reported), or, inside
    /// <see cref="ScriptCallbacks.ReportToCaller"/>, throws the error to the C# caller.</summary>
    private bool Call(InterfaceMember member, IntPtr L, int top, int nargs, int nresults)
    {
        string? error = ScriptCallbacks.ProtectedCall(State.Env, L, top + 1, nargs, nresults);
        if (error == null) return true;
        State.ReportError($"script table as {member.Method.DeclaringType?.Name}: {member.Name}: {error}");
        return false;
    }
}
