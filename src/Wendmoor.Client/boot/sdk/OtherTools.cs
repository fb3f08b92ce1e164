using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The bridge to the device's native services: device language, vibration and generic
/// native calls (JSON objects whose "func" names the native method). It lives on the scene object
/// "ToolsObj" so that the native side can call back (<see cref="ToolsCallHost"/>). The phone
/// build uses <see cref="AndroidTools"/>; other platforms use <see cref="DefaultTools"/>.</summary>
public abstract class OtherTools : Component
{
    public const string ObjectName = "ToolsObj";

    public static OtherTools? m_Tools;

    /// <summary>The scripts' receiver of native messages.</summary>
    public static Action<string>? m_ScriptCallBack;

    internal static void ResetProcessState()
    {
        m_Tools = null;
        m_ScriptCallBack = null;
    }

    /// <summary>The tools, created on first use.</summary>
    public static OtherTools Inst
    {
        get
        {
            if (IsAlive(m_Tools)) return m_Tools!;
            var go = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(go);
            if (Application.platform == RuntimePlatform.Android)
            {
                m_Tools = go.AddComponent<AndroidTools>();
                Debug.Log("OtherTools  AndroidTools  " + go.name);
            }
            else
            {
                m_Tools = go.AddComponent<DefaultTools>();
                Debug.Log("OtherTools  DefaultTools  " + go.name);
            }
            m_Tools.OnInit();
            return m_Tools;
        }
    }

    public static void SetScriptCallBack(Action<string>? callBack)
    {
        Debug.Log("Tips: OtherTools.SetScriptCallBack");
        m_ScriptCallBack = callBack;
    }

    public static void Clear() => m_ScriptCallBack = null;

    public static void CallFunc(string strJsonParam)
    {
        Debug.Log("Tips: OtherTools.CallFunc strJsonParam:" + SdkLogText.Mask(strJsonParam));
        if (Parse("CallFunc", strJsonParam) is { } json) Inst.OnCallFunc(json);
    }

    public static string? CallFuncReturn(string strJsonParam)
    {
        Debug.Log("Tips: OtherTools.CallFuncReturn strJsonParam:" + SdkLogText.Mask(strJsonParam));
        return Parse("CallFuncReturn", strJsonParam) is { } json ? Inst.OnCallFuncReturn(json) : null;
    }

    /// <summary>A message from the native side for the scripts.</summary>
    public void ToolsCallHost(string param)
    {
        Debug.Log("Tips: OtherTools.ToolsCallHost param:" + SdkLogText.Mask(param));
        var cb = m_ScriptCallBack;
        if (cb == null) return;
        try { cb(param); }
        catch (Exception e) { Debug.LogError("OtherTools.ToolsCallHost: the script callback failed: " + e.Message); }
    }

    public virtual void OnInit() { }
    public virtual void OnCallFunc(JsonObject json) { }
    public virtual string? OnCallFuncReturn(JsonObject json) => null;
    public virtual string GetCurDeviceLanguage() => "";
    public virtual void StopVibration() { }
    public virtual void PlayVibration(float seconds, float intensity, float sharpness) { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Tools, this)) m_Tools = null;
    }

    private static JsonObject? Parse(string operation, string text)
    {
        if (SdkJson.TryParseObject(text, out var json, out var error)) return json;
        Debug.LogError("OtherTools." + operation + ": the call is not a JSON object (" + error + ")");
        return null;
    }
}
