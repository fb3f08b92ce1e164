/*
 * Checks the boot's loading panel on GameMain: how it is sized, created, filled, advanced and
 * removed. BootUiHost gives each test a headless screen; CreatePanel brings the panel up, and
 * stepping frames drives the self-advancing progress, resizing and UI timers. The panel hangs
 * under UiRoot.inst and comes from a loading package that can be prepared on another thread
 * beforehand. Removing the panel leaves that package in place, so the panel can be made again.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

public sealed class LoadingPanelTests
{
    /// <summary>
    /// The expected sizes never go below 750 by 1334, and one side grows to match the screen's
    /// shape. 1125x2436 keeps the width 750 and gets the height 750 * 2436 / 1125 = 1624. 640x960
    /// keeps the height 1334 and gets the width 1334 * 640 / 960 = 889.3, so 889.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 750, 1334)]
    [InlineData(1125, 2436, 750, 1624)]
    [InlineData(720, 1280, 750, 1334)]
    [InlineData(640, 960, 889, 1334)]
    public void Design_resolution_fits_the_design_area_to_the_screen(int w, int h, int dw, int dh)
    {
        Assert.Equal((dw, dh), GameMain.ComputeDesignResolution(w, h));
    }

    [Fact]
    public void A_resized_screen_gets_a_new_design_resolution_then_the_script_callback()
    {
        using var t = new BootUiHost(1080, 1920);
        t.CreatePanel();
        Assert.Equal(750, ContentScaler.inst.designResolutionX);
        Assert.Equal(1334, ContentScaler.inst.designResolutionY);
        // The last argument is the number of decimals compared, so the root's height only has to
        // round to 1334.
        Assert.Equal(1334, UiRoot.inst.height, 0);
        int calls = 0;
        t.Main.SetStageReSizeCallBack(() =>
        {
            calls++;
            // The callback sees the new design resolution already.
            Assert.Equal(1624, ContentScaler.inst.designResolutionY);
        });
        t.Headless.Resize(1125, 2436);
        t.Frames(2);
        // Two frames ran after the resize, yet the callback came only once.
        Assert.Equal(1, calls);
        Assert.Equal(750, ContentScaler.inst.designResolutionX);
        Assert.Contains(t.Lines, l => l.Text.StartsWith("onStageResized:", StringComparison.Ordinal));
        // The panel is bound to the root's size and follows it.
        Assert.Equal(UiRoot.inst.width, t.Main.loadingUIPanel!.width, 1);
        Assert.Equal(UiRoot.inst.height, t.Main.loadingUIPanel.height, 1);
        Assert.Equal(1624, UiRoot.inst.height, 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the package added and its art drawn on another thread first, as the program does
    public void The_panel_is_created_once_with_its_named_children_and_empty_texts(bool preparedAhead)
    {
        using var t = new BootUiHost();
        var art = new List<object?>();
        if (preparedAhead)
        {
            OnAnotherThread(GameMain.PrepareLoadingPackage);
            var prepared = UiPackage.GetByPath(GameMain.LoadingUIPackageName)!;
            // Asking for each texture now gives the objects that the boot must hand out again
            // later.
            foreach (var item in prepared.artNames) art.Add(prepared.GetTexture(item));
            Assert.NotEmpty(art);
        }
        t.CreatePanel();
        var m = t.Main;
        if (preparedAhead)
        {
            // The boot took the package and the art drawn ahead instead of making them again.
            var package = UiPackage.GetByPath(GameMain.LoadingUIPackageName)!;
            Assert.Equal(art, package.artNames.Select(i => (object?)package.GetTexture(i)));
        }
        var panel = m.loadingUIPanel!;
        Assert.Same(UiRoot.inst, panel.parent);
        Assert.NotNull(m.loadingMsg);
        Assert.NotNull(m.loadingMsgBg);
        Assert.NotNull(m.loadingProgresMsg);
        Assert.NotNull(m.loadingBar);
        Assert.NotNull(m.healthInfo);
        Assert.IsAssignableFrom<UiLoader>(panel.GetChild("Bg"));
        Assert.Equal("", m.loadingMsg!.text);
        Assert.Equal("", m.loadingProgresMsg!.text);
        Assert.Equal(0, m.loadingBar!.value);
        Assert.Equal("AppVer:" + Application.version, m.versionMsg!.text);
        Assert.False(m.healthInfo!.visible);

        m.createLoadingUIPanel();
        Assert.Same(panel, m.loadingUIPanel);
        // Counted under the root, because a second panel could hang there while the field still
        // pointed to the first.
        Assert.Equal(1, CountChildren(UiRoot.inst, "Loading"));
        Assert.Empty(t.Errors);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, as the program does while its
    /// window opens, and waits for it (the test goes on on its own thread, the host's).</summary>
    private static void OnAnotherThread(Action work)
    {
        // An exception in the work is not handed over by Join; unhandled on this thread, it ends
        // the test process.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Without_a_loading_package_only_the_boot_reports_it()
    {
        using var t = new BootUiHost();
        foreach (var f in Directory.GetFiles(Application.resourcesPath, "Loading_ui*", SearchOption.AllDirectories)) File.Delete(f);
        // Preparing ahead with no package present must stay silent, so that the player's log shows
        // the failure once, from the boot.
        OnAnotherThread(GameMain.PrepareLoadingPackage);
        t.Frames(1); // lines logged on other threads reach the log in the next frame
        Assert.Empty(t.Errors);
        t.Main.AddLoadingPackage();
        // AddLoadingPackage logs two errors, one naming the missing file and one naming the
        // package.
        Assert.Single(t.Errors, e => e.Contains("Loading_ui.json not found", StringComparison.Ordinal));
        Assert.Single(t.Errors, e => e == $"the loading package {GameMain.LoadingUIPackageName} could not be added");
    }

    [Fact]
    public void Panel_operations_set_texts_bar_visibility_and_order()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        var other = new UiComponent { name = "screen" };
        UiRoot.inst.AddChild(other);
        m.setLoadingMsg("Checking the version...");
        m.setLoadingProgressTips("35%");
        m.setLoadingProgress(35);
        m.setVersionTips("AppVer:1.0.0 ResVer:FF");
        Assert.Equal("Checking the version...", m.loadingMsg!.text);
        Assert.Equal("35%", m.loadingProgresMsg!.text);
        Assert.Equal(35, m.loadingBar!.value);
        Assert.Equal("AppVer:1.0.0 ResVer:FF", m.versionMsg!.text);

        m.showLoadingProgress(false);
        // The switch covers the bar, the message with its background and the percentage; the
        // version text stays visible.
        Assert.All(new UiObject[] { m.loadingBar, m.loadingMsg, m.loadingMsgBg!, m.loadingProgresMsg }, o => Assert.False(o.visible));
        Assert.True(m.versionMsg.visible);
        m.showLoadingProgress(true);
        Assert.True(m.loadingBar.visible && m.loadingMsgBg!.visible);

        m.showLoadingView(false);
        Assert.False(m.loadingUIPanel!.visible);
        m.showLoadingView(true);

        Assert.Equal(1, UiRoot.inst.GetChildIndex(other));
        // Index 5 lies beyond the two children, so the panel moves to the last place, 1, instead
        // of raising an error.
        m.setLoadingChildIndex(5);
        Assert.Equal(1, UiRoot.inst.GetChildIndex(m.loadingUIPanel));
        m.setLoadingChildIndex(0);
        Assert.Equal(0, UiRoot.inst.GetChildIndex(m.loadingUIPanel));

        // The boot's background picture goes into the "Bg" loader; nothing else is touched.
        var picture = Texture2D.FromRgba(4, 4, new byte[64], "loadingbg");
        m.SetLoadingBackground(picture);
        Assert.Same(picture, ((UiLoader)m.loadingUIPanel.GetChild("Bg")!).texture!.nativeTexture);
        // Passing null does not empty the loader; it still has a texture afterwards.
        m.SetLoadingBackground(null);
        Assert.NotNull(((UiLoader)m.loadingUIPanel.GetChild("Bg")!).texture);
    }

    [Fact]
    public void Self_advancing_progress_steps_one_a_frame_to_95_then_by_seconds_and_stops_at_100()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        m.StartSmoothLoading(75);
        var shown = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            t.Frames(1);
            shown.Add(m.loadingProgresMsg!.text);
        }
        // Starting at 75, twenty frames add one point each and show "76%" to "95%".
        Assert.Equal(Enumerable.Range(76, 20).Select(v => v + "%"), shown);
        Assert.Equal(95, m.loadingBar!.value, 3);

        // From 95 on it grows by the frame's seconds: one point a second at any frame rate.
        t.Frames(60);
        // Sixty frames of 1/60 second make one second, hence one point: 95 becomes 96.
        Assert.Equal("96%", m.loadingProgresMsg!.text);
        Assert.Equal(96, m.curLoadingValue, 2);
        // Four more seconds lead to 100; the two extra frames carry the value past it in spite of
        // float rounding.
        t.Frames(4 * 60 + 2);
        Assert.Equal("100%", m.loadingProgresMsg.text);
        Assert.Equal(100, m.loadingBar.value);
        float stopped = m.curLoadingValue;
        // The value itself ends a little above 100 while text and bar show exactly 100. From then
        // on the frames leave both alone, so a text set by the scripts stays.
        Assert.True(stopped > 100);
        m.setLoadingProgressTips("scripts took over");
        t.Frames(10);
        Assert.Equal(stopped, m.curLoadingValue);
        Assert.Equal("scripts took over", m.loadingProgresMsg.text);
    }

    [Fact]
    public void Loading_thresholds_are_remembered_once_each_for_the_process()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        // Just below the first threshold, 60, so nothing is remembered.
        m.setLoadingProgress(59.9);
        Assert.Empty(m.dicReportHitProgressMap);
        m.setLoadingProgress(100);
        // One jump to 100 passes all three thresholds, and each is entered, lowest first.
        Assert.Equal(new[] { 60, 97, 100 }, m.dicReportHitProgressMap.Keys);
        m.removeLoadingPackage();
        m.createLoadingUIPanel();
        m.setLoadingProgress(100);
        // The map outlives the panel: reaching 100 again on a new panel adds nothing.
        Assert.Equal(3, m.dicReportHitProgressMap.Count);
    }

    [Fact]
    public void Removing_the_loading_package_disposes_the_panel_and_dialogs_and_a_second_call_does_nothing()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        // The coroutine waits for an answer from the player. Removing the dialog does not complete
        // it, as the IsDone check further down shows.
        var offline = m.StartCoroutine(m.showOfflineMsgView("no network", -1));
        var panel = m.loadingUIPanel!;
        var dialog = m.offlineMsgView!;
        m.StartSmoothLoading(80);
        t.Frames(1);

        m.removeLoadingPackage();
        Assert.True(panel.isDisposed && dialog.isDisposed);
        Assert.Null(m.loadingUIPanel);
        Assert.Null(m.offlineMsgView);
        Assert.Null(m.loadingBar);
        Assert.False(m.isSmoothLoading);
        Assert.Equal(0, m.curLoadingValue);
        // Only the panel and the dialogs are disposed; the package stays registered, which is what
        // allows the new panel at the end.
        Assert.NotNull(UiPackage.GetByPath(GameMain.LoadingUIPackageName));
        Assert.Equal(0, UiRoot.inst.numChildren);

        // With the panel gone, a second removal and the setters must do nothing, without logging
        // an error.
        m.removeLoadingPackage();
        m.setLoadingMsg("after removal");
        m.setLoadingProgress(50);
        t.Frames(2);
        Assert.Empty(t.Errors);
        Assert.False(offline.IsDone);

        // A new panel can be made from the package that stayed.
        m.createLoadingUIPanel();
        Assert.NotNull(m.loadingUIPanel);
    }

    [Fact]
    public void Quitting_runs_the_ui_timers_once_and_disposes_the_root()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        int ticks = 0;
        UiTimers.inst.AddUpdate(() => ticks++);
        var root = UiRoot.inst;
        t.Frames(2);
        Assert.Equal(2, ticks);
        t.Host.FinishQuit();
        // Two frames gave two ticks, and FinishQuit runs the timers one last time: 2 + 1 = 3.
        Assert.Equal(3, ticks);
        Assert.True(root.isDisposed);
    }

    /// <summary>
    /// Looks at direct children only, not at deeper levels.
    /// </summary>
    private static int CountChildren(UiComponent c, string name)
    {
        int n = 0;
        for (int i = 0; i < c.numChildren; i++) if (c.GetChildAt(i).name == name) n++;
        return n;
    }
}
