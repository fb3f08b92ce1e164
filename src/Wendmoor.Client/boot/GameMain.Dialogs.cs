using System.Collections;
using Wendmoor.Engine;
using Wendmoor.UI;
using UtilityTool;

namespace GameLib;

/// <summary>The boot dialogs as scripts see them: the members they have always used, each handed on
/// to the <see cref="BootDialogsView"/> that does the work. The fields scripts read and write are
/// properties over the view's own.</summary>
public partial class GameMain
{
    private BootDialogsView? m_Dialogs;

    private BootDialogsView DialogsView => m_Dialogs ??= new BootDialogsView(LoadingPackage, BootText,
        key => GameConfig.GetStringValue(key, null), () => Time.deltaTime);

    public UiComponent? offlineMsgView { get => DialogsView.OfflineView; set => DialogsView.OfflineView = value; }
    public UiButton? offlineBtnCancel { get => DialogsView.OfflineCancel; set => DialogsView.OfflineCancel = value; }
    public UiButton? offlineBtnOk { get => DialogsView.OfflineOk; set => DialogsView.OfflineOk = value; }
    public UiTextField? offlineMsgText { get => DialogsView.OfflineText; set => DialogsView.OfflineText = value; }

    public UiComponent? updateMsgView { get => DialogsView.UpdateView; set => DialogsView.UpdateView = value; }
    public UiButton? updateBtnCancel { get => DialogsView.UpdateCancel; set => DialogsView.UpdateCancel = value; }
    public UiButton? updateBtnOk { get => DialogsView.UpdateOk; set => DialogsView.UpdateOk = value; }
    public UiTextField? updateMsgText { get => DialogsView.UpdateText; set => DialogsView.UpdateText = value; }

    /// <summary>Shows the offline dialog until OK (true) or cancel (false). A positive countdown
    /// (seconds) counts down on the OK button, "{label}({seconds})", and answers OK when it runs out;
    /// 0 answers OK at once; a negative one waits for a click. The dialog stays up; callers hide it.</summary>
    public IEnumerator showOfflineMsgView(string? text, float cntDonwTime) => DialogsView.ShowOffline(text, cntDonwTime);

    /// <summary>Asks the player to retry (true) or quit (false) after <paramref name="error"/>: the
    /// offline dialog without countdown, closed again afterwards. The step task's last value is
    /// the answer.</summary>
    internal IEnumerator AskRetryOrQuit(string? error) => DialogsView.AskRetryOrQuit(error);

    public void hideOfflineMsgView() => DialogsView.HideOffline();

    /// <summary>Shows the update dialog until OK (true) or cancel (false). The text may be a
    /// configuration key whose value is shown instead.</summary>
    public IEnumerator showUpdateMsgView(string? text) => DialogsView.ShowUpdate(text);

    public void hideUpdateMsgView() => DialogsView.HideUpdate();

    /// <summary>Shows a new clean-cache dialog (every call makes one); cancel disposes it. OK keeps
    /// it open: no cleaning action is defined (<see cref="CleanCache"/> does nothing).</summary>
    public void showCleanCacheView() => DialogsView.ShowCleanCache(CleanCache);

    /// <summary>Does nothing: what a clean would remove is not defined, and a guessed delete could
    /// wipe the downloaded packages.</summary>
    public void CleanCache() { }

    /// <summary>The dialogs as the boot stages take them.</summary>
    private BootDialogs Dialogs() => DialogsView.ForStages();

    /// <summary>Disposes the offline and the update dialog, each when present.</summary>
    private void RemoveDialogs() => DialogsView.Remove();

    /// <summary>A plain boot text: the configuration value of the prefix followed by the current
    /// language code; null when absent.</summary>
    public static string? BootText(string prefix) => GameConfig.GetStringValue(prefix + BootLanguage(), null);

    /// <summary>The language the boot texts are shown in: the current language of localisation.</summary>
    public static string BootLanguage() => LangManager.GetCurLang();
}
