using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>A Lua function held by C#: <see cref="Call"/> runs it in protected mode (a Lua error
/// becomes a <see cref="LuaScriptException"/>).</summary>
public sealed class ScriptFunction : LuaReference
{
    internal ScriptFunction(LuaStateData data, int reference) : base(data, reference) { }

    /// <summary>Calls with the given arguments; returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var env = Data.Env;
        if (!IsValid) throw new ObjectDisposedException(nameof(ScriptFunction), "the Lua function was released or its environment disposed");
        var L = env.L;
        int top = L.GetTop();
        try
        {
            env.PushMessageHandler(L);
            int handler = L.GetTop();
            Push(L);
            foreach (var a in args) env.PushValue(L, a);
            var status = L.PCall(args.Length, -1, handler);
            if (status != LuaStatus.OK) throw new LuaScriptException(env.ErrorText(L, -1));
            int n = L.GetTop() - handler;
            if (n == 0) return Array.Empty<object?>();
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = env.ToValue(L, handler + 1 + i);
            return results;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Calls with no arguments and drops the results (the timer path: no allocation).</summary>
    public void CallWithoutResults()
    {
        var env = Data.Env;
        if (!IsValid) throw new ObjectDisposedException(nameof(ScriptFunction), "the Lua function was released or its environment disposed");
        var L = env.L;
        int top = L.GetTop();
        try
        {
            env.PushMessageHandler(L);
            Push(L);
            if (L.PCall(0, 0, top + 1) != LuaStatus.OK) throw new LuaScriptException(env.ErrorText(L, -1));
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Calls and returns the first result (or null).</summary>
    public object? Invoke(params object?[] args)
    {
        var r = Call(args);
        return r.Length > 0 ? r[0] : null;
    }
}
