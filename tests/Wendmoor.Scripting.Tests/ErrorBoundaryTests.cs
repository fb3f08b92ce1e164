/*
 * Checks that failures cross the border between C# and Lua in both directions without losing their
 * message or leaving values on the Lua stack. Exceptions in bound functions must become Lua errors
 * that pcall can catch, and errors in chunks, module loaders and the error handler must surface as
 * LuaScriptException. Throwing and its Scope count their cleanup in static fields, which the first
 * test compares with its number of calls.
 */
using KeraLua;
using Wendmoor.Scripting;

namespace Wendmoor.Scripting.Tests;

public class ErrorBoundaryTests
{
    private static int s_finallyRuns;

    /// <summary>
    /// Leaves an integer on the Lua stack and then throws, so it never reports a result count. The
    /// finally block and the scope's Dispose must both have run by the time Lua carries on.
    /// </summary>
    private static int Throwing(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        using var scope = new Scope();
        try
        {
            L.PushInteger(1); // partial results must not leak
            throw new InvalidOperationException("bound method failed");
        }
        finally { Interlocked.Increment(ref s_finallyRuns); }
    }

    private sealed class Scope : IDisposable
    {
        public static int Open;
        public Scope() => Interlocked.Increment(ref Open);
        public void Dispose() => Interlocked.Decrement(ref Open);
    }

    [Fact]
    public void Exceptions_arrive_as_lua_errors_with_scopes_restored_under_load()
    {
        using var env = new LuaEnv();
        // The table stays on top of the stack while both functions are set through index -1, and
        // the Pop below removes it.
        LuaNamespaces.PushTable(env.L, "Test.Native");
        LuaGlue.SetFunction(env.L, -1, "fail", Throwing);
        LuaGlue.SetFunction(env.L, -1, "add", s =>
        {
            var L = Lua.FromIntPtr(s);
            L.PushInteger(L.ToInteger(1) + L.ToInteger(2));
            // The number of results that were left on the stack for Lua.
            return 1;
        });
        env.L.Pop(1);

        using var stop = new CancellationTokenSource();
        // Keeps allocating managed memory so that garbage collections can fall in the middle of
        // the exceptions. The list is cleared past 1000 blocks, which holds it to about 4 MB.
        var allocator = new Thread(() =>
        {
            var keep = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                keep.Add(new byte[4096]);
                if (keep.Count > 1000) keep.Clear();
            }
        });
        allocator.Start();
        s_finallyRuns = 0;
        var r = env.DoString(@"
            local caught = 0
            for i = 1, 5000 do
              local ok, err = pcall(Test.Native.fail)
              if not ok and err == 'bound method failed' then caught = caught + 1 end
            end
            return caught, Test.Native.add(40, 2)");
        // The thread is stopped and joined before the assertions, so a failed one does not leave
        // it running.
        stop.Cancel();
        allocator.Join();
        Assert.Equal(5000L, r[0]);
        Assert.Equal(42L, r[1]);
        Assert.Equal(5000, s_finallyRuns);
        Assert.Equal(0, Scope.Open);
        Assert.Equal(0, env.L.GetTop());
    }

    [Fact]
    public void Errors_in_chunks_throw_with_the_message_handler_text()
    {
        using var env = new LuaEnv(LuaMessageHandler.GlobalErrorHandler);
        env.DoString("function errorHandler(m) return 'handled: ' .. tostring(m) end");
        // Level 0 adds no position to the message, so the handler's text can be compared exactly.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("error('boom', 0)"));
        Assert.Equal("handled: boom", e.Message);
        var syntax = Assert.Throws<LuaScriptException>(() => env.DoString("x = = 1", "chunk"));
        Assert.Contains("[string \"chunk\"]:1:", syntax.Message);
        Assert.Equal(0, env.L.GetTop());
    }

    /// <summary>
    /// A loader returns null for a name it does not know, which passes the search on; when nothing
    /// finds the module, the error is "not found". A loader that returns source which does not
    /// compile ends the search with a load error naming the file.
    /// </summary>
    [Fact]
    public void Custom_loaders_run_before_the_standard_searchers_and_fall_through_on_null()
    {
        using var env = new LuaEnv();
        env.AddLoader((ref string name) => name == "mod.a" ? "return { v = 7 }"u8.ToArray() : null);
        env.AddLoader((ref string name) => name == "bad" ? "return = 1"u8.ToArray() : null);
        Assert.Equal(7L, env.DoString("return require('mod.a').v")[0]);
        var missing = Assert.Throws<LuaScriptException>(() => env.DoString("require('nope')"));
        Assert.Contains("module 'nope' not found", missing.Message);
        var bad = Assert.Throws<LuaScriptException>(() => env.DoString("require('bad')"));
        Assert.Contains("error loading module 'bad' from file 'bad.lua':", bad.Message);
        Assert.Contains("bad.lua:1: unexpected symbol", bad.Message);
    }

    /// <summary>
    /// The handler is missing in the first case and throws in the second. Either way the message
    /// must begin with the script's own error, with the handler's failure added in brackets.
    /// </summary>
    [Theory]
    [InlineData("errorHandler = nil", "attempt to call a nil value")]
    [InlineData("function errorHandler() error('handler broke', 0) end", "handler broke")]
    public void A_failing_error_handler_still_reports_the_cause_with_file_and_line(string handler, string failure)
    {
        using var env = new LuaEnv(LuaMessageHandler.GlobalErrorHandler);
        env.AddLoader((ref string name) => name == "ui.broken" ? "local x = 1\nlocal function f( end\n"u8.ToArray() : null);
        env.DoString(handler);

        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require 'ui.broken'", "chunk"));

        Assert.StartsWith("error loading module 'ui.broken' from file 'ui/broken.lua':", e.Message);
        Assert.Contains("ui/broken.lua:2: <name> or '...' expected near 'end'", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("(errorHandler: " + failure, e.Message);
        Assert.Equal(0, env.L.GetTop());
    }
}
