/*
 * Tests the version and download steps of GameMain's boot, mostly against local development
 * services that record requests and can be told to fail. A test creates a BootServicesHost, starts
 * a step as a coroutine and runs frames until it ends or the offline dialog shows, then checks the
 * recorded forms, log lines and panel texts. The steps depend on each other: the version reply has
 * to arrive before the version file is loaded, and that before the required packages. The last two
 * tests need no services and check the size text and progress mapping alone.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Client.Tests.Boot;

public sealed class VersionCheckTests
{
    [Fact]
    public void Version_check_mount_and_required_download_against_the_dev_services()
    {
        using var t = new BootServicesHost();
        t.CreatePanel();
        var m = t.Main;
        var progress = new List<double>();
        var run = m.StartCoroutine(Sequence(m));
        t.FramesUntil(() => run.IsDone, eachFrame: () =>
        {
            var v = m.loadingBar!.value;
            // Stores a value only when it differs from the last one, so the list holds the bar's
            // movements and not one entry per frame.
            if (progress.Count == 0 || progress[^1] != v) progress.Add(v);
        }, what: "the version steps did not finish");

        var form = Assert.Single(t.Services.Records.VersionRequests);
        Assert.Equal(new[] { "bundleName", "bundleVersion", "spid", "cver", "serverId", "platform" }, form.Fields.Select(f => f.Key));
        Assert.Equal("Android", form["platform"]);
        Assert.Equal(t.Services.ResUrl, m.resPath);
        Assert.Equal(t.Content.Version, m.resVersion);
        Assert.NotNull(m.resVersionData);
        // The version is shown in hexadecimal: 6699 would read 1A2B.
        Assert.Equal($"AppVer:{Application.version} ResVer:{t.Content.Version:X}", m.versionMsg!.text);
        // Every required package is on the disk now, and the bar ran from 20 up to 70.
        Assert.Equal(0UL, Native.DiskManager_InitDependsFileInfo());
        Assert.Equal(1, t.Count("DiskManager_SetResTimesnap ok"));
        // Without a required package that is missing from the shipped set there is nothing to
        // download, so the bar is checked only when one exists.
        if (t.Content.Packages.Any(p => p.Required && !p.Shipped))
        {
            Assert.Equal(1, t.Count("OnLoadDepends done"));
            Assert.Equal(70, progress[^1], 3);
            // Pairs each value with its successor, so 20, 45, 70 gives (20, 45) and (45, 70); a
            // single step backwards fails.
            Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), string.Join(",", progress));
            Assert.Equal("70%", m.loadingProgresMsg!.text);
        }
        Assert.Empty(t.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text));
    }

    /// <summary>
    /// Yielding each step makes the next one wait for it, which keeps them in the order the boot
    /// needs.
    /// </summary>
    private static System.Collections.IEnumerator Sequence(GameMain m)
    {
        yield return m.initResVersion();
        yield return m.loadResVersionFile();
        yield return m.loadDependRes();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the request sent ahead is the first failed attempt
    public void Server_errors_retry_three_times_then_the_offline_dialog_counts_down_and_retries(bool sentAhead)
    {
        // Four planned errors use up the first attempt and its three retries; the fifth request,
        // sent when the countdown ends, succeeds.
        using var t = new BootServicesHost(o => o.Faults.VersionErrors = 4);
        t.CreatePanel();
        var m = t.Main;
        if (sentAhead) GameMain.SendVersionRequestEarly();
        var run = m.StartCoroutine(m.initResVersion());
        t.FramesUntil(() => m.offlineMsgView is { visible: true }, what: "no offline dialog");
        // Still four when a request was sent ahead, because that one takes the place of the first
        // attempt and is not an extra one.
        Assert.Equal(4, t.Services.Records.VersionRequests.Count);
        Assert.Equal("the version server is resting (a planned fault)", m.offlineMsgText!.text);
        Assert.Equal("Retry(5)", m.offlineBtnOk!.title);
        Assert.Equal(4, t.Count("initResVersion failed: the version server is resting (a planned fault)"));
        // The 5 s countdown runs on the game's frames alone (300 of them), so they run back to
        // back, with no real time between them; the retried request then takes real time.
        for (int i = 0; i < 400 && m.offlineMsgView!.visible; i++) t.Host.RunFrame();
        Assert.False(m.offlineMsgView!.visible, "the countdown did not retry within 400 frames");
        t.FramesUntil(() => run.IsDone, what: "the retried version request did not finish");
        Assert.Equal(5, t.Services.Records.VersionRequests.Count);
        Assert.False(m.offlineMsgView!.visible);
        Assert.Equal(t.Content.Version, m.resVersion);
    }

    [Theory]
    [InlineData(null)]  // asked as sent ahead: its reply is taken
    [InlineData("42")]  // the stored server id changed since: asked anew
    public void The_check_takes_the_request_sent_ahead_only_when_it_asks_the_same(string? serverIdSince)
    {
        using var t = new BootServicesHost();
        t.CreatePanel();
        var m = t.Main;
        GameMain.SendVersionRequestEarly();
        // Changed after the early request left, so that request carries an outdated server id and
        // its reply must not be used.
        if (serverIdSince != null) m.SetLoginServerId(int.Parse(serverIdSince));
        var run = m.StartCoroutine(m.initResVersion());
        t.FramesUntil(() => run.IsDone, what: "the version check");

        var forms = t.Services.Records.VersionRequests;
        if (serverIdSince == null) Assert.Single(forms);
        // A server id that was never stored is sent as an empty string.
        Assert.Equal(serverIdSince ?? "", forms.Last()["serverId"]);
        Assert.Equal(t.Content.Version, m.resVersion);
        Assert.Equal(1, t.Count($"initResVersion : {t.Services.VersionUrl} spid: {GameDefines.spid} cver: {Application.version}"));
        // A second check (a reload) asks again.
        int before = forms.Count;
        // The sent-ahead reply serves one check only. The recorder's list is live, so its count
        // grows with this second request.
        run = m.StartCoroutine(m.initResVersion());
        t.FramesUntil(() => run.IsDone, what: "the second version check");
        Assert.True(forms.Count > before);
        if (serverIdSince == null) Assert.Equal(2, forms.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_malformed_version_is_a_failed_attempt_and_cancel_quits()
    {
        // The reply arrives intact, but its version cannot be parsed, so it goes through the same
        // four attempts as a server error. As the server supplied no error text, the dialog shows
        // the general message.
        using var t = new BootServicesHost(o => o.ExtraData["serverCrc"] = "not a number");
        t.CreatePanel();
        var m = t.Main;
        var run = m.StartCoroutine(m.initResVersion());
        t.FramesUntil(() => m.offlineMsgView is { visible: true }, what: "no offline dialog");
        Assert.Equal("Cannot reach the version server.", m.offlineMsgText!.text);
        Assert.Equal(4, t.Count("initResVersion  error malformed reply"));
        Assert.Null(m.resVersionData);
        t.Tap(m.offlineBtnCancel!);
        t.FramesUntil(() => run.IsDone || t.Host.IsQuitting, 10);
        Assert.True(t.Host.IsQuitting);
    }

    /// <summary>
    /// A serverCrc of 0 counts as absent. A configured crc then takes the place of the reply's crc,
    /// so 99 wins over 1234, which stands only when nothing is configured.
    /// </summary>
    [Theory]
    [InlineData("0", "1234", "", 1234u)]
    [InlineData("0", "1234", "99", 99u)]
    [InlineData("777", "1234", "", 777u)]
    public void Resource_version_from_serverCrc_then_crc_then_the_configured_crc(string serverCrc, string crc, string configured, uint expected)
    {
        using var t = new BootServicesHost(o =>
        {
            o.ExtraData["serverCrc"] = serverCrc;
            o.ExtraData["crc"] = crc;
        });
        if (configured != "") GameLib.GameConfig.m_Config!["crc"] = configured;
        var run = t.Main.StartCoroutine(t.Main.initResVersion());
        t.FramesUntil(() => run.IsDone);
        Assert.Equal(expected, t.Main.resVersion);
    }

    /// <summary>
    /// Units step by 1024: 1536 / 1024 is 1.5KB and 5242880 / 1024 / 1024 is 5MB. A malformed
    /// format string does not throw; it is shown as it is with the unit after it.
    /// </summary>
    [Theory]
    [InlineData(1536UL, "{0}", "1.5KB")]
    [InlineData(5242880UL, "{0}", "5MB")]
    [InlineData(1572864UL, "{0:F2}", "1.50MB")]
    [InlineData(2048UL, "{bad", "{badKB")]
    public void Download_size_text(ulong size, string format, string expected) =>
        Assert.Equal(expected, GameMain.DownloadSizeText(size, format));

    [Fact]
    public void Download_progress_runs_from_20_to_70()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        // The value is 20 + 50 * cur / total, so 2 of 3 gives 53.333 and the text 53%. A total of
        // zero gives 20 rather than a division by zero.
        foreach (var (cur, total, text, value) in new[] { (0UL, 0UL, "20%", 20.0), (1UL, 2UL, "45%", 45.0), (2UL, 3UL, "53%", 53.333), (5UL, 5UL, "70%", 70.0) })
        {
            m.ShowDownloadProgress(cur, total);
            Assert.Equal(text, m.loadingProgresMsg!.text);
            Assert.Equal(value, m.loadingBar!.value, 2);
        }
    }
}
