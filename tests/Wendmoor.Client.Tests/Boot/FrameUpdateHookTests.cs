using GameLib;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>The scripts' per-frame hook, on the headless host with its virtual clock.</summary>
public sealed class FrameUpdateHookTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Install() => _host.Run(@"
calls, total = 0, 0
GameLib.GameMain.Inst:SetFrameUpdateCallBack(function(dt) calls = calls + 1 total = total + dt end)");

    private long Calls() => (long)_host.Run("return calls")[0]!;

    [Fact]
    public void Runs_once_a_frame_with_the_frame_time_only_while_the_game_runs()
    {
        Install();
        _host.Host.Frames(3);
        Assert.Equal(0L, Calls()); // the boot has not finished: nothing runs

        _host.Main.isReady = true;
        _host.Host.Frames(30);
        Assert.Equal(30L, Calls());
        Assert.Equal(0.5, (double)_host.Run("return total")[0]!, 3);

        _host.Run("GameLib.GameMain.Inst:SetFrameUpdateCallBack(nil)");
        _host.Host.Frames(5);
        Assert.Equal(30L, Calls());
    }

    [Fact]
    public void A_raising_hook_is_logged_every_frame_and_the_frame_goes_on()
    {
        _host.Run("n = 0 GameLib.GameMain.Inst:SetFrameUpdateCallBack(function() n = n + 1 error('boom ' .. n) end)");
        _host.Main.isReady = true;
        _host.Host.Frames(3);
        Assert.Equal(3L, (long)_host.Run("return n")[0]!);
        Assert.Contains(_host.Host.Errors, e => e.Contains("boom 3", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_the_environment_drops_the_hook()
    {
        Install();
        _host.Main.isReady = true;
        _host.Host.Frames(1);
        _host.Main.DisposeEnv();
        Assert.Null(_host.Main.onFrameUpdateCallBack);
        _host.Main.isReady = true; // as a reload does once the new entry module ran
        _host.Host.Frames(2); // the old environment's function is not called
        Assert.Empty(_host.Host.Errors);
    }
}
