using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>An on-screen console listing the recorded errors in red, in a draggable window
/// titled "Console" with "Clear" and "Close" buttons. Outside auto mode it keeps the newest
/// <see cref="MaxCnt"/> entries; in auto mode it keeps all and shows itself on each error.
/// F1 or the backquote key shows and hides it; its "Network" page lists the last RPC messages in
/// both directions, decoded (<see cref="Vorn.RpcTrace"/>), with their sizes and times.</summary>
public class LogErrorComponent : Component
{
    public const int MaxCnt = 10;

    /// <summary>The active console, or null.</summary>
    public static LogErrorComponent? inst;

    internal static void ResetProcessState() => inst = null;

    public List<string> m_logEntries = new();
    public bool m_IsVisible;
    public bool m_Auto;
    public Rect m_WindowRect = new(0, 0, Screen.width, Screen.height);
    public Vector2 m_scrollPositionText = Vector2.Zero;

    private static readonly Color s_EntryColor = new(1, 0, 0, 1);
    private GUI.WindowFunction? m_DrawWindow;
    private readonly NetworkPage m_Network = new();

    /// <summary>The page shown: the errors (false) or the network messages (true).</summary>
    public bool m_ShowNetwork;

    protected override void Start() => inst = this;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1) || Input.GetKeyDown(KeyCode.BackQuote)) m_IsVisible = !m_IsVisible;
    }

    protected override void OnGUI()
    {
        if (!m_IsVisible) return;
        m_DrawWindow ??= DrawWindow;
        m_WindowRect = GUI.Window(0, m_WindowRect, m_DrawWindow, "Console");
    }

    private void DrawWindow(int windowId)
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button("Clear", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100))) ClearEntries();
        if (GUILayout.Button("Close", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100))) Hide();
        if (GUILayout.Button(m_ShowNetwork ? "Errors" : "Network", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100)))
            m_ShowNetwork = !m_ShowNetwork;
        GUILayout.EndHorizontal();
        if (m_ShowNetwork)
        {
            m_Network.Draw();
            return;
        }
        m_scrollPositionText = GUILayout.BeginScrollView(m_scrollPositionText);
        for (int i = 0; i < m_logEntries.Count; i++)
        {
            var previous = GUI.contentColor;
            GUI.contentColor = s_EntryColor;
            GUILayout.TextArea(m_logEntries[i]);
            GUI.contentColor = previous;
        }
        GUILayout.EndScrollView();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    public void Begin(bool auto)
    {
        m_Auto = auto;
        if (auto) m_IsVisible = true;
    }

    public void SetError(string str)
    {
        if (m_Auto && !m_IsVisible) m_IsVisible = true;
        m_logEntries.Add(str ?? "");
        if (!m_Auto && m_logEntries.Count > MaxCnt) m_logEntries.RemoveRange(0, m_logEntries.Count - MaxCnt);
    }

    /// <summary>Empties the list shown (the "Clear" button).</summary>
    public void ClearEntries()
    {
        if (m_ShowNetwork) Vorn.RpcTrace.Clear();
        else m_logEntries.Clear();
    }

    /// <summary>Hides the console (the "Close" button).</summary>
    public void Hide() => m_IsVisible = false;
}
