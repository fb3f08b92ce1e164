namespace Wendmoor.Scripting.Binding;

/// <summary>
/// A script function held by C# delegates. Delegates of any type made from the same function share
/// one callback, and each delegate type is made once per callback, so the same function always
/// gives an equal delegate (removing a handler works). A call is a protected call through the
/// environment's message handler; a script error is reported to the binder's error log and the
/// delegate returns the default value, so it never unwinds into the C# caller (unless the caller
/// asked for it with <see cref="ScriptCallbacks.ReportToCaller"/>). After the
/// environment is disposed the delegate reports once and then does nothing; called off the main
/// thread it only reports.
/// </summary>
internal sealed class LuaCallback : LuaReference
{
    private Delegate? _first;
    private Dictionary<Type, Delegate>? _others;
    private bool _reportedDead;

    public LuaCallback(BindingState state, int reference) : base(state.Data, reference) => State = state;

    public BindingState State { get; }

    public Delegate As(Type delegateType)
    {
        if (_first != null && _first.GetType() == delegateType) return _first;
        if (_others != null && _others.TryGetValue(delegateType, out var d)) return d;
        d = DelegateFactory.For(delegateType)(this);
        if (_first == null) _first = d;
        else (_others ??= new())[delegateType] = d;
        State.RegisterDelegate(d, this);
        ScriptCallbacks.AddScriptDelegate(d);
        return d;
    }

    /// <summary>Prepares a call: saves the stack top, pushes the message handler and the function.
    /// Returns the state pointer, or zero when the call cannot be made (it was reported).</summary>
    public IntPtr Begin(int nargs, out int top)
    {
        top = 0;
        if (!IsValid)
        {
            // Reported once: a component that outlived a reload calls it every frame.
            if (!_reportedDead)
                State.ReportError("a script callback was called after its Lua environment was disposed or the function released; its later calls are dropped without a report");
            _reportedDead = true;
            return IntPtr.Zero;
        }
        if (!State.Env.IsMainThread)
        {
            State.ReportError("a script callback was called off the main thread; the call was dropped");
            return IntPtr.Zero;
        }
        var L = State.L;
        top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, nargs + 4) == 0)
        {
            State.ReportError("a script callback could not be called: the Lua stack is full");
            return IntPtr.Zero;
        }
        State.Env.PushMessageHandler(State.Env.L);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>Runs the call; false when the script raised (reported), or, inside
    /// <see cref="ScriptCallbacks.ReportToCaller"/>, throws the error to the C# caller.</summary>
    public bool Call(IntPtr L, int top, int nargs, int nresults)
    {
        string? error = ScriptCallbacks.ProtectedCall(State.Env, L, top + 1, nargs, nresults);
        if (error == null) return true;
        State.ReportError("script callback error: " + error);
        return false;
    }

    /// <summary>Any other failure of the call (a result that does not convert, say).</summary>
    public void Fail(Exception e)
    {
        if (e is ScriptCallbackException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        string text = LuaGlue.ExceptionText(e);
        if (ScriptCallbacks.CallerReports) throw new ScriptCallbackException(text, e);
        State.ReportError("script callback error: " + text);
    }

    ~LuaCallback()
    {
        // Runs on the finaliser thread before the base class queues the reference's release.
        if (!LuaBinder.TraceReleasedCallbacks) return;
        string types = _first == null ? "none" : _first.GetType().Name + (_others == null ? "" : ", " + string.Join(", ", _others.Keys.Select(t => t.Name)));
        try { LuaBinder.TraceLog($"script callback released (registry reference {Reference}, delegates: {types})"); }
        catch { /* a failing log sink must not take the finaliser thread down */ }
    }

    public static void End(IntPtr L, int top)
    {
        if (L != IntPtr.Zero) LuaNative.lua_settop(L, top);
    }
}
