using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Sdk;

/// <summary>A headless host with a fresh configuration, identity and Java bridge for the SDK
/// bridge tests; everything process-wide they touch is put back on dispose.</summary>
internal sealed class SdkHost : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-sdk-" + Guid.NewGuid().ToString("N"));

    public SdkHost(JsonObject? config = null)
    {
        Application.persistentDataPath = Path.Combine(_dir, "data");
        UtilityTool.CacheUtils.dataPath = null;
        Reset();
        GameConfig.m_Config = config ?? new JsonObject();
        Host = new TestWorld(0.1);
    }

    public TestWorld Host { get; }

    /// <summary>The activity object of the phone's player, preset on the Java bridge.</summary>
    public static AndroidJavaObject PresetActivity()
    {
        var activity = new AndroidJavaObject("android.app.Activity");
        AndroidJavaBridge.SetField(AndroidJavaBridge.PlayerClassName, AndroidJavaBridge.CurrentActivityField, activity);
        return activity;
    }

    /// <summary>Calls of Java methods (not object creations) on the class.</summary>
    public static List<JavaCall> CallsOn(string className) =>
        AndroidJavaBridge.Calls.Where(c => c.ClassName == className && c.Method != "<init>").ToList();

    public bool Logged(string text) => Host.Lines.Any(l => l.Text == text);

    private static void Reset()
    {
        AndroidJavaBridge.Reset();
        SDKManager.m_SDK = null;
        SDKManager.isSDKInit = false;
        SDKManager.isEventReport = true;
        OtherTools.m_Tools = null;
        OtherTools.m_ScriptCallBack = null;
        GameDefines.spid = GameDefines.pid = GameDefines.gid = "";
        GameDefines._SafeInsetTop = 0;
        GameDefines._SDKPlatform = "";
        GameDefines._VersionPath = "";
    }

    public void Dispose()
    {
        Host.Dispose();
        Reset();
        GameConfig.m_Config = null;
        UtilityTool.CacheUtils.dataPath = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
