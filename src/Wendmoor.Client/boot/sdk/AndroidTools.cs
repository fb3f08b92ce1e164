using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The native tools of the phone build: the common API class "com.common.api.CommonApi"
/// (its static "instance") and the activity's vibrator, reached through the engine's Java bridge.</summary>
public sealed class AndroidTools : OtherTools
{
    public const string CommonApiClass = "com.common.api.CommonApi";

    private static readonly JavaFuncCall.Logs s_callLogs = new(
        "Tips: AndroidTools.OnCallFunc", "Error:OnCallFunc  _javaObject == null",
        "Error:OnCallFunc  func == null", "Tips: AndroidTools.OnCallFunc  Contains");

    private static readonly JavaFuncCall.Logs s_returnLogs = new(
        "Tips: AndroidTools.CallNative", "Error:CallNative  _javaObject == null",
        "Error:CallNative  func == null", "Tips: AndroidTools.CallNative  Contains");

    public static AndroidJavaClass? _playerClass;
    public static AndroidJavaObject? _currentActivity;
    public static AndroidJavaObject? _vibrator;

    /// <summary>The player objects taken afresh from a bridge with nothing set up, as at start-up.</summary>
    internal static new void ResetProcessState()
    {
        AndroidJavaBridge.Reset();
        TakePlayerObjects();
    }

    public AndroidJavaClass? _javaClass;
    public AndroidJavaObject? _javaObject;

    static AndroidTools() => TakePlayerObjects();

    /// <summary>Takes the player class, its current activity and the activity's vibrator service.</summary>
    internal static void TakePlayerObjects()
    {
        _playerClass = new AndroidJavaClass(AndroidJavaBridge.PlayerClassName);
        _currentActivity = _playerClass.GetStatic<AndroidJavaObject>(AndroidJavaBridge.CurrentActivityField);
        _vibrator = _currentActivity?.Call<AndroidJavaObject>("getSystemService", "vibrator");
    }

    public override void OnInit()
    {
        _javaClass = new AndroidJavaClass(CommonApiClass);
        _javaObject = _javaClass.GetStatic<AndroidJavaObject>("instance");
        _javaObject?.Call("InitContext", _currentActivity);
    }

    public override void OnCallFunc(JsonObject json) => JavaFuncCall.Call(_javaObject, json, s_callLogs);

    public override string? OnCallFuncReturn(JsonObject json) => JavaFuncCall.CallReturn(_javaObject, json, s_returnLogs);

    public override string GetCurDeviceLanguage()
    {
        string lang = _javaObject?.Call<string>("GetDeviceLanguage") ?? "";
        Debug.Log("Tips: AndroidTools.GetCurDeviceLanguage :" + lang);
        return lang;
    }

    public override void PlayVibration(float seconds, float intensity, float sharpness)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        _vibrator?.Call("vibrate", (long)(seconds * 1000));
    }

    public override void StopVibration() => _vibrator?.Call("cancel");
}
