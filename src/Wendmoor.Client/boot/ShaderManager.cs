using System.Collections;
using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;
using ResMgr = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>The game's shaders: the shader assets of the bundle "Assets/Shaders.ab", loaded once
/// at boot (retried without limit) and found by name, falling back to the engine's own.</summary>
public sealed class ShaderManager : IReqAssetbundle
{
    public const string ShaderBundle = "Assets/Shaders.ab";

    public static readonly ShaderManager Inst = new();

    public readonly Dictionary<string, Shader> m_Shaders = new(StringComparer.Ordinal);
    public bool m_IsLoaded;
    public bool m_IsError;
    private bool m_ReportedMissing;

    private ShaderManager() { }

    /// <summary>No shader loaded or missing yet.</summary>
    internal static void ResetProcessState()
    {
        Inst.m_Shaders.Clear();
        Inst.m_IsLoaded = false;
        Inst.m_IsError = false;
        Inst.m_ReportedMissing = false;
    }

    /// <summary>The step task that loads the shader bundle; it ends when the shaders are in.</summary>
    public static IEnumerator Setup() => Inst.SetupRoutine();

    private IEnumerator SetupRoutine()
    {
        if (!GameConfig.UseRemoteResource)
        {
            m_IsLoaded = true;
            yield break;
        }
        m_IsError = false;
        if (ResMgr.GetAssetBundleInfoByName(ResMgr.BundlePath(ShaderBundle).ToLowerInvariant()) == null)
        {
            // A resource set without a shader bundle draws with the engine's built-in programs;
            // asking for a bundle the index does not list would fail on every frame for ever.
            if (!m_ReportedMissing) Debug.LogWarning($"the resource index has no {ShaderBundle}; the built-in shaders are used");
            m_ReportedMissing = true;
            m_IsLoaded = true;
            yield break;
        }
        ResMgr.AsyncLoadBundle(ShaderBundle, this);
        while (true)
        {
            if (m_IsLoaded) yield break;
            if (m_IsError)
            {
                ResMgr.UnloadBundle(ShaderBundle);
                ResMgr.CleanBundlesErrorCount();
                m_IsError = false;
                ResMgr.AsyncLoadBundle(ShaderBundle, this);
            }
            yield return null;
        }
    }

    /// <summary>The bundle's shader of that name, else the engine's.</summary>
    public static Shader? Find(string name) =>
        name != null && Inst.m_Shaders.TryGetValue(name, out var s) ? s : Shader.Find(name);

    public bool IsFinish() => m_IsLoaded;

    public bool IsValid() => true;

    public void OnLoadFinish(BundleAsset resource)
    {
        var ab = resource.GetAssetBundle();
        if (ab != null)
        {
            foreach (var name in ab.GetAllAssetNames())
                if (ab.LoadAsset<Shader>(name) is { } shader) m_Shaders[shader.name] = shader;
        }
        m_IsLoaded = true;
    }

    public void OnLoadError(string why)
    {
        Debug.LogError($"load shader ab error {why}");
        m_IsError = true;
    }
}
