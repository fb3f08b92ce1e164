using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Data;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Scripts;

/// <summary>A script sends a request through the HTTP session with a Lua callback, against a loopback
/// server, and gets the reply on the main thread.</summary>
[Collection("data-engine")]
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
        HttpUtils.m_Inst = null;
    }

    [Fact]
    public void A_script_session_calls_its_lua_callback_with_the_reply()
    {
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
}
