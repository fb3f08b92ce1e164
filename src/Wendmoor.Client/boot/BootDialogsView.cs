using System.Collections;
using System.Globalization;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>
/// The boot dialogs built from the loading package: the offline dialog (retry with an optional
/// countdown, or quit), the update dialog and the clean-cache dialog. Each show is a step task whose
/// last value is the player's answer. It reads nothing of the boot: the package, the boot texts, the
/// configuration look-up and each frame's seconds come in from its owner.
/// </summary>
internal sealed class BootDialogsView
{
    private enum DialogResult { None, Cancel, Ok }

    /// <summary>Sorting order of the clean-cache dialog.</summary>
    private const int CleanCacheSortingOrder = 10;

    private readonly string _package;
    private readonly Func<string, string?> _bootText;
    private readonly Func<string, string?> _configText;
    private readonly Func<float> _frameSeconds;

    public UiComponent? OfflineView;
    public UiButton? OfflineCancel;
    public UiButton? OfflineOk;
    public UiTextField? OfflineText;

    public UiComponent? UpdateView;
    public UiButton? UpdateCancel;
    public UiButton? UpdateOk;
    public UiTextField? UpdateText;

    private DialogResult _offlineResult;
    private DialogResult _updateResult;

    /// <param name="package">The package whose "OffLineTips" and "UpDateTips" components are the dialogs.</param>
    /// <param name="bootText">A boot text in the current language by its prefix; null when absent.</param>
    /// <param name="configText">A configuration value by its key; null when absent.</param>
    /// <param name="frameSeconds">The seconds of the current frame (the countdown runs on them).</param>
    public BootDialogsView(string package, Func<string, string?> bootText, Func<string, string?> configText, Func<float> frameSeconds)
    {
        _package = package;
        _bootText = bootText;
        _configText = configText;
        _frameSeconds = frameSeconds;
    }

    /// <summary>The dialogs as the boot stages take them.</summary>
    public BootDialogs ForStages() => new(ShowOffline, HideOffline, text => ShowUpdate(text), HideUpdate);

    /// <summary>Shows the offline dialog until OK (true) or cancel (false). A positive countdown
    /// (seconds) counts down on the OK button, "{label}({seconds})", and answers OK when it runs out;
    /// 0 answers OK at once; a negative one waits for a click. The dialog stays up; callers hide it.</summary>
    public IEnumerator ShowOffline(string? text, float countdown)
    {
        if (OfflineView == null || OfflineView.isDisposed)
        {
            OfflineView = CreateDialog("OffLineTips", out OfflineCancel, out OfflineOk, out OfflineText, out var title, "n22");
            if (OfflineView == null)
            {
                // Without the package there is nothing to ask; go on as if the player retried.
                yield return true;
                yield break;
            }
            SetTitle(title, _bootText("UpdateTips_title_"));
            SetTitle(OfflineOk, _bootText("Offline_Ok_"));
            SetTitle(OfflineCancel, _bootText("Offline_Cancel_"));
            OfflineCancel?.onClick.Add(() => _offlineResult = DialogResult.Cancel);
            OfflineOk?.onClick.Add(() => _offlineResult = DialogResult.Ok);
        }
        var view = OfflineView;
        view.visible = true;
        UiRoot.inst.AddChild(view);
        if (!string.IsNullOrEmpty(text) && OfflineText != null) OfflineText.text = text;
        _offlineResult = DialogResult.None;
        string okLabel = _bootText("Offline_Ok_") ?? "";
        float left = countdown;
        int shownSeconds = left > 0 ? CeilSeconds(left) : 0;
        SetTitle(OfflineOk, left > 0 ? CountdownLabel(okLabel, shownSeconds) : okLabel);
        if (left == 0) _offlineResult = DialogResult.Ok;

        while (true)
        {
            if (_offlineResult != DialogResult.None)
            {
                yield return _offlineResult == DialogResult.Ok;
                yield break;
            }
            if (countdown > 0)
            {
                int seconds = CeilSeconds(left);
                if (seconds != shownSeconds && seconds > 0)
                {
                    shownSeconds = seconds;
                    SetTitle(OfflineOk, CountdownLabel(okLabel, seconds));
                }
                left -= _frameSeconds();
                if (left < 0)
                {
                    _offlineResult = DialogResult.Ok;
                    continue;
                }
            }
            yield return null;
        }
    }

    /// <summary>Asks the player to retry (true) or quit (false) after <paramref name="error"/>: the
    /// offline dialog without countdown, closed again afterwards. The step task's last value is
    /// the answer.</summary>
    public IEnumerator AskRetryOrQuit(string? error)
    {
        var retry = true;
        yield return StepAnswer.Await(ShowOffline(error, -1), b => retry = b);
        HideOffline();
        yield return retry;
    }

    public void HideOffline()
    {
        if (OfflineView != null) OfflineView.visible = false;
    }

    /// <summary>Shows the update dialog until OK (true) or cancel (false). The text may be a
    /// configuration key whose value is shown instead.</summary>
    public IEnumerator ShowUpdate(string? text)
    {
        if (UpdateView == null || UpdateView.isDisposed)
        {
            UpdateView = CreateDialog("UpDateTips", out UpdateCancel, out UpdateOk, out UpdateText, out var title, "n19");
            if (UpdateView == null)
            {
                yield return true;
                yield break;
            }
            SetTitle(title, _bootText("UpdateTips_title_"));
            SetTitle(UpdateOk, _bootText("UpdateTips_BtnOk_"));
            SetTitle(UpdateCancel, _bootText("UpdateTips_BtnCancel_"));
            UpdateCancel?.onClick.Add(() => _updateResult = DialogResult.Cancel);
            UpdateOk?.onClick.Add(() => _updateResult = DialogResult.Ok);
        }
        var view = UpdateView;
        view.visible = true;
        UiRoot.inst.AddChild(view);
        if (!string.IsNullOrEmpty(text))
        {
            string? s = _configText(text);
            if (string.IsNullOrEmpty(s))
            {
                Debug.Log($"showUpdateMsgView no errorStr {text}");
                if (UpdateText != null) UpdateText.text = text;
            }
            else
            {
                Debug.Log($"showUpdateMsgView errorStr {s}");
                if (UpdateText != null) UpdateText.text = s;
            }
        }
        _updateResult = DialogResult.None;
        Debug.Log("showUpdateMsgView done");
        while (_updateResult == DialogResult.None) yield return null;
        yield return _updateResult == DialogResult.Ok;
    }

    public void HideUpdate()
    {
        if (UpdateView != null) UpdateView.visible = false;
    }

    /// <summary>Shows a new clean-cache dialog (every call makes one); cancel disposes it, OK runs
    /// <paramref name="clean"/> and keeps it open.</summary>
    public void ShowCleanCache(Action clean)
    {
        var view = CreateDialog("UpDateTips", out var cancel, out var ok, out var message, out var title, "n19");
        if (view == null) return;
        view.sortingOrder = CleanCacheSortingOrder;
        SetTitle(cancel, _bootText("CleanCache_BtnCancel_"));
        SetTitle(ok, _bootText("CleanCache_BtnOk_"));
        SetTitle(title, _bootText("CleanCache_title_"));
        if (message != null) message.text = _bootText("CleanCache_text_") ?? "";
        cancel?.onClick.Add(() => view.Dispose());
        ok?.onClick.Add(() => clean());
        Debug.Log("showCleanCacheView done");
    }

    /// <summary>Disposes the offline and the update dialog, each when present.</summary>
    public void Remove()
    {
        if (OfflineView != null)
        {
            OfflineView.Dispose();
            OfflineView = null;
            OfflineCancel = OfflineOk = null;
            OfflineText = null;
        }
        if (UpdateView != null)
        {
            UpdateView.Dispose();
            UpdateView = null;
            UpdateCancel = UpdateOk = null;
            UpdateText = null;
        }
    }

    /// <summary>Creates a dialog of the loading package, full screen with its size bound to the
    /// root, visible on top of the root.</summary>
    private UiComponent? CreateDialog(string component, out UiButton? cancel, out UiButton? ok, out UiTextField? message,
        out UiObject? title, string titleName)
    {
        cancel = ok = null;
        message = null;
        title = null;
        if (UiPackage.CreateObject(_package, component) is not UiComponent view)
        {
            Debug.LogError($"the dialog {component} could not be created");
            return null;
        }
        cancel = view.GetChild<UiButton>("n10");
        ok = view.GetChild<UiButton>("n11");
        message = view.GetChild<UiTextField>("n8");
        title = view.GetChild(titleName);
        var root = UiRoot.inst;
        view.MakeFullScreen();
        view.AddRelation(root, RelationType.Size);
        view.visible = true;
        root.AddChild(view);
        return view;
    }

    private static void SetTitle(UiObject? target, string? text)
    {
        switch (target)
        {
            case UiLabel label: label.title = text ?? ""; break;
            case UiTextField field: field.text = text ?? ""; break;
        }
    }

    private static int CeilSeconds(float seconds) => (int)MathF.Ceiling(seconds);

    private static string CountdownLabel(string label, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}({1})", label, seconds);
}
