using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Runs queued <see cref="HttpSession"/>s: up to <see cref="MAX_POST_COUNT"/> at once,
/// plus an ordered queue whose sessions run strictly one after another. Lives on the scene
/// object "HttpHelper" and is driven by its per-frame call.</summary>
public class HttpUtils : Component
{
    public static HttpUtils? m_Inst;
    public static int MAX_POST_COUNT = 10;

    internal static void ResetProcessState()
    {
        m_Inst = null;
        MAX_POST_COUNT = 10;
    }

    public Queue<HttpSession> m_Waitting = new();
    public Queue<HttpSession> m_SortWaitting = new();
    public HttpSession?[] m_Postting = new HttpSession?[MAX_POST_COUNT];
    public HttpSession? m_SortPostting;

    /// <summary>Creates the "HttpHelper" object with this component when there is none yet.</summary>
    public static void Init()
    {
        if (m_Inst != null && IsAlive(m_Inst) && ReferenceEquals(m_Inst.Host, EngineHost.CurrentOrNull)) return;
        var go = new GameObject("HttpHelper");
        GameObject.DontDestroyOnLoad(go);
        var inst = go.AddComponent<HttpUtils>();
        inst.Host = EngineHost.CurrentOrNull;
        m_Inst = inst;
    }

    /// <summary>Queues a session for the parallel slots; one without a URL is dropped.</summary>
    public static void Request(HttpSession session)
    {
        Init();
        if (session == null || string.IsNullOrEmpty(session.GetUrl()))
        {
            Debug.LogWarning("doRequest geturl null str");
            return;
        }
        m_Inst!.m_Waitting.Enqueue(session);
    }

    /// <summary>Queues a session that runs only after every earlier ordered session finished.</summary>
    public static void RequestOrderly(HttpSession session)
    {
        Init();
        if (session == null) return;
        m_Inst!.m_SortWaitting.Enqueue(session);
    }

    private EngineHost? Host { get; set; }

    protected override void Update()
    {
        if (m_SortPostting == null)
        {
            m_SortWaitting.TryDequeue(out m_SortPostting);
        }
        else if (m_SortPostting.IsDone)
        {
            m_SortWaitting.TryDequeue(out m_SortPostting);
        }

        for (int i = 0; i < m_Postting.Length; i++)
        {
            var session = m_Postting[i];
            if (session == null)
            {
                m_Waitting.TryDequeue(out m_Postting[i]);
            }
            else if (session.IsDone)
            {
                m_Waitting.TryDequeue(out m_Postting[i]);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Inst, this)) m_Inst = null;
    }
}
