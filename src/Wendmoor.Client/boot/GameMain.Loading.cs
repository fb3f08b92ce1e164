using System.Globalization;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>The loading panel shown during boot and reload, the screen's design resolution and the
/// UI's share of quitting.</summary>
public partial class GameMain
{
    public const int DesignerWidth = 750;
    public const int DesignerHeight = 1334;
    public const string LoadingUIPackageName = "UI/Loading";

    /// <summary>Name of the package "UI/Loading" holds, and of its panel component.</summary>
    private const string LoadingPackage = "Loading";

    public int StandardWidth = DesignerWidth;
    public int StandardHeight = DesignerHeight;

    public UiComponent? loadingUIPanel;
    public UiTextField? loadingMsg;
    public UiObject? loadingMsgBg;
    public UiTextField? loadingProgresMsg;
    public UiProgressBar? loadingBar;
    public UiTextField? versionMsg;
    public UiGroup? healthInfo;
    /// <summary>Reserved for a repair button; never assigned.</summary>
    public UiObject? repairBtn;

    public bool isSmoothLoading;
    public float curLoadingValue;

    /// <summary>Loading thresholds already reported (60, 97, 100); kept for the process.</summary>
    public Dictionary<int, int> dicReportHitProgressMap = new();

    public Action? onStageReSizeCallBack;

    private Action? m_StageResizedHandler;

    /// <summary>Portrait orientation with upside-down rotation allowed, the design resolution for the
    /// current screen, and "onStageResized" subscribed.</summary>
    public void SetupScreen()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToLandscapeRight = false;
        Screen.autorotateToPortraitUpsideDown = true;
        SetDesignResolution();
        m_StageResizedHandler ??= onStageResized;
        Stage.inst.onStageResized.Remove(m_StageResizedHandler);
        Stage.inst.onStageResized.Add(m_StageResizedHandler);
    }

    /// <summary>The design size for a screen of <paramref name="w"/> × <paramref name="h"/> pixels:
    /// the whole 750 × 1334 area fits, and the longer side grows to the screen's shape.</summary>
    public static (int width, int height) ComputeDesignResolution(int w, int h)
    {
        if (w <= 0 || h <= 0) return (DesignerWidth, DesignerHeight);
        float fw = w, fh = h;
        float d = Math.Max(DesignerWidth / fw, DesignerHeight / fh);
        if (d > 1) return ((int)(d * fw), (int)(d * fh));
        float s = Math.Min(fw / DesignerWidth, fh / DesignerHeight);
        return ((int)(fw / s), (int)(fh / s));
    }

    /// <summary>Gives the content scaler the design resolution of the current screen and lets the
    /// UI root take the new scale.</summary>
    public void SetDesignResolution()
    {
        // The root first: making it binds the UI to the running host, which starts from a fresh scaler.
        var root = UiRoot.inst;
        var (w, h) = ComputeDesignResolution(Screen.width, Screen.height);
        ContentScaler.inst.SetDesignResolution(w, h);
        ContentScaler.inst.ApplyChange();
        root.ApplyContentScaleFactor();
    }

    private void onStageResized()
    {
        Debug.Log($"onStageResized:{NowMs()}");
        SetDesignResolution();
        onStageReSizeCallBack?.Invoke();
    }

    public void SetStageReSizeCallBack(Action? cb) => onStageReSizeCallBack = cb;

    /// <summary>Adds the loading package from the built-in resources (once) with "font" as the
    /// toolkit's default font.</summary>
    public void AddLoadingPackage()
    {
        UiConfig.defaultFont = "font";
        if (UiPackage.GetByPath(LoadingUIPackageName) == null && UiPackage.AddPackage(LoadingUIPackageName) == null)
            Debug.LogError($"the loading package {LoadingUIPackageName} could not be added");
    }

    /// <summary>Creates the loading panel on top of the UI root; does nothing when one exists.</summary>
    public void createLoadingUIPanel()
    {
        if (loadingUIPanel != null && !loadingUIPanel.isDisposed) return;
        if (UiPackage.CreateObject(LoadingPackage, "Loading") is not UiComponent panel)
        {
            Debug.LogError("the loading panel could not be created");
            return;
        }
        loadingUIPanel = panel;
        var root = UiRoot.inst;
        root.AddChild(panel);
        panel.MakeFullScreen();
        panel.AddRelation(root, RelationType.Size);
        loadingMsg = panel.GetChild<UiTextField>("loadingTips");
        loadingMsgBg = panel.GetChild("n21");
        loadingProgresMsg = panel.GetChild<UiTextField>("loadingProgressTips");
        loadingBar = panel.GetChild<UiProgressBar>("loadingProgress");
        versionMsg = panel.GetChild<UiTextField>("versionTips");
        healthInfo = panel.GetChild<UiGroup>("Info");
        if (loadingMsg != null) loadingMsg.text = "";
        if (loadingProgresMsg != null) loadingProgresMsg.text = "";
        if (loadingBar != null) loadingBar.value = 0;
        if (versionMsg != null) versionMsg.text = "AppVer:" + Application.version;
    }

    /// <summary>Puts a picture into the panel's "Bg" loader (the boot's background picture).</summary>
    public void SetLoadingBackground(object? picture)
    {
        if (picture == null || loadingUIPanel == null || loadingUIPanel.isDisposed) return;
        if (loadingUIPanel.GetChild("Bg") is not UiLoader bg) return;
        var tex = UiConfig.AdaptTexture(picture);
        if (tex == null)
        {
            Debug.LogWarning("the loading background is not a picture the UI can show");
            return;
        }
        bg.texture = tex;
    }

    public void setLoadingMsg(string? tips)
    {
        if (loadingMsg != null) loadingMsg.text = tips ?? "";
    }

    public void setLoadingProgressTips(string? tips)
    {
        if (loadingProgresMsg != null) loadingProgresMsg.text = tips ?? "";
    }

    /// <summary>Sets the bar (0-100) and sends each loading threshold's report once per process.</summary>
    public void setLoadingProgress(double value)
    {
        if (loadingBar != null) loadingBar.value = value;
        ReportLoadingThresholds(value);
    }

    private void ReportLoadingThresholds(double value)
    {
        if (value < 60) return;
        ReportThresholdOnce(60, "loading__60");
        if (value >= 97) ReportThresholdOnce(97, "loading__97");
        if (value >= 100) ReportThresholdOnce(100, "loading__succeed");
    }

    private void ReportThresholdOnce(int key, string eventKey)
    {
        if (!dicReportHitProgressMap.TryAdd(key, key)) return;
        OnLoadingThreshold("custom_loss", eventKey, "1");
    }

    /// <summary>Sends a loading-threshold event to the SDK bridge (added with the bridge).</summary>
    partial void OnLoadingThreshold(string eventName, string eventKey, string eventValue);

    public void setVersionTips(string? tips)
    {
        if (versionMsg != null) versionMsg.text = tips ?? "";
    }

    /// <summary>Shows or hides the bar, the message, its background and the percentage together.</summary>
    public void showLoadingProgress(bool isBarShow)
    {
        if (loadingBar != null) loadingBar.visible = isBarShow;
        if (loadingMsg != null) loadingMsg.visible = isBarShow;
        if (loadingMsgBg != null) loadingMsgBg.visible = isBarShow;
        if (loadingProgresMsg != null) loadingProgresMsg.visible = isBarShow;
    }

    public void showLoadingView(bool isShow)
    {
        if (loadingUIPanel != null) loadingUIPanel.visible = isShow;
    }

    public void setLoadingChildIndex(int index)
    {
        if (loadingUIPanel == null || loadingUIPanel.parent == null) return;
        loadingUIPanel.parent.SetChildIndex(loadingUIPanel, index);
    }

    /// <summary>Disposes the dialogs and the panel (each when present), stops the self-advancing
    /// progress. The loading package stays added.</summary>
    public void removeLoadingPackage()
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
        if (loadingUIPanel != null)
        {
            loadingUIPanel.Dispose();
            loadingUIPanel = null;
            loadingMsg = loadingProgresMsg = versionMsg = null;
            loadingMsgBg = null;
            loadingBar = null;
            healthInfo = null;
        }
        isSmoothLoading = false;
        curLoadingValue = 0;
    }

    /// <summary>Shows the health notice exactly when the version-server data's "userAgreement" is "1".</summary>
    public void UpdataAgreementState()
    {
        if (healthInfo != null) healthInfo.visible = getPath("userAgreement") == "1";
    }

    /// <summary>A value of the version-server data as text; empty when the data or the key is missing.</summary>
    public string getPath(string key)
    {
        if (resVersionData == null || key == null || !resVersionData.TryGetPropertyValue(key, out var node) || node == null) return "";
        return node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
    }

    public string getAreaSet() => getPath("areaSet");

    /// <summary>The resource version in upper-case hexadecimal without leading zeros.</summary>
    public string GetResVersion() => resVersion.ToString("X", CultureInfo.InvariantCulture);

    public uint GetTimeSnaperVersion() => resVersion;

    /// <summary>Turns on the self-advancing progress from <paramref name="from"/>.</summary>
    public void StartSmoothLoading(float from)
    {
        curLoadingValue = from;
        isSmoothLoading = true;
    }

    /// <summary>One frame of the self-advancing progress: one point a frame below 95, then the frame's
    /// seconds, until it shows "100%".</summary>
    partial void AdvanceLoadingProgress()
    {
        if (!isSmoothLoading || curLoadingValue >= 100) return;
        float step = curLoadingValue < 95 ? 1 : Time.deltaTime;
        curLoadingValue += step;
        if (curLoadingValue > 100)
        {
            setLoadingProgressTips("100%");
            setLoadingProgress(100);
        }
        else
        {
            setLoadingProgressTips(PercentText((int)MathF.Floor(curLoadingValue)));
            setLoadingProgress(curLoadingValue);
        }
    }

    private static readonly string[] s_PercentTexts = BuildPercentTexts();

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    /// <summary>"{0}%" without building a string each frame.</summary>
    private static string PercentText(int value) =>
        value >= 0 && value <= 100 ? s_PercentTexts[value] : value.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Runs the UI timers once and disposes the UI root.</summary>
    partial void QuitUi()
    {
        UiTimers.inst.Update();
        if (UiRoot.existing is { } root) root.Dispose();
    }
}
