/*
 * Sends HTTP requests from Lua to a loopback server and checks what the Lua callbacks receive and
 * how their failures are logged. A request finishes while the TestWorld runs frames, so each test
 * polls a Lua global that its callback sets. The second test also uses a Lua table as a pooled
 * item whose functions all fail.
 */
using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Data;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Client.Tests.Scripts;

/// <summary>A script sends a request through the HTTP session with a Lua callback, against a loopback
/// server, and gets the reply on the main thread.</summary>
public sealed class HttpScriptTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly LoopbackHttp _server = new();
    private readonly LuaEnv _env = new();

    public HttpScriptTests() => ScriptBindings.Install(_env);

    public void Dispose()
    {
        _env.Dispose();
        _server.Dispose();
        _host.Dispose();
        // Drops the static HTTP instance, so the next test does not go on using one made in this
        // test's world.
        HttpUtils.m_Inst = null;
    }

    [Fact]
    public void A_script_session_calls_its_lua_callback_with_the_reply()
    {
        // The address already has a query, so the added parameter is joined with & and its space
        // is escaped as %20. The reply echoes the path and query, 31 bytes in all.
        _env.SetGlobal("url", _server.Url("/hello?x=1"));
        _env.DoString(@"
            local s = UtilityTool.HttpSession(UtilityTool.HttpRequestType.Get, url)
            s:AppendParam('who', 'lua script')
            s:SetCallBack(function(ok, data, text) reply = { ok = ok, text = text, size = #data } end)
            UtilityTool.HttpUtils.Request(s)");
        _host.RunUntil(() => _env.DoString("return reply ~= nil")[0] is true);
        var r = _env.DoString("return reply.ok, reply.text, reply.size");
        Assert.Equal(new object?[] { true, "got /hello?x=1&who=lua%20script", 31L }, r);
    }

    [Fact]
    public void Script_failures_in_the_session_callback_and_in_pooled_script_tables_log_their_owners_texts()
    {
        // Binds this test assembly, so that the script can reach PoolProbe by its full name.
        LuaBinder.Bind(_env, typeof(PoolProbe).Assembly);
        using var log = new LogLines();
        _env.SetGlobal("url", _server.Url("/hello"));
        // Level 0 makes Lua's error leave out the source position, so the logged text can be
        // matched exactly. The callback sets called before it fails, or the wait below would never
        // see it.
        _env.DoString(@"
            local s = UtilityTool.HttpSession(UtilityTool.HttpRequestType.Get, url)
            s:SetCallBack(function(ok) called = true error('reply handler broke', 0) end)
            UtilityTool.HttpUtils.Request(s)
            Wendmoor.Client.Tests.Scripts.PoolProbe.Item = {
              OnPushToPool = function() error('push broke', 0) end,
              OnGetFromPool = function() error('get broke', 0) end,
              Destroy = function() error('destroy broke', 0) end,
            }");
        _host.RunUntil(() => _env.DoString("return called == true")[0] is true);
        Assert.True(log.Has("HttpSession error:: reply handler broke"));

        var pool = new ItemPoolEx<int, IItemPoolItem>();
        pool.SetName("scripted");
        pool.Push(1, PoolProbe.Item!);
        // The item is still handed out although its OnGetFromPool fails.
        Assert.True(pool.TryGet(1, out _));
        pool.Push(1, PoolProbe.Item!);
        pool.Clear();
        Assert.True(log.Has("ItemPoolEx scripted pushToPool item error:push broke"));
        Assert.True(log.Has("ItemPoolEx scripted getFromPool item error:get broke"));
        Assert.True(log.Has("ItemPoolEx scripted clear item error:destroy broke"));
        // Each failure must be logged by its owner, the session or the pool, and not by the
        // general script-callback messages as well.
        Assert.False(log.Has("script callback error"));
        Assert.False(log.Has("script table as"));
        PoolProbe.Item = null;
    }
}

/// <summary>Where a test script leaves a table that C# then uses as a pooled item.</summary>
public static class PoolProbe
{
    /// <summary>
    /// Holds a wrapper around a table of the test's Lua environment, so the test sets it back to
    /// null when done.
    /// </summary>
    public static IItemPoolItem? Item;
}
