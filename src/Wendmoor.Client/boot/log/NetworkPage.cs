using System.Globalization;
using System.Numerics;
using Vorn;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The console's network page: the last RPC messages, newest first, one entry each with
/// its time, direction, service and method, size, and the arguments as Lua text. The lines are
/// made again only when a message came in or went out.</summary>
internal sealed class NetworkPage
{
    private static readonly Color s_Sent = new(0.55f, 0.85f, 1f, 1);
    private static readonly Color s_Received = new(0.6f, 1f, 0.6f, 1);

    private readonly List<(bool Outbound, string Text)> m_Lines = new();
    private long m_SeenSent = -1, m_SeenReceived = -1;
    private int m_SeenCount = -1;
    private Vector2 m_Scroll;

    /// <summary>The text of one message as the page shows it.</summary>
    public static string Line(in RpcTraceEntry e) => string.Format(CultureInfo.InvariantCulture,
        "{0:HH:mm:ss.fff} {1} {2}.{3}  {4} B\n({5})",
        e.Time, e.Outbound ? "send" : "recv", e.Service, e.Method, e.Size, e.Arguments);

    public void Draw()
    {
        Refresh();
        GUILayout.Label(RpcTrace.Enabled
            ? $"{RpcTrace.Count} messages ({RpcTrace.SentCount} sent, {RpcTrace.ReceivedCount} received since start)"
            : "RPC tracing is off");
        m_Scroll = GUILayout.BeginScrollView(m_Scroll);
        foreach (var (outbound, text) in m_Lines)
        {
            var previous = GUI.contentColor;
            GUI.contentColor = outbound ? s_Sent : s_Received;
            GUILayout.Label(text);
            GUI.contentColor = previous;
        }
        GUILayout.EndScrollView();
    }

    private void Refresh()
    {
        if (RpcTrace.SentCount == m_SeenSent && RpcTrace.ReceivedCount == m_SeenReceived && RpcTrace.Count == m_SeenCount) return;
        m_SeenSent = RpcTrace.SentCount;
        m_SeenReceived = RpcTrace.ReceivedCount;
        m_SeenCount = RpcTrace.Count;
        m_Lines.Clear();
        for (int i = 0; i < RpcTrace.Count; i++)
        {
            var e = RpcTrace.Get(i);
            m_Lines.Add((e.Outbound, Line(e)));
        }
    }
}
