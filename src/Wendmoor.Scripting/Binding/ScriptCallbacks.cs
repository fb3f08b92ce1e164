namespace Wendmoor.Scripting.Binding;

/// <summary>
/// Who reports a failing script callback (a delegate made from a script function, or a script table
/// behind an interface). Normally the binder does: it logs "script callback error: ..." and the C#
/// caller gets the default value. Inside <see cref="ReportToCaller"/> the failure is thrown to the
/// C# code that made the call as a <see cref="ScriptCallbackException"/>, so that code reports it in
/// its own words. The scope covers the calls made directly inside it: callbacks that run while the
/// script itself is running (nested calls) are reported by the binder as usual.
/// </summary>
public static class ScriptCallbacks
{
    // Main thread only, like every call into Lua; thread-static so another thread never sees it.
    [NoReset("the depth of calls in progress on this thread; back to 0 when they return")]
    [ThreadStatic] private static int t_depth;

    // Every delegate made from a script function, so callers can tell them from C# delegates.
    [NoReset("weak: an entry goes with its delegate")]
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, object> s_scriptDelegates = new();

    /// <summary>Until the returned scope is disposed, failing script callbacks throw to their caller.</summary>
    public static Scope ReportToCaller()
    {
        t_depth++;
        return new Scope(true);
    }

    /// <summary>As <see cref="ReportToCaller()"/> when <paramref name="callee"/> is a script
    /// callback (a delegate made from a script function or a script table behind an interface);
    /// a scope that changes nothing for C# objects, whose own failures stay theirs.</summary>
    public static Scope ReportToCaller(object? callee) => IsScript(callee) ? ReportToCaller() : default;

    /// <summary>True for delegates made from script functions and for script tables behind interfaces.</summary>
    public static bool IsScript(object? o) => o is LuaInterfaceProxy || o is Delegate d && s_scriptDelegates.TryGetValue(d, out _);

    internal static void AddScriptDelegate(Delegate d) => s_scriptDelegates.AddOrUpdate(d, s_marker);

    private static readonly object s_marker = new();

    internal static bool CallerReports => t_depth > 0;

    /// <summary>Leaves the scope while a script runs (its own callbacks are not the caller's);
    /// returns what <see cref="Resume"/> puts back.</summary>
    internal static int Suspend()
    {
        int depth = t_depth;
        t_depth = 0;
        return depth;
    }

    internal static void Resume(int depth) => t_depth = depth;

    /// <summary>Calls the function under <paramref name="nargs"/> arguments with the message handler
    /// at <paramref name="handler"/>, outside the caller's scope. Null when it ran; otherwise the
    /// script's error text for the caller to report, or, inside <see cref="ReportToCaller"/>, a
    /// <see cref="ScriptCallbackException"/> thrown to the C# caller.</summary>
    internal static string? ProtectedCall(LuaEnv env, IntPtr L, int handler, int nargs, int nresults)
    {
        int scope = Suspend();
        int status;
        try { status = LuaNative.lua_pcall(L, nargs, nresults, handler); }
        finally { Resume(scope); }
        if (status == 0) return null;
        string text = env.ErrorText(env.L, -1);
        if (scope > 0) throw new ScriptCallbackException(text);
        return text;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly bool _active;

        internal Scope(bool active) => _active = active;

        public void Dispose()
        {
            if (_active && t_depth > 0) t_depth--;
        }
    }
}

/// <summary>A script callback raised an error (or its result did not convert) inside
/// <see cref="ScriptCallbacks.ReportToCaller"/>; the message is the script's error text.</summary>
public sealed class ScriptCallbackException : Exception
{
    public ScriptCallbackException(string message, Exception? inner = null) : base(message, inner) { }
}
