/*
 * Checks the boot's resource steps against local services: finding the version, mounting its
 * snapshot, then fetching required and optional packages. BootServicesHost serves the content and
 * can spoil transfers on request through its Faults options. Mount runs the version and mount
 * steps and must finish before a download starts. The tests step frames until a coroutine ends or
 * a dialog appears, then judge by counted log lines, dialog state and the number of bytes still
 * missing.
 */
using System.Collections;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Client.Tests.Boot;

public sealed class PackageDownloadTests
{
    /// <summary>
    /// The order matters: initResVersion finds the version number, and loadResVersionFile mounts
    /// the snapshot of that number.
    /// </summary>
    private static IEnumerator CheckAndMount(GameMain m)
    {
        yield return m.initResVersion();
        yield return m.loadResVersionFile();
    }

    private static void Mount(BootServicesHost t)
    {
        t.CreatePanel();
        var run = t.Main.StartCoroutine(CheckAndMount(t.Main));
        t.FramesUntil(() => run.IsDone, what: "the snapshot was not mounted");
    }

    [Fact]
    public void A_corrupted_required_package_fails_once_and_the_silent_retry_fetches_it()
    {
        using var t = new BootServicesHost(o =>
        {
            o.Faults.CorruptPath = "pkg/index.";
            // The disk itself tries a transfer a few times: spoil every one of the first round (5).
            o.Faults.CorruptTransfers = 5;
        });
        Mount(t);
        // Returns the bytes of required packages still to be fetched: above zero before the
        // download, zero once all are there.
        Assert.NotEqual(0UL, Native.DiskManager_InitDependsFileInfo());
        var run = t.Main.StartCoroutine(t.Main.loadDependRes());
        t.FramesUntil(() => run.IsDone, what: "the download did not finish");
        Assert.Equal(1, t.Count("OnLoadDependsFail"));
        Assert.Equal(1, t.Count("OnLoadDepends done"));
        // Two starts, one failure and one success show a single retry.
        Assert.Equal(2, t.Count("start LoadDepends"));
        Assert.Equal(0UL, Native.DiskManager_InitDependsFileInfo());
        // The pattern is also false when no dialog was ever created, so either state passes.
        Assert.False(t.Main.offlineMsgView is { visible: true });
    }

    [Fact]
    public void With_showConfirm_the_update_dialog_asks_for_the_size_and_OK_downloads()
    {
        using var t = new BootServicesHost(o => o.ShowConfirm = 1);
        Mount(t);
        // Read before the download starts, because the value falls to zero as packages arrive, and
        // the dialog's text is compared with it.
        ulong size = Native.DiskManager_InitDependsFileInfo();
        var run = t.Main.StartCoroutine(t.Main.loadDependRes());
        t.FramesUntil(() => t.Main.updateMsgView is { visible: true }, what: "no update dialog");
        string sizeText = GameMain.DownloadSizeText(size, "{0:F2}");
        Assert.Equal($"A download of {sizeText} is needed. Continue?", t.Main.updateMsgText!.text);
        t.Tap(t.Main.updateBtnOk!);
        t.FramesUntil(() => run.IsDone, what: "the download did not finish");
        Assert.False(t.Main.updateMsgView!.visible);
        Assert.Equal(0UL, Native.DiskManager_InitDependsFileInfo());
        Assert.False(t.Host.IsQuitting);
    }

    [Fact]
    public void Cancelling_the_update_dialog_quits_without_downloading()
    {
        using var t = new BootServicesHost(o => o.ShowConfirm = 1);
        Mount(t);
        var run = t.Main.StartCoroutine(t.Main.loadDependRes());
        t.FramesUntil(() => t.Main.updateMsgView is { visible: true }, what: "no update dialog");
        t.Tap(t.Main.updateBtnCancel!);
        // Quitting may leave the coroutine unfinished, so either sign ends the wait.
        t.FramesUntil(() => run.IsDone || t.Host.IsQuitting, 10);
        Assert.True(t.Host.IsQuitting);
        Assert.Equal(0, t.Count("start LoadDepends"));
    }

    [Fact]
    public void Without_a_version_url_the_version_comes_from_the_cdn_snapshot_file()
    {
        using var t = new BootServicesHost();
        // With an empty VersionPath no version request is made; the number is read from a file
        // below the Resource address instead.
        GameConfig.m_Config!["VersionPath"] = "";
        GameConfig.m_Config["Resource"] = t.Services.ResUrl;
        Mount(t);
        Assert.Empty(t.Services.Records.VersionRequests);
        Assert.Equal(t.Content.Version, t.Main.resVersion);
        Assert.Equal(1, t.Count("DiskManager_SetResTimesnap ok"));
    }

    [Fact]
    public void The_optional_download_reports_progress_and_success_and_a_stop_calls_neither()
    {
        using var t = new BootServicesHost();
        Mount(t);
        // The required packages are fetched first, and the optional ones must still be missing
        // afterwards.
        var deps = t.Main.StartCoroutine(t.Main.loadDependRes());
        t.FramesUntil(() => deps.IsDone);
        var m = t.Main;
        ulong total = m.GetAllExtFileSize();
        Assert.NotEqual(0UL, total);

        // Stopped at once: neither callback, and the watch ends.
        int suc = 0, err = 0;
        var seen = new List<(ulong, ulong)>();
        m.StartLoadAllExtRes(2, () => suc++, _ => err++, (c, n) => seen.Add((c, n)));
        Assert.True(m.isStartLoadAllExt);
        m.StopLoadAllExtRes();
        Assert.False(m.isStartLoadAllExt);
        // Frames go on after the stop, to give a late callback the chance to show itself.
        t.FramesWithIo(30);
        Assert.Equal((0, 0), (suc, err));

        // Started again it runs to the end.
        seen.Clear();
        m.StartLoadAllExtRes(2, () => suc++, _ => err++, (c, n) => seen.Add((c, n)));
        Assert.Equal(2u, m.startLoadAllExtCount);
        t.FramesUntil(() => suc > 0, what: "the optional download did not finish");
        Assert.Equal((1, 0), (suc, err));
        Assert.False(m.isStartLoadAllExt);
        Assert.Equal(0UL, m.GetAllExtFileSize());
        Assert.NotEmpty(seen);
        // Pairs each report with the next: the first number may stay equal but must not fall. A
        // single report makes no pair and passes.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.Item1 >= p.First.Item1));
        // Selecting the texts makes a failing check print the messages themselves.
        Assert.Empty(t.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text));
    }

    [Fact]
    public void A_snapshot_that_cannot_be_mounted_asks_the_player_and_OK_mounts_it_again()
    {
        // The snapshot list arrives spoiled once.
        using var t = new BootServicesHost(o =>
        {
            o.Faults.CorruptPath = "TimeSnaper_";
            o.Faults.CorruptTransfers = 1;
        });
        t.CreatePanel();
        var m = t.Main;
        var run = m.StartCoroutine(CheckAndMount(m));
        t.FramesUntil(() => m.offlineMsgView is { visible: true }, what: "no offline dialog");
        Assert.Equal(1, t.Count($"DiskManager_SetResTimesnap begin {t.Content.Version}"));
        Assert.NotEmpty(m.ErrorInfo);
        // No countdown: the dialog waits for the player.
        Assert.Equal("Retry", m.offlineBtnOk!.title);
        // Sixty frames without an end to the coroutine show that nothing is retried until the
        // player answers.
        t.FramesWithIo(60);
        Assert.False(run.IsDone);
        t.Tap(m.offlineBtnOk);
        t.FramesUntil(() => run.IsDone);
        // Only one transfer was spoiled, so the second attempt succeeds: two begins, one ok.
        Assert.Equal(2, t.Count($"DiskManager_SetResTimesnap begin {t.Content.Version}"));
        Assert.Equal(1, t.Count("DiskManager_SetResTimesnap ok"));
        Assert.False(m.offlineMsgView!.visible);
    }

    [Fact]
    public void An_unreachable_snapshot_version_file_asks_the_player_and_OK_fetches_it_again()
    {
        using var t = new BootServicesHost();
        GameConfig.m_Config!["VersionPath"] = "";
        // Points to a folder the service does not have, so fetching the version file fails.
        GameConfig.m_Config["Resource"] = t.Services.BaseUrl + "/res/missing/";
        t.CreatePanel();
        var m = t.Main;
        var run = m.StartCoroutine(CheckAndMount(m));
        t.FramesUntil(() => m.offlineMsgView is { visible: true }, what: "no offline dialog");
        Assert.Equal("Cannot reach the version server.", m.offlineMsgText!.text);
        Assert.Contains(t.Lines, l => l.Text.StartsWith($"TimeSnaperVersion neterror {t.Services.BaseUrl}/res/missing/Android/TimeSnaperVersion.txt", StringComparison.Ordinal));
        t.FramesWithIo(60);
        Assert.False(run.IsDone);
        // After OK the file is fetched again, from the current base.
        m.resPath = t.Services.ResUrl;
        t.Tap(m.offlineBtnOk!);
        // resVersion stays 0 until a version file has been read, so a non-zero value marks the
        // successful second fetch.
        t.FramesUntil(() => m.resVersion != 0, what: "the version file was not fetched again after OK");
        Assert.Equal(t.Content.Version, m.resVersion);
        // Once the version is known, the interrupted sequence goes on by itself to the mount.
        t.FramesUntil(() => t.Count($"DiskManager_SetResTimesnap begin {t.Content.Version}") == 1);
    }
}
