using System.Globalization;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>
/// The loading panel of the boot and of a reload: made from the loading package's "Loading"
/// component, it shows the message, the progress bar and its percentage, the version line and the
/// health notice. It also runs the self-advancing progress the scripts may start and reports each
/// loading threshold (60, 97, 100) once per process. It reads nothing of the boot: the package
/// name, the threshold report and each frame's seconds come in from its owner.
/// </summary>
internal sealed class LoadingPanel
{
    private readonly string _package;
    private readonly Action<string, string, string> _reportThreshold;

    public UiComponent? Panel;
    public UiTextField? Message;
    public UiObject? MessageBackground;
    public UiTextField? ProgressText;
    public UiProgressBar? Bar;
    public UiTextField? VersionText;
    public UiGroup? HealthInfo;
    /// <summary>Reserved for a repair button; never assigned.</summary>
    public UiObject? RepairButton;

    public bool IsSmoothLoading;
    public float SmoothValue;

    /// <summary>Loading thresholds already reported (60, 97, 100); kept for the process.</summary>
    public Dictionary<int, int> ReportedThresholds = new();

    /// <param name="package">The package whose "Loading" component is the panel.</param>
    /// <param name="reportThreshold">Sends one threshold event: (event name, key, value).</param>
    public LoadingPanel(string package, Action<string, string, string> reportThreshold)
    {
        _package = package;
        _reportThreshold = reportThreshold;
    }

    /// <summary>Creates the panel on top of the UI root with <paramref name="versionLine"/> as its
    /// version text; does nothing when one exists.</summary>
    public void Create(string versionLine)
    {
        if (Panel != null && !Panel.isDisposed) return;
        if (UiPackage.CreateObject(_package, "Loading") is not UiComponent panel)
        {
            Debug.LogError("the loading panel could not be created");
            return;
        }
        Panel = panel;
        var root = UiRoot.inst;
        root.AddChild(panel);
        panel.MakeFullScreen();
        panel.AddRelation(root, RelationType.Size);
        Message = panel.GetChild<UiTextField>("loadingTips");
        MessageBackground = panel.GetChild("n21");
        ProgressText = panel.GetChild<UiTextField>("loadingProgressTips");
        Bar = panel.GetChild<UiProgressBar>("loadingProgress");
        VersionText = panel.GetChild<UiTextField>("versionTips");
        HealthInfo = panel.GetChild<UiGroup>("Info");
        if (Message != null) Message.text = "";
        if (ProgressText != null) ProgressText.text = "";
        if (Bar != null) Bar.value = 0;
        if (VersionText != null) VersionText.text = versionLine;
    }

    /// <summary>Puts a picture into the panel's "Bg" loader (the boot's background picture).</summary>
    public void SetBackground(object? picture)
    {
        if (picture == null || Panel == null || Panel.isDisposed) return;
        if (Panel.GetChild("Bg") is not UiLoader bg) return;
        var tex = UiConfig.AdaptTexture(picture);
        if (tex == null)
        {
            Debug.LogWarning("the loading background is not a picture the UI can show");
            return;
        }
        bg.texture = tex;
    }

    public void SetMessage(string? tips)
    {
        if (Message != null) Message.text = tips ?? "";
    }

    public void SetProgressText(string? tips)
    {
        if (ProgressText != null) ProgressText.text = tips ?? "";
    }

    /// <summary>Sets the bar (0-100) and sends each loading threshold's report once per process.</summary>
    public void SetProgress(double value)
    {
        if (Bar != null) Bar.value = value;
        ReportThresholds(value);
    }

    private void ReportThresholds(double value)
    {
        if (value < 60) return;
        ReportOnce(60, "loading__60");
        if (value >= 97) ReportOnce(97, "loading__97");
        if (value >= 100) ReportOnce(100, "loading__succeed");
    }

    private void ReportOnce(int key, string eventKey)
    {
        if (!ReportedThresholds.TryAdd(key, key)) return;
        _reportThreshold("custom_loss", eventKey, "1");
    }

    public void SetVersionText(string? tips)
    {
        if (VersionText != null) VersionText.text = tips ?? "";
    }

    /// <summary>Shows or hides the bar, the message, its background and the percentage together.</summary>
    public void ShowProgress(bool isBarShow)
    {
        if (Bar != null) Bar.visible = isBarShow;
        if (Message != null) Message.visible = isBarShow;
        if (MessageBackground != null) MessageBackground.visible = isBarShow;
        if (ProgressText != null) ProgressText.visible = isBarShow;
    }

    public void Show(bool isShow)
    {
        if (Panel != null) Panel.visible = isShow;
    }

    public void SetChildIndex(int index)
    {
        if (Panel == null || Panel.parent == null) return;
        Panel.parent.SetChildIndex(Panel, index);
    }

    public void ShowHealthInfo(bool show)
    {
        if (HealthInfo != null) HealthInfo.visible = show;
    }

    /// <summary>Disposes the panel when present and stops the self-advancing progress.</summary>
    public void Remove()
    {
        if (Panel != null)
        {
            Panel.Dispose();
            Panel = null;
            Message = ProgressText = VersionText = null;
            MessageBackground = null;
            Bar = null;
            HealthInfo = null;
        }
        IsSmoothLoading = false;
        SmoothValue = 0;
    }

    /// <summary>Turns on the self-advancing progress from <paramref name="from"/>.</summary>
    public void StartSmooth(float from)
    {
        SmoothValue = from;
        IsSmoothLoading = true;
    }

    /// <summary>One frame of the self-advancing progress: one point a frame below 95, then the
    /// frame's <paramref name="deltaTime"/> seconds, until it shows "100%".</summary>
    public void Advance(float deltaTime)
    {
        if (!IsSmoothLoading || SmoothValue >= 100) return;
        float step = SmoothValue < 95 ? 1 : deltaTime;
        SmoothValue += step;
        if (SmoothValue > 100)
        {
            SetProgressText("100%");
            SetProgress(100);
        }
        else
        {
            SetProgressText(PercentText((int)MathF.Floor(SmoothValue)));
            SetProgress(SmoothValue);
        }
    }

    [Wendmoor.NoReset("constant table")]
    private static readonly string[] s_PercentTexts = BuildPercentTexts();

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>"{0}%" without building a string each frame.</summary>
    public static string PercentText(int value) =>
        value >= 0 && value <= 100 ? s_PercentTexts[value] : value.ToString(CultureInfo.InvariantCulture) + "%";
}
