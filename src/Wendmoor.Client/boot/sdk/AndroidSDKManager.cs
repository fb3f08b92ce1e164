using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The bridge of the phone build: it calls methods of the current activity through the
/// engine's Java bridge, and the SDK answers by calling the bridge's methods on "SdkObj".</summary>
public sealed class AndroidSDKManager : SDKManager
{
    private static readonly JavaFuncCall.Logs s_callLogs = new(
        "Tips: AndroidSdkManager.CallSDKFunc", "Error:CallSDKFunc  _javaObject == null",
        "Error:CallSDKFunc  func == null", "Tips: AndroidSdkManager.CallSDKFunc  Contains");

    private static readonly JavaFuncCall.Logs s_returnLogs = new(
        "Tips: AndroidSdkManager.CallSDKFuncReturn", "Error:CallSDKFuncReturn  _javaObject == null",
        "Error:CallSDKFuncReturn  func == null", "Tips: AndroidSdkManager.CallSDKFuncReturn  Contains");

    /// <summary>The engine's Android player class.</summary>
    public AndroidJavaClass? _javaClass;

    /// <summary>The current activity, which carries the SDK entry points.</summary>
    public AndroidJavaObject? _javaObject;

    public override void OnStart()
    {
        _javaClass = new AndroidJavaClass(AndroidJavaBridge.PlayerClassName);
        _javaObject = _javaClass.GetStatic<AndroidJavaObject>(AndroidJavaBridge.CurrentActivityField);
    }

    public override void OnReqSDKInit()
    {
        if (_javaObject == null)
        {
            Debug.LogError("Error:SDKInit  _javaObject == null");
            return;
        }
        _javaObject.Call("SDKInit");
    }

    public override void SDKTrackGameEvent(JsonObject json) => CallSDKFunc(json);

    public override void CallSDKFunc(JsonObject json) => JavaFuncCall.Call(_javaObject, json, s_callLogs);

    public override string? CallSDKFuncReturn(JsonObject json) => JavaFuncCall.CallReturn(_javaObject, json, s_returnLogs);
}
