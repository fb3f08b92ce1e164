using Wendmoor.Engine;

namespace GameLib;

/// <summary>
/// The version request sent ahead, from a worker thread while the window opens, so that the boot's
/// version check finds the reply waiting instead of asking only once the loading panel is up. The
/// check still runs in its place and order: its first attempt takes this request when the form it
/// would send is exactly the one sent ahead (same address and fields, the stored server id
/// included), and otherwise drops it and asks anew. Taken at most once: retries, the dialog's
/// retry and a reload always send new requests.
/// </summary>
internal static class EarlyVersionRequest
{
    private static readonly object s_lock = new();
    private static VersionForm? s_form;
    private static WebRequest? s_request;

    internal static void ResetProcessState() => Drop();

    /// <summary>Sends <paramref name="form"/> now (any thread), replacing one sent before.</summary>
    public static void Send(VersionForm form)
    {
        var request = form.Create();
        request.SendEarly();
        lock (s_lock)
        {
            s_request?.Dispose();
            (s_form, s_request) = (form, request);
        }
    }

    /// <summary>The request sent ahead when it was sent with <paramref name="form"/>; null when
    /// none was or it asked something else (that one is dropped).</summary>
    public static WebRequest? Take(VersionForm form)
    {
        WebRequest? request;
        VersionForm? sent;
        lock (s_lock)
        {
            (sent, request) = (s_form, s_request);
            (s_form, s_request) = (null, null);
        }
        if (request == null) return null;
        if (sent == form) return request;
        request.Dispose();
        return null;
    }

    /// <summary>Drops a request sent ahead that nobody took.</summary>
    public static void Drop()
    {
        lock (s_lock)
        {
            s_request?.Dispose();
            (s_form, s_request) = (null, null);
        }
    }
}
