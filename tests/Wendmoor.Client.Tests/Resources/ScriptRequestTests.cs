/*
 * Runs a Lua script that passes a plain table as the request object to the resource manager, and
 * checks that the table's functions are called back with assets, names and the request id. The
 * constructor resets the manager, creates the script host, copies the sample content onto that
 * host's disk and only then starts the creation task, because the index is read from the mounted
 * disk.
 */
using Wendmoor.Client.Tests.Boot;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>Scripts ask the resource manager for assets with a Lua table as the request.</summary>
public sealed class ScriptRequestTests : IDisposable
{
    private readonly ScriptHost _host;

    public ScriptRequestTests()
    {
        ResHost.Reset();
        _host = new ScriptHost();
        ResHost.MountSampleCopy(_host.Disk);
        var create = GameLib.RoutineManager.Inst.StartRoutine(Res.Create());
        Until(() => create.IsDone);
    }

    public void Dispose()
    {
        _host.Dispose();
        ResHost.Reset();
        // ResHost.Reset turns remote resources on, so the flag is switched off again after it.
        GameLib.GameConfig.UseRemoteResource = false;
    }

    private void Until(Func<bool> done) => _host.Host.RunUntil(done);

    [Fact]
    public void A_table_request_receives_the_assets_and_the_end()
    {
        _host.Run("""
            got, finished = {}, nil
            local req = {}
            function req:IsValid() return true end
            function req:OnLoadFinish(id, name, obj) got[#got + 1] = name .. "=" .. obj.width end
            function req:OnFinish(id) finished = id end
            function req:OnLoadError(why) got[#got + 1] = "error " .. why end
            local R = GameLib.ResManager.ResManager
            reqId = R.AsyncLoadAssets({ "Assets/Textures/Scene/Actor.png", "assets/textures/common/panel.png" }, req)
            """);
        // The first returned value stays null until OnFinish has stored the id.
        Until(() => _host.Run("return finished")[0] != null);
        // Sorting makes the comparison independent of the order in which the two assets arrive.
        var result = _host.Run("table.sort(got) return table.concat(got, ','), finished == reqId, GameLib.ResManager.ResManager.GetBundleNameByAsset('ASSETS/TEXTURES/COMMON/PANEL.PNG')");
        Assert.Equal("Assets/Textures/Scene/Actor.png=64,assets/textures/common/panel.png=128", result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal("public/abs/android/assets/textures/common.ab", result[2]);
        _host.Run("GameLib.ResManager.ResManager.UnloadAssets(reqId)");
        // Unloading by request id drops the bundle's count to 0, but its loader can still be
        // found.
        Assert.Equal(0, Res.GetBundleLoader("public/abs/android/assets/textures/scene.ab")!.Reference);
    }
}
