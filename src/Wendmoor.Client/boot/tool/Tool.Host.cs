using System.Collections;
using System.Reflection;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;
using Wendmoor.Scripting.Binding;

namespace GameLib;

// Life cycle, collections, streaming-assets loads and diagnostics for scripts.
public static partial class Tool
{
    /// <summary>Name of the static flag a type declares to be touched by <see cref="Touch"/>.</summary>
    public const string TouchFlagField = "__OnTouch__";

    /// <summary>Name of the static warm-up method <see cref="Touch"/> calls.</summary>
    public const string TouchMethod = "__Touch__";

    /// <summary>True while <see cref="Touch"/> runs.</summary>
    public static bool isTouching;

    /// <summary>One collection step of the running script environment.</summary>
    public static void LuaEnvGC() => GameMain.CurrentEnv?.GC();

    public static void HostSysGC() => System.GC.Collect();

    /// <summary>Drops the native runtime's cached script archives (not during a touch pass).</summary>
    public static void ClearZipReaderCache()
    {
        if (isTouching) return;
        Native.DiskManager_ClearZipReaderCache();
    }

    /// <summary>Logs every script callback as the binding layer releases it.</summary>
    public static void OpenDebugDelegateBridgeRelease()
    {
        LuaBinder.TraceLog = static message => Debug.Log(message);
        LuaBinder.TraceReleasedCallbacks = true;
    }

    /// <summary>The user the crash reporter names in its reports from now on (the game sets it
    /// once the player has logged in).</summary>
    public static void SetCrashReporterUserId(string userId) => CrashReporter.SetUserId(userId);

    /// <summary>Ends the process at once; does nothing while the reflection diagnostic walks the
    /// framework (it calls every public method).</summary>
    public static void Quit()
    {
        if (UtilityTool.StringUtils.IsRefrecting()) return;
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    /// <summary>A step task that loads the picture <paramref name="imgName"/> of the streaming-assets
    /// folder and gives it to <paramref name="callback"/>, or null when it cannot be read.</summary>
    public static IEnumerator LoadTexture2dFromStreamingAssets(string imgName, Action<Texture2D?>? callback)
    {
        string path = string.Format("{0}/{1}", Application.streamingAssetsPath, imgName);
        string url = path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        Texture2D? texture = null;
        if (!request.isDone)
        {
            Debug.LogWarning(string.Format("LoadTexture2dFromStreamingAssets SendWebRequest !uwr.isDone error {0}", request.error));
        }
        else if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning(string.Format("LoadTexture2dFromStreamingAssets SendWebRequest imgName: {0} error:{1}", imgName, request.error));
        }
        else
        {
            try
            {
                var decoded = new Texture2D(2, 2);
                if (!decoded.LoadImage(request.downloadHandler?.data ?? Array.Empty<byte>()))
                    throw new InvalidDataException(imgName + " is not a picture the engine can decode");
                decoded.name = imgName;
                texture = decoded;
            }
            catch (Exception e)
            {
                Debug.LogError("LoadTexture2dFromStreamingAssets error:" + e);
            }
        }
        callback?.Invoke(texture);
    }

    /// <summary>The object template <paramref name="name"/> of the bundle file <paramref name="abName"/>
    /// in the streaming-assets folder, loaded at once; null when the bundle or template is missing.</summary>
    public static ObjectTemplate? LoadTemplateFromStreamingAssets(string name, string abName)
    {
        var bundle = AssetBundle.LoadFromFile(string.Format("{0}/{1}", Application.streamingAssetsPath, abName));
        return bundle?.LoadAsset<ObjectTemplate>(name);
    }

    /// <summary>Logs the number of loaded bundles, then one line per engine object type in memory
    /// with its object count.</summary>
    public static void PrintEngineMemoryInfo()
    {
        Debug.Log(string.Format("AssetBundle count {0}", AssetBundle.loadedCount));
        foreach (var (type, count) in EngineObject.CountByType())
            Debug.Log(string.Format("{0} count {1}", type, count));
    }

    /// <summary>Logs the resource manager's loader counts and the effect manager's pool state.</summary>
    public static void PrintManagerInfo()
    {
        GameLib.ResManager.ResManager.PrintInfo();
        EffectManager.inst.PrintInfo();
    }

    /// <summary>Lets every type of the framework that declares a static <c>__OnTouch__</c> flag run its
    /// static <c>__Touch__</c> warm-up once, with the flag set while it runs.</summary>
    public static void Touch()
    {
        isTouching = true;
        try
        {
            Type[] types = typeof(Tool).Assembly.GetTypes();
            Debug.Log(string.Format("type count {0}", types.Length));
            foreach (var type in types) TouchType(type);
        }
        finally
        {
            isTouching = false;
        }
    }

    private static void TouchType(Type type)
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        try
        {
            if (type.IsGenericType)
            {
                Debug.Log(string.Format("type {0} is generic", type.FullName));
                return;
            }
            var flag = type.GetField(TouchFlagField, statics);
            if (flag == null || flag.FieldType != typeof(bool))
            {
                Debug.Log(string.Format("type {0} can not find __OnTouch__", type.FullName));
                return;
            }
            flag.SetValue(null, true);
            try
            {
                var method = type.GetMethod(TouchMethod, statics, Type.EmptyTypes);
                if (method != null)
                {
                    Debug.Log(string.Format("{0} exec __Touch__ ", type.FullName));
                    method.Invoke(null, null);
                }
                else
                {
                    Debug.Log(string.Format("can not find __Touch__ {0}", type.FullName));
                }
            }
            finally
            {
                flag.SetValue(null, false);
            }
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Debug.LogError(string.Format("type {0} Exception {1} st {2}", type.FullName, inner.Message, inner.StackTrace));
        }
    }
}
