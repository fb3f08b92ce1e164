/*
 * Checks that HotFix.HotReload passes the names of changed Lua modules to the registered callback.
 * The modules are real files in a temporary folder of their own. HotFix and GameConfig hold static
 * state, which Dispose puts back for the tests that follow.
 */
using System.Text.Json.Nodes;
using GameLib;

namespace Wendmoor.Client.Tests.Boot;

public sealed class HotFixTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-hotfix-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, before the constructor replaces the configuration.
    /// </summary>
    private readonly JsonObject? _savedConfig = GameConfig.m_Config;

    public HotFixTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "ui"));
        GameConfig.m_Config = new JsonObject { ["luaRoot"] = _root, ["luaSuffix"] = ".lua" };
    }

    public void Dispose()
    {
        GameConfig.m_Config = _savedConfig;
        HotFix.m_LuaCrcs = null;
        HotFix.UnRegistReloadLuaFunc();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Changed_modules_are_reported_on_every_reload_until_the_checksum_is_registered_again()
    {
        string view = Path.Combine(_root, "ui", "view.lua"), other = Path.Combine(_root, "other.lua");
        File.WriteAllText(view, "return 1");
        File.WriteAllText(other, "return 2");
        HotFix.RegistLua("ui.view", view);
        HotFix.RegistLua("other", other);
        var reloaded = new List<string>();
        HotFix.RegistReloadLuaFunc(reloaded.Add);

        HotFix.HotReload();
        Assert.Empty(reloaded);

        File.WriteAllText(view, "return 3");
        HotFix.HotReload();
        HotFix.HotReload();
        // HotReload leaves the registered checksum as it was, so a single change is reported by
        // both calls; "other" did not change and is absent.
        Assert.Equal(new[] { "ui.view", "ui.view" }, reloaded);

        HotFix.UnRegistReloadLuaFunc();
        HotFix.HotReload();
        Assert.Equal(2, reloaded.Count);
    }
}
