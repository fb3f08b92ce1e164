using System.Globalization;
using System.Text;
using Wendmoor.Engine;
using Wendmoor.Scripting.Binding;

namespace UtilityTool;

/// <summary>One fire-and-forget HTTP request: its URL, its parameters (texts or byte arrays, in
/// the order added) and a completion callback called once, on the main thread. The request is
/// sent on the first read of <see cref="IsDone"/>; <see cref="HttpUtils"/> does the reading.</summary>
public class HttpSession
{
    /// <summary>Seconds a request may take.</summary>
    public const int TimeoutSeconds = 10;

    public static StringBuilder m_StringBuilder = new();

    internal static void ResetProcessState() => m_StringBuilder = new();

    public HttpRequestType m_Type;
    public string m_Url;
    public OrderedDictionary<string, object> m_Param = new();
    public Action<bool, byte[]?, string?>? m_CallBack;
    public bool m_IsStart;
    public WebRequest? m_Request;

    public HttpSession(HttpRequestType type, string url)
    {
        m_Type = type;
        m_Url = url;
    }

    public HttpRequestType Type => m_Type;

    public string GetUrl() => m_Url;

    /// <summary>Adds a parameter sent as its text form; a key added twice is an argument error.</summary>
    public void AppendParam(string key, object param)
    {
        if (param == null)
        {
            Debug.LogError(string.Format("HttpSession AppendParam url {0} key {1} null", m_Url, key));
            return;
        }
        m_Param.Add(key, param);
    }

    /// <summary>Adds a binary parameter (a binary form field of a POST).</summary>
    public void AppendParamBytes(string key, byte[] param)
    {
        if (param == null)
        {
            Debug.LogError(string.Format("HttpSession AppendParamBytes {0} {1} null", m_Url, key));
            return;
        }
        m_Param.Add(key, param);
    }

    public void SetCallBack(Action<bool, byte[]?, string?>? obj) => m_CallBack = obj;

    /// <summary>Sends the request on the first read (answering false); later reads answer false
    /// while it runs, and true once it finished and the callback has run.</summary>
    public bool IsDone
    {
        get
        {
            if (!m_IsStart)
            {
                m_IsStart = true;
                m_Request = BuildRequest();
                m_Request.timeout = TimeoutSeconds;
                m_Request.SendWebRequest();
                return false;
            }
            var request = m_Request;
            if (request == null) return true;
            if (!request.isDone) return false;
            if (m_CallBack != null)
            {
                try
                {
                    // A script callback's error comes back here and is logged in this class's words.
                    using var reports = ScriptCallbacks.ReportToCaller(m_CallBack);
                    if (request.result != WebRequestResult.Success || request.responseCode != 200)
                        m_CallBack(false, null, request.error ?? "HTTP status " + request.responseCode);
                    else
                        m_CallBack(true, request.downloadHandler?.data, request.downloadHandler?.text);
                }
                catch (Exception e)
                {
                    Debug.LogError("HttpSession error:: " + e.Message);
                }
            }
            Dispose();
            return true;
        }
    }

    public void Dispose()
    {
        m_Param.Clear();
        m_CallBack = null;
        m_Request?.Dispose();
        m_Request = null;
    }

    private WebRequest BuildRequest()
    {
        switch (m_Type)
        {
            case HttpRequestType.Post:
                var form = new WebForm();
                foreach (var p in m_Param)
                {
                    if (p.Value is byte[] bytes) form.AddBinaryData(p.Key, bytes);
                    else form.AddField(p.Key, TextOf(p.Value));
                }
                return WebRequest.Post(m_Url, form);
            case HttpRequestType.Get:
                var sb = m_StringBuilder;
                sb.Clear();
                sb.Append(m_Url);
                foreach (var p in m_Param)
                {
                    sb.Append('&').Append(Uri.EscapeDataString(p.Key)).Append('=');
                    if (p.Value is byte[] raw) AppendEscapedBytes(sb, raw);
                    else sb.Append(Uri.EscapeDataString(TextOf(p.Value)));
                }
                return WebRequest.Get(sb.ToString());
            default:
                return WebRequest.Get(m_Url);
        }
    }

    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static void AppendEscapedBytes(StringBuilder sb, byte[] bytes)
    {
        foreach (byte b in bytes)
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
    }
}
