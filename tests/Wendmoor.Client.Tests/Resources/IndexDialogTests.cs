/*
 * Runs the creation routine against a disk without an index until its reads are used up and the
 * offline message appears, then taps one of its buttons. OK leads to another read, which succeeds
 * because the index has been added by then; cancel quits and ends the routine without an index.
 * The boot UI host supplies the frames, and static resource state is reset both before and after a
 * test.
 */
using Wendmoor.Client.Tests.Boot;
using Wendmoor.NativeRuntime;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>An index that cannot be read after the retries asks the player: OK tries again, cancel quits.</summary>
public sealed class IndexDialogTests : IDisposable
{
    private readonly TestDisk _disk = new();
    private readonly BootUiHost _ui;

    public IndexDialogTests()
    {
        ResHost.Reset();
        _ui = new BootUiHost();
        _ui.CreatePanel();
        // Creates the index folder with an unrelated file in it, so that reading Index_All fails.
        _disk.File("public/abs/Android/readme.txt", TestDisk.Text("no index here"));
        Native.DiskManager_Setup("|", _disk.Folder, null);
    }

    public void Dispose()
    {
        _ui.Dispose();
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        ResHost.Reset();
        GameLib.GameConfig.UseRemoteResource = false;
        _disk.Dispose();
    }

    private void FramesUntil(Func<bool> done) => Wait.Until(done, () => _ui.Frames(1), "the condition");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_four_failed_reads_the_player_retries_or_quits(bool retry)
    {
        var routine = GameLib.RoutineManager.Inst.StartRoutine(Res.Create());
        FramesUntil(() => _ui.Main.offlineMsgView is { visible: true });
        Assert.Equal(Res.IndexLoadTries, _ui.Lines.Count(l => l.Text.StartsWith("load asset bundle depend all erro:", StringComparison.Ordinal)));
        Assert.StartsWith("public/abs/Android/Index_All", _ui.Main.offlineMsgText!.text);

        if (retry)
        {
            _disk.File("public/abs/Android/Index_All", IndexBytes.Of(false, ("a.ab", null, new[] { "x.png" })));
            // The file is written and the disk set up again before the tap, so the retry finds the
            // index.
            Native.DiskManager_Setup("|", _disk.Folder, null);
            _ui.Tap(_ui.Main.offlineBtnOk!);
            FramesUntil(() => routine.IsDone);
            Assert.True(Res.s_IsLoadedDep);
            Assert.False(_ui.Main.offlineMsgView!.visible);
        }
        else
        {
            _ui.Tap(_ui.Main.offlineBtnCancel!);
            FramesUntil(() => routine.IsDone);
            Assert.True(_ui.Host.IsQuitting);
            // The routine also ends when the player quits, so IsDone alone does not mean that the
            // index was loaded.
            Assert.False(Res.s_IsLoadedDep);
        }
    }
}
