using System.Globalization;
using Vorn;
using Wendmoor.Engine;
using ResMgr = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>Keys of development runs: F12 saves a screenshot into the persistent-data folder, F3
/// shows and hides the frame-time overlay (frame time, draw calls, Lua memory, loaders alive, RPC
/// messages a second). The overlay's text is made twice a second, not every frame.</summary>
public sealed class DeveloperKeys : Component
{
    /// <summary>Seconds between two refreshes of the overlay's figures.</summary>
    public const float RefreshSeconds = 0.5f;

    public bool OverlayVisible { get; set; }

    /// <summary>The overlay's text as last refreshed.</summary>
    public string OverlayText { get; private set; } = "";

    /// <summary>The path of the last screenshot asked for, or null.</summary>
    public string? LastScreenshot { get; private set; }

    private long m_LastDraws = -1;
    private int m_FrameDraws;
    private float m_Window, m_WorstFrame;
    private int m_WindowFrames;
    private long m_WindowRpc = -1;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12)) SaveScreenshot();
        if (Input.GetKeyDown(KeyCode.F3))
        {
            OverlayVisible = !OverlayVisible;
            m_Window = 0;
            m_WindowFrames = 0;
            m_WorstFrame = 0;
            m_WindowRpc = -1;
        }
        if (!OverlayVisible) return;
        Sample();
    }

    /// <summary>Asks the engine to save the frame now being made as "screenshot-{date-time}.png" in
    /// the persistent-data folder; returns the path.</summary>
    public string? SaveScreenshot()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        string folder = Application.persistentDataPath;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot: the data folder {folder} cannot be made: {e.Message}");
            return null;
        }
        string path = Path.Combine(folder, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        host.RequestScreenshot(path);
        LastScreenshot = path;
        Debug.Log("screenshot: saving " + path);
        return path;
    }

    private void Sample()
    {
        var renderer = EngineHost.CurrentOrNull?.Backend.Renderer;
        long draws = renderer?.DrawCallTotal ?? 0;
        if (m_LastDraws >= 0) m_FrameDraws = (int)(draws - m_LastDraws);
        m_LastDraws = draws;
        long rpc = RpcTrace.SentCount + RpcTrace.ReceivedCount;
        if (m_WindowRpc < 0) m_WindowRpc = rpc;
        float dt = Time.unscaledDeltaTime;
        m_Window += dt;
        m_WindowFrames++;
        if (dt > m_WorstFrame) m_WorstFrame = dt;
        if (m_Window < RefreshSeconds && OverlayText.Length > 0) return;

        int loaders = ResMgr.s_AssetLoaders.Count + ResMgr.s_BundleLoaders.Count + ResMgr.s_TextureLoaders.Count
            + ResMgr.s_UrlTextureLoaders.Count + ResMgr.s_UILoaders.Count;
        int luaKB = GameMain.CurrentEnv?.MemoryKB ?? 0;
        double avgMs = m_WindowFrames > 0 && m_Window > 0 ? m_Window * 1000 / m_WindowFrames : 0;
        double rpcRate = m_Window > 0 ? (rpc - m_WindowRpc) / m_Window : 0;
        OverlayText = string.Format(CultureInfo.InvariantCulture,
            "frame {0:F1} ms (worst {1:F1})\ndraw calls {2}\nLua {3:F1} MB\nloaders {4}\nRPC {5:F1}/s",
            avgMs, m_WorstFrame * 1000, m_FrameDraws, luaKB / 1024.0, loaders, rpcRate);
        m_Window = 0;
        m_WindowFrames = 0;
        m_WorstFrame = 0;
        m_WindowRpc = rpc;
    }

    protected override void OnGUI()
    {
        if (!OverlayVisible || OverlayText.Length == 0) return;
        var skin = GUI.skin;
        float h = 5 * skin.lineHeight + 2 * skin.paddingY;
        GUI.Box(new Rect(4, 4, 190, h), "");
        GUI.Label(new Rect(4, 4, 190, h), OverlayText);
    }
}
