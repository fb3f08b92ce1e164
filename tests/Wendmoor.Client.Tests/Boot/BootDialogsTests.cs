/*
 * Drives the boot's offline, update and clean-cache dialogs on a test host with the loading panel
 * already created. The offline and update dialogs are coroutines: StartCoroutine runs the first
 * step, which fills in the dialog, later frames advance the wait, and the task's LastValue is true
 * for OK and false for cancel. The clean-cache dialog is a plain call whose buttons act directly.
 * Helpers at the end search the UI root by name to count dialogs and find their place.
 */
using GameLib;
using UtilityTool;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

public sealed class BootDialogsTests
{
    [Fact]
    public void Offline_countdown_counts_5_to_1_on_the_ok_button_then_answers_ok_by_itself()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        var task = m.StartCoroutine(m.showOfflineMsgView("Cannot reach the version server.", 5));
        // The first label is already there because StartCoroutine runs up to the first wait; the
        // loop then records each change of the title.
        var labels = new List<string> { m.offlineBtnOk!.title };
        int frames = 0;
        // The limit of 400 frames turns a countdown that never ends into a failed assertion
        // instead of a hang.
        while (!task.IsDone && frames < 400)
        {
            t.Frames(1);
            frames++;
            if (labels[^1] != m.offlineBtnOk.title) labels.Add(m.offlineBtnOk.title);
        }
        Assert.True(task.IsDone);
        Assert.Equal(true, task.LastValue);
        // Five counts in about 300 frames is 60 frames per count; the two spare frames allow for
        // the steps that start and end the wait.
        Assert.InRange(frames, 300, 302);
        Assert.Equal(new[] { "Retry(5)", "Retry(4)", "Retry(3)", "Retry(2)", "Retry(1)" }, labels);
        Assert.Equal("Update", ((UiLabel)m.offlineMsgView!.GetChild("n22")!).title);
        Assert.Equal("Quit", m.offlineBtnCancel!.title);
        Assert.Equal("Cannot reach the version server.", m.offlineMsgText!.text);
        // The dialog stays up for the caller to hide.
        Assert.True(m.offlineMsgView.visible);
        m.hideOfflineMsgView();
        Assert.False(m.offlineMsgView.visible);
    }

    [Fact]
    public void Offline_countdown_0_answers_ok_at_once_and_a_negative_one_waits_for_a_click()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        var now = m.StartCoroutine(m.showOfflineMsgView("first", 0));
        // The answer is there at the first step; the task ends when it is next resumed.
        Assert.Equal(true, now.LastValue);
        t.Frames(1);
        Assert.True(now.IsDone);

        // Reused: an empty text keeps the message, and the label has no countdown.
        var dialog = m.offlineMsgView;
        var wait = m.StartCoroutine(m.showOfflineMsgView("", -1));
        Assert.Same(dialog, m.offlineMsgView);
        Assert.Equal("first", m.offlineMsgText!.text);
        Assert.Equal("Retry", m.offlineBtnOk!.title);
        // Twice the length of the five-count wait above, to show that a negative countdown does
        // not answer by itself.
        t.Frames(600);
        Assert.False(wait.IsDone);
        t.Tap(m.offlineBtnCancel!);
        t.Frames(1);
        Assert.True(wait.IsDone);
        Assert.Equal(false, wait.LastValue);

        // A click beats a running countdown.
        var clicked = m.StartCoroutine(m.showOfflineMsgView("again", 5));
        // Half of the first count, so the countdown is still running when the button is tapped.
        t.Frames(30);
        t.Tap(m.offlineBtnOk);
        t.Frames(1);
        Assert.True(clicked.IsDone);
        Assert.Equal(true, clicked.LastValue);
        // Three calls have shown the dialog by now, and they share one instance under the root.
        Assert.Equal(1, CountNamed("OffLineTips"));
    }

    [Fact]
    public void The_dialog_is_on_top_of_the_panel_and_follows_the_language()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        // Set before the dialog is shown, because the button text is looked up while the dialog is
        // being filled in.
        CacheUtils.jsonData!["lang"] = "zh";
        var m = t.Main;
        m.StartCoroutine(m.showOfflineMsgView("x", -1));
        // Later children are drawn above earlier ones, so the last index is the top.
        Assert.Equal(UiRoot.inst.numChildren - 1, UiRoot.inst.GetChildIndex(m.offlineMsgView!));
        Assert.Equal("重试", m.offlineBtnOk!.title);
        // Touches on the dialog's dim mask do not reach the panel under it.
        Assert.Same(m.offlineMsgView, FindAncestorDialog(UiRoot.inst.HitTestScreen(10, 10)));
    }

    [Fact]
    public void Update_dialog_shows_a_config_key_value_or_the_text_and_answers_the_click()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        // This text is a key in the configuration, so the dialog shows the value stored under it.
        // The text of the second call below is not a key and is shown as it stands.
        var task = m.StartCoroutine(m.showUpdateMsgView("NeedUpdate"));
        Assert.Equal("A new version is out.", m.updateMsgText!.text);
        Assert.Equal("OK", m.updateBtnOk!.title);
        Assert.Equal("Cancel", m.updateBtnCancel!.title);
        Assert.Equal("Update", ((UiLabel)m.updateMsgView!.GetChild("n19")!).title);
        Assert.Contains(t.Lines, l => l.Text == "showUpdateMsgView errorStr A new version is out.");
        // The update dialog has no countdown, so it must still be waiting after 100 frames.
        t.Frames(100);
        Assert.False(task.IsDone);
        t.Tap(m.updateBtnOk);
        t.Frames(1);
        Assert.True(task.IsDone);
        Assert.Equal(true, task.LastValue);

        var second = m.StartCoroutine(m.showUpdateMsgView("Download 5 MB?"));
        Assert.Equal("Download 5 MB?", m.updateMsgText.text);
        Assert.Contains(t.Lines, l => l.Text == "showUpdateMsgView no errorStr Download 5 MB?");
        Assert.Contains(t.Lines, l => l.Text == "showUpdateMsgView done");
        t.Tap(m.updateBtnCancel);
        t.Frames(1);
        Assert.Equal(false, second.LastValue);
        m.hideUpdateMsgView();
        Assert.False(m.updateMsgView.visible);
    }

    [Fact]
    public void Every_clean_cache_call_makes_a_new_dialog_that_cancel_disposes_and_ok_keeps()
    {
        using var t = new BootUiHost();
        t.CreatePanel();
        var m = t.Main;
        m.showCleanCacheView();
        m.showCleanCacheView();
        var dialogs = Named("UpDateTips");
        Assert.Equal(2, dialogs.Count);
        // The later of the two dialogs, as the list follows child order. It lies on top and
        // receives the taps.
        var d = dialogs[1];
        Assert.Equal(10, d.sortingOrder);
        Assert.Equal("Clean cache", ((UiLabel)d.GetChild("n19")!).title);
        Assert.Equal("Clean the downloaded resources?", ((UiTextField)d.GetChild("n8")!).text);
        Assert.Equal("Clean", ((UiButton)d.GetChild("n11")!).title);
        // Tapping the clean button leaves the dialog in place, so its cancel button can still be
        // tapped next.
        t.Tap(d.GetChild("n11")!);
        Assert.False(d.isDisposed);
        t.Tap(d.GetChild("n10")!);
        Assert.True(d.isDisposed);
        // Cancel disposes just its own dialog; the one from the first call stays under the root.
        Assert.Single(Named("UpDateTips"));
        Assert.Contains(t.Lines, l => l.Text == "showCleanCacheView done");
    }

    /// <summary>
    /// Climbs from the touched object, itself included, to the offline dialog. A null start, or a
    /// chain without the dialog, gives null.
    /// </summary>
    private static UiObject? FindAncestorDialog(UiObject? o)
    {
        for (; o != null; o = o.parent)
            if (o.name == "OffLineTips") return o;
        return null;
    }

    /// <summary>
    /// Looks at direct children of the root, hidden ones too, and returns them from bottom to top.
    /// </summary>
    private static List<UiComponent> Named(string name)
    {
        var list = new List<UiComponent>();
        var root = UiRoot.inst;
        for (int i = 0; i < root.numChildren; i++)
            if (root.GetChildAt(i) is UiComponent c && c.name == name) list.Add(c);
        return list;
    }

    private static int CountNamed(string name) => Named(name).Count;
}
