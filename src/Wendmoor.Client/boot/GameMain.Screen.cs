using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>The screen: portrait orientation, the design resolution for the window's shape and the
/// resize callback; and the UI's share of quitting.</summary>
public partial class GameMain
{
    public const int DesignerWidth = 750;
    public const int DesignerHeight = 1334;

    public int StandardWidth = DesignerWidth;
    public int StandardHeight = DesignerHeight;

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

    /// <summary>Runs the UI timers once and disposes the UI root.</summary>
    partial void QuitUi()
    {
        UiTimers.inst.Update();
        if (UiRoot.existing is { } root) root.Dispose();
    }
}
