namespace Vorn;

/// <summary>
/// Small static functions the scripts call often: the WebSocket transport of the game connection
/// (CSTypeTool.WebSocket.cs), log lines with the frame-time prefix (CSTypeTool.Log.cs) and thin
/// shortcuts to engine facilities (CSTypeTool.Engine.cs). Everything runs on the main thread.
/// </summary>
public static partial class CSTypeTool
{
    /// <summary>The text put in front of every log line written here; the frame loop sets it to
    /// the local date and time every frame.</summary>
    public static string frameTimeStr = "";

    internal static void ResetProcessState() => frameTimeStr = "";

    public static void SetFrameTime(string time) => frameTimeStr = time ?? "";
}
