using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>The loading panel as scripts see it: the members they have always used, each handed on
/// to the <see cref="LoadingPanel"/> that does the work. The fields scripts read and write are
/// properties over the panel's own.</summary>
public partial class GameMain
{
    public const string LoadingUIPackageName = "UI/Loading";

    /// <summary>Name of the package "UI/Loading" holds, and of its panel component.</summary>
    private const string LoadingPackage = "Loading";

    private LoadingPanel? m_Loading;

    private LoadingPanel Loading => m_Loading ??= new LoadingPanel(LoadingPackage,
        (eventName, eventKey, eventValue) => OnLoadingThreshold(eventName, eventKey, eventValue));

    public UiComponent? loadingUIPanel { get => Loading.Panel; set => Loading.Panel = value; }
    public UiTextField? loadingMsg { get => Loading.Message; set => Loading.Message = value; }
    public UiObject? loadingMsgBg { get => Loading.MessageBackground; set => Loading.MessageBackground = value; }
    public UiTextField? loadingProgresMsg { get => Loading.ProgressText; set => Loading.ProgressText = value; }
    public UiProgressBar? loadingBar { get => Loading.Bar; set => Loading.Bar = value; }
    public UiTextField? versionMsg { get => Loading.VersionText; set => Loading.VersionText = value; }
    public UiGroup? healthInfo { get => Loading.HealthInfo; set => Loading.HealthInfo = value; }
    /// <summary>Reserved for a repair button; never assigned.</summary>
    public UiObject? repairBtn { get => Loading.RepairButton; set => Loading.RepairButton = value; }

    public bool isSmoothLoading { get => Loading.IsSmoothLoading; set => Loading.IsSmoothLoading = value; }
    public float curLoadingValue { get => Loading.SmoothValue; set => Loading.SmoothValue = value; }

    /// <summary>Loading thresholds already reported (60, 97, 100); kept for the process.</summary>
    public Dictionary<int, int> dicReportHitProgressMap
    {
        get => Loading.ReportedThresholds;
        set => Loading.ReportedThresholds = value;
    }

    /// <summary>Adds the loading package from the built-in resources (once) with "font" as the
    /// toolkit's default font.</summary>
    public void AddLoadingPackage()
    {
        UiConfig.defaultFont = "font";
        if (UiPackage.GetByPath(LoadingUIPackageName) == null && UiPackage.AddPackage(LoadingUIPackageName) == null)
            Debug.LogError($"the loading package {LoadingUIPackageName} could not be added");
    }

    /// <summary>Adds the loading package and draws its generated art ahead, and reads the system
    /// fonts, from a worker while the window opens (nothing else touches the toolkit's packages before the boot starts, and the
    /// caller hands over to the boot only once this returned); the boot's
    /// <see cref="AddLoadingPackage"/> then finds the package added and the panel finds its art
    /// drawn. A package that is not there is left to the boot, which says so.</summary>
    [Wendmoor.Scripting.ScriptHidden]
    public static void PrepareLoadingPackage()
    {
        // The system fonts the panel's texts use until the game registers its own are searched
        // for and read here too.
        FontManager.SystemFont();
        if (Resources.FindFile(LoadingUIPackageName + "_ui") == null) return;
        UiConfig.defaultFont = "font";
        var package = UiPackage.GetByPath(LoadingUIPackageName) ?? UiPackage.AddPackage(LoadingUIPackageName);
        if (package == null) return;
        foreach (var item in package.artNames) package.GetTexture(item);
    }

    /// <summary>Creates the loading panel on top of the UI root; does nothing when one exists.</summary>
    public void createLoadingUIPanel() => Loading.Create("AppVer:" + Application.version);

    /// <summary>Puts a picture into the panel's "Bg" loader (the boot's background picture).</summary>
    public void SetLoadingBackground(object? picture) => Loading.SetBackground(picture);

    public void setLoadingMsg(string? tips) => Loading.SetMessage(tips);

    public void setLoadingProgressTips(string? tips) => Loading.SetProgressText(tips);

    /// <summary>Sets the bar (0-100) and sends each loading threshold's report once per process.</summary>
    public void setLoadingProgress(double value) => Loading.SetProgress(value);

    /// <summary>Sends a loading-threshold event to the SDK bridge (added with the bridge).</summary>
    partial void OnLoadingThreshold(string eventName, string eventKey, string eventValue);

    public void setVersionTips(string? tips) => Loading.SetVersionText(tips);

    /// <summary>Shows or hides the bar, the message, its background and the percentage together.</summary>
    public void showLoadingProgress(bool isBarShow) => Loading.ShowProgress(isBarShow);

    public void showLoadingView(bool isShow) => Loading.Show(isShow);

    public void setLoadingChildIndex(int index) => Loading.SetChildIndex(index);

    /// <summary>Disposes the dialogs and the panel (each when present), stops the self-advancing
    /// progress. The loading package stays added.</summary>
    public void removeLoadingPackage()
    {
        RemoveDialogs();
        Loading.Remove();
    }

    /// <summary>Shows the health notice exactly when the version-server data's "userAgreement" is "1".</summary>
    public void UpdataAgreementState() => Loading.ShowHealthInfo(getPath("userAgreement") == "1");

    /// <summary>Turns on the self-advancing progress from <paramref name="from"/>.</summary>
    public void StartSmoothLoading(float from) => Loading.StartSmooth(from);

    /// <summary>One frame of the self-advancing progress.</summary>
    partial void AdvanceLoadingProgress() => Loading.Advance(Time.deltaTime);
}
