using System.Collections;
using System.Globalization;
using Wendmoor.Engine;
using Wendmoor.UI;
using UtilityTool;

namespace GameLib;

/// <summary>The boot dialogs built from the loading package: the offline dialog (retry with an
/// optional countdown, or quit), the update dialog and the clean-cache dialog.</summary>
public partial class GameMain
{
    public UiComponent? offlineMsgView;
    public UiButton? offlineBtnCancel;
    public UiButton? offlineBtnOk;
    public UiTextField? offlineMsgText;

    public UiComponent? updateMsgView;
    public UiButton? updateBtnCancel;
    public UiButton? updateBtnOk;
    public UiTextField? updateMsgText;

    private enum DialogResult { None, Cancel, Ok }

    private DialogResult m_OfflineResult;
    private DialogResult m_UpdateResult;

    /// <summary>Sorting order of the clean-cache dialog.</summary>
    private const int CleanCacheSortingOrder = 10;

    /// <summary>Shows the offline dialog until OK (true) or cancel (false). A positive countdown
    /// (seconds) counts down on the OK button, "{label}({seconds})", and answers OK when it runs out;
    /// 0 answers OK at once; a negative one waits for a click. The dialog stays up; callers hide it.</summary>
    public IEnumerator showOfflineMsgView(string? text, float cntDonwTime)
    {
        if (offlineMsgView == null || offlineMsgView.isDisposed)
        {
            offlineMsgView = CreateDialog("OffLineTips", out offlineBtnCancel, out offlineBtnOk, out offlineMsgText, out var title, "n22");
            if (offlineMsgView == null)
            {
                // Without the package there is nothing to ask; go on as if the player retried.
                yield return true;
                yield break;
            }
            SetTitle(title, BootText("UpdateTips_title_"));
            SetTitle(offlineBtnOk, BootText("Offline_Ok_"));
            SetTitle(offlineBtnCancel, BootText("Offline_Cancel_"));
            offlineBtnCancel?.onClick.Add(() => m_OfflineResult = DialogResult.Cancel);
            offlineBtnOk?.onClick.Add(() => m_OfflineResult = DialogResult.Ok);
        }
        var view = offlineMsgView;
        view.visible = true;
        UiRoot.inst.AddChild(view);
        if (!string.IsNullOrEmpty(text) && offlineMsgText != null) offlineMsgText.text = text;
        m_OfflineResult = DialogResult.None;
        string okLabel = BootText("Offline_Ok_") ?? "";
        float left = cntDonwTime;
        int shownSeconds = left > 0 ? CeilSeconds(left) : 0;
        SetTitle(offlineBtnOk, left > 0 ? CountdownLabel(okLabel, shownSeconds) : okLabel);
        if (left == 0) m_OfflineResult = DialogResult.Ok;

        while (true)
        {
            if (m_OfflineResult != DialogResult.None)
            {
                yield return m_OfflineResult == DialogResult.Ok;
                yield break;
            }
            if (cntDonwTime > 0)
            {
                int seconds = CeilSeconds(left);
                if (seconds != shownSeconds && seconds > 0)
                {
                    shownSeconds = seconds;
                    SetTitle(offlineBtnOk, CountdownLabel(okLabel, seconds));
                }
                left -= Time.deltaTime;
                if (left < 0)
                {
                    m_OfflineResult = DialogResult.Ok;
                    continue;
                }
            }
            yield return null;
        }
    }

    /// <summary>Asks the player to retry (true) or quit (false) after <paramref name="error"/>: the
    /// offline dialog without countdown, closed again afterwards. The step task's last value is
    /// the answer.</summary>
    internal IEnumerator AskRetryOrQuit(string? error)
    {
        var retry = true;
        yield return StepAnswer.Await(showOfflineMsgView(error, -1), b => retry = b);
        hideOfflineMsgView();
        yield return retry;
    }

    public void hideOfflineMsgView()
    {
        if (offlineMsgView != null) offlineMsgView.visible = false;
    }

    /// <summary>Shows the update dialog until OK (true) or cancel (false). The text may be a
    /// configuration key whose value is shown instead.</summary>
    public IEnumerator showUpdateMsgView(string? text)
    {
        if (updateMsgView == null || updateMsgView.isDisposed)
        {
            updateMsgView = CreateDialog("UpDateTips", out updateBtnCancel, out updateBtnOk, out updateMsgText, out var title, "n19");
            if (updateMsgView == null)
            {
                yield return true;
                yield break;
            }
            SetTitle(title, BootText("UpdateTips_title_"));
            SetTitle(updateBtnOk, BootText("UpdateTips_BtnOk_"));
            SetTitle(updateBtnCancel, BootText("UpdateTips_BtnCancel_"));
            updateBtnCancel?.onClick.Add(() => m_UpdateResult = DialogResult.Cancel);
            updateBtnOk?.onClick.Add(() => m_UpdateResult = DialogResult.Ok);
        }
        var view = updateMsgView;
        view.visible = true;
        UiRoot.inst.AddChild(view);
        if (!string.IsNullOrEmpty(text))
        {
            string? s = GameConfig.GetStringValue(text, null);
            if (string.IsNullOrEmpty(s))
            {
                Debug.Log($"showUpdateMsgView no errorStr {text}");
                if (updateMsgText != null) updateMsgText.text = text;
            }
            else
            {
                Debug.Log($"showUpdateMsgView errorStr {s}");
                if (updateMsgText != null) updateMsgText.text = s;
            }
        }
        m_UpdateResult = DialogResult.None;
        Debug.Log("showUpdateMsgView done");
        while (m_UpdateResult == DialogResult.None) yield return null;
        yield return m_UpdateResult == DialogResult.Ok;
    }

    public void hideUpdateMsgView()
    {
        if (updateMsgView != null) updateMsgView.visible = false;
    }

    /// <summary>Disposes the offline and the update dialog, each when present.</summary>
    private void RemoveDialogs()
    {
        if (offlineMsgView != null)
        {
            offlineMsgView.Dispose();
            offlineMsgView = null;
            offlineBtnCancel = offlineBtnOk = null;
            offlineMsgText = null;
        }
        if (updateMsgView != null)
        {
            updateMsgView.Dispose();
            updateMsgView = null;
            updateBtnCancel = updateBtnOk = null;
            updateMsgText = null;
        }
    }

    /// <summary>Shows a new clean-cache dialog (every call makes one); cancel disposes it.</summary>
    public void showCleanCacheView()
    {
        var view = CreateDialog("UpDateTips", out var cancel, out var ok, out var message, out var title, "n19");
        if (view == null) return;
        view.sortingOrder = CleanCacheSortingOrder;
        SetTitle(cancel, BootText("CleanCache_BtnCancel_"));
        SetTitle(ok, BootText("CleanCache_BtnOk_"));
        SetTitle(title, BootText("CleanCache_title_"));
        if (message != null) message.text = BootText("CleanCache_text_") ?? "";
        cancel?.onClick.Add(() => view.Dispose());
        // OK keeps the dialog open: no cleaning action is defined (CleanCache does nothing).
        ok?.onClick.Add(CleanCache);
        Debug.Log("showCleanCacheView done");
    }

    /// <summary>Does nothing: what a clean would remove is not defined, and a guessed delete could
    /// wipe the downloaded packages.</summary>
    public void CleanCache() { }

    /// <summary>Creates a dialog of the loading package, full screen with its size bound to the
    /// root, visible on top of the root.</summary>
    private static UiComponent? CreateDialog(string component, out UiButton? cancel, out UiButton? ok, out UiTextField? message,
        out UiObject? title, string titleName)
    {
        cancel = ok = null;
        message = null;
        title = null;
        if (UiPackage.CreateObject(LoadingPackage, component) is not UiComponent view)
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

    /// <summary>A plain boot text: the configuration value of the prefix followed by the current
    /// language code; null when absent.</summary>
    public static string? BootText(string prefix) => GameConfig.GetStringValue(prefix + BootLanguage(), null);

    /// <summary>The language the boot texts are shown in: the current language of localisation.</summary>
    public static string BootLanguage() => LangManager.GetCurLang();
}
