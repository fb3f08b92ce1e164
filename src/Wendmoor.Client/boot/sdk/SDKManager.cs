using System.Text.Json.Nodes;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The bridge to the store or channel SDK: start-up, identity, event reports and generic
/// calls. It lives on the scene object "SdkObj" so that the platform side can call back by object
/// and method name (<see cref="OnSDKInit"/>, <see cref="OnSDKInitFail"/>, <see cref="SDKCallHost"/>).
/// Calls are JSON objects whose "func" names the platform method. The implementation is chosen
/// by the configuration "SDKPlatform": "DEVELOP" gives the offline <see cref="DefaultSdkManager"/>,
/// anything else <see cref="AndroidSDKManager"/>.</summary>
public abstract class SDKManager : Component
{
    public const string ObjectName = "SdkObj";
    public const string ScreenshotFile = "Screenshot.png";
    public const string StageCameraName = "Stage Camera";

    /// <summary>The active bridge.</summary>
    public static SDKManager? m_SDK;

    /// <summary>True once the SDK reported start-up; stays true for the process.</summary>
    public static bool isSDKInit;

    /// <summary>False turns the event reports off (the configuration "EventReport" empty or missing).</summary>
    public static bool isEventReport = true;

    internal static void ResetProcessState()
    {
        m_SDK = null;
        isSDKInit = false;
        isEventReport = true;
    }

    /// <summary>The scripts' receiver of SDK messages.</summary>
    public Action<string>? m_ScriptCallBack;

    /// <summary>Creates the bridge on "SdkObj" (kept across scene loads) and starts it.</summary>
    public static void Init()
    {
        if (IsAlive(m_SDK))
        {
            Debug.LogWarning("SDKManager.Init: the bridge already runs on " + m_SDK!.gameObject.name);
            return;
        }
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        if (GameConfig.GetStringValue("SDKPlatform", "") == "DEVELOP")
        {
            m_SDK = go.AddComponent<DefaultSdkManager>();
            Debug.Log("SDKManager  DefaultSdkManager " + go.name);
        }
        else
        {
            m_SDK = go.AddComponent<AndroidSDKManager>();
            Debug.Log("SDKManager  AndroidSDKManager  " + go.name);
        }
        m_SDK.OnStart();
        if (string.IsNullOrEmpty(GameConfig.GetStringValue("EventReport", null))) isEventReport = false;
    }

    /// <summary>Asks the SDK to start; it answers through <see cref="OnSDKInit"/>.</summary>
    public static void ReqSdkInit()
    {
        if (Active("ReqSdkInit") is { } sdk) sdk.OnReqSDKInit();
    }

    /// <summary>The SDK's start-up reply: takes the identity it names and marks the SDK started.</summary>
    public void OnSDKInit(string param)
    {
        if (SdkJson.TryParseObject(param, out var json, out var error))
        {
            if (SdkJson.Text(json, "Spid") is { } spid) GameDefines.SetSpid(spid);
            if (SdkJson.Int(json, "SafeInsetTop") is { } inset) GameDefines.SetSafeInsetTop(inset);
            if (SdkJson.Text(json, "SDKPlatform") is { } platform) GameDefines.SetSDKPlatform(platform);
            if (SdkJson.Text(json, "VersionPath") is { } versionPath) GameDefines.SetVersionPath(versionPath);
            if (SdkJson.Text(json, "pid") is { } pid) GameDefines.SetPid(pid);
            if (SdkJson.Text(json, "gid") is { } gid) GameDefines.SetGid(gid);
        }
        else
        {
            // The SDK did start; only its identity could not be read, so the configured one stays.
            Debug.LogError("OnSDKInit: the start-up reply is unreadable (" + error + "); the configured identity is kept");
        }
        // The parameter text directly followed by the stored safe inset, as the SDK side reads it.
        Debug.Log(" OnSDKInit param:" + SdkLogText.Mask(param) + GameDefines.GetSafeInsetTop());
        isSDKInit = true;
    }

    /// <summary>The SDK reports that it could not start: the boot keeps waiting.</summary>
    public void OnSDKInitFail(string param)
    {
        Debug.LogWarning("OnSDKInitFail param:" + SdkLogText.Mask(param));
        OnSDKTrackGameEvent("custom_loss", "sdk_callup", "502");
    }

    /// <summary>Sends an event report to the SDK unless reporting is off.</summary>
    public static void OnSDKTrackGameEvent(string eventName, string eventKey, string eventValue)
    {
        if (!isEventReport) return;
        var sdk = Active("OnSDKTrackGameEvent");
        if (sdk == null) return;
        var json = new JsonObject
        {
            ["eventName"] = eventName ?? "",
            ["eventKey"] = eventKey ?? "",
            ["eventValue"] = eventValue ?? "",
            ["func"] = "SDKTrackGameEvent",
        };
        sdk.SDKTrackGameEvent(json);
    }

    public static void CallSdk(string strJsonParam)
    {
        Debug.Log("Tips: SDKManager.CallSdk strJsonParam:" + SdkLogText.Mask(strJsonParam));
        if (Parse("CallSdk", strJsonParam) is { } json && Active("CallSdk") is { } sdk) sdk.CallSDKFunc(json);
    }

    public static string? CallSdkReturn(string strJsonParam)
    {
        Debug.Log("Tips: SDKManager.CallSdkReturn strJsonParam:" + SdkLogText.Mask(strJsonParam));
        return Parse("CallSdkReturn", strJsonParam) is { } json && Active("CallSdkReturn") is { } sdk ? sdk.CallSDKFuncReturn(json) : null;
    }

    public static void OpenBrowser(string strJsonParam)
    {
        if (Parse("OpenBrowser", strJsonParam) is { } json && Active("OpenBrowser") is { } sdk) sdk.CallSDKFunc(json);
    }

    public static void SetScriptCallBack(Action<string>? callBack)
    {
        Debug.Log("Tips: SDKManager.SetScriptCallBack");
        if (Active("SetScriptCallBack") is { } sdk) sdk.m_ScriptCallBack = callBack;
    }

    /// <summary>Drops the scripts' receiver (at quit and reload).</summary>
    public static void Clear()
    {
        if (IsAlive(m_SDK)) m_SDK!.m_ScriptCallBack = null;
    }

    /// <summary>A message from the platform side for the scripts.</summary>
    public void SDKCallHost(string param)
    {
        Debug.Log("Tips: SDKManager.SDKCallHost param:" + SdkLogText.Mask(param));
        var cb = m_ScriptCallBack;
        if (cb == null) return;
        try { cb(param); }
        catch (Exception e) { Debug.LogError("SDKManager.SDKCallHost: the script callback failed: " + e.Message); }
    }

    /// <summary>Takes a screenshot and hands its path to the SDK ("SetReadScreenshotPath").</summary>
    public void ScreenShotAndCallSDK()
    {
        var path = ScreenShot();
        if (path == null) return;
        CallSDKFunc(new JsonObject { ["func"] = "SetReadScreenshotPath", ["path"] = path });
    }

    /// <summary>Renders the stage camera once into a screen-sized target, saves the picture as
    /// "Screenshot.png" in the cache folder and returns its path; null (logged) when it cannot.</summary>
    public string? ScreenShot()
    {
        var camera = GameObject.Find(StageCameraName)?.GetComponent<Camera>();
        if (camera == null)
        {
            Debug.LogError("ScreenShot: there is no camera on the scene object \"" + StageCameraName + "\"");
            return null;
        }
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var rt = new RenderTexture(w, h, 0);
        var oldTarget = camera.targetTexture;
        var oldActive = RenderTexture.active;
        byte[] png;
        try
        {
            camera.targetTexture = rt;
            camera.Render();
            RenderTexture.active = rt;
            var shot = new Texture2D(w, h, TextureFormat.RGB24, false);
            if (!shot.ReadPixels(new Rect(0, 0, w, h), 0, 0))
            {
                Debug.LogError("ScreenShot: the picture could not be read back");
                DestroyImmediate(shot);
                return null;
            }
            png = EncodeOpaque(shot);
            DestroyImmediate(shot);
        }
        finally
        {
            camera.targetTexture = oldTarget;
            RenderTexture.active = oldActive;
            DestroyImmediate(rt);
        }
        CacheUtils.WriteBytes(ScreenshotFile, png);
        return CacheUtils.PersistentDataPath + "/" + ScreenshotFile;
    }

    /// <summary>PNG of a picture without transparency: a 24-bit picture has no alpha to keep.</summary>
    private static byte[] EncodeOpaque(Texture2D shot)
    {
        var px = shot.GetPixels32();
        for (int i = 0; i < px.Length; i++) px[i] = px[i] with { a = 255 };
        shot.SetPixels32(px);
        return shot.EncodeToPNG();
    }

    /// <summary>The active bridge as <typeparamref name="T"/>, or null when it is not one.</summary>
    public static T? GetSDK<T>() where T : SDKManager => m_SDK as T;

    public virtual void OnReqSDKInit() { }
    public virtual void OnStart() { }
    public virtual void SDKTrackGameEvent(JsonObject json) { }
    public virtual void CallSDKFunc(JsonObject json) { }
    public virtual string? CallSDKFuncReturn(JsonObject json) => null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_SDK, this)) m_SDK = null;
    }

    private static SDKManager? Active(string operation)
    {
        if (IsAlive(m_SDK)) return m_SDK;
        Debug.LogWarning("SDKManager." + operation + ": the SDK bridge has not been created (SDKManager.Init)");
        return null;
    }

    private static JsonObject? Parse(string operation, string text)
    {
        if (SdkJson.TryParseObject(text, out var json, out var error)) return json;
        Debug.LogError("SDKManager." + operation + ": the call is not a JSON object (" + error + ")");
        return null;
    }
}
