using Wendmoor.Engine;

namespace Wendmoor.Desktop;

/// <summary>One throw-away request to the in-process dev services, sent while the window opens.
/// The first request of a process is slow on both ends (the HTTP client and the server compile
/// their request paths on first use); paying that here keeps it out of the boot's version check,
/// which then also finds a pooled connection. The request asks for "/", which no endpoint maps
/// and no record keeps; its outcome is not looked at.</summary>
internal static class LoopbackWarmUp
{
    public static void Start(string url)
    {
        var request = WebRequest.Get(url);
        request.timeout = 5;
        request.SendWebRequest();
    }
}
