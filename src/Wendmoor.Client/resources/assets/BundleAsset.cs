using System.Collections;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager.Res;

/// <summary>A loaded bundle: answers synchronous loads by stored name and asynchronous loads by
/// name in any letter case.</summary>
public class BundleAsset : BaseAsset
{
    public AssetBundle? ab;

    /// <summary>Lower-cased asset name → the name as stored in the bundle.</summary>
    public Dictionary<string, string> nameMap = new();

    public BundleAsset(string name) : base(name) { }

    public void SetAssetBundle(AssetBundle bundle)
    {
        ab = bundle;
        nameMap.Clear();
        foreach (var n in bundle.GetAllAssetNames()) nameMap[n.ToLowerInvariant()] = n;
    }

    public AssetBundle? GetAssetBundle() => ab;

    /// <summary>Loads <paramref name="path"/> (as given) now, typed as a text asset, a texture or
    /// an object template; any other type gives null.</summary>
    public virtual EngineObject? LoadResource(string path, Type type)
    {
        if (ab == null) return null;
        if (type == typeof(TextAsset)) return ab.LoadAsset<TextAsset>(path);
        if (type == typeof(Texture2D) || type == typeof(Texture)) return ab.LoadAsset<Texture2D>(path);
        if (type == typeof(ObjectTemplate) || type == typeof(GameObject)) return ab.LoadAsset<ObjectTemplate>(path);
        return null;
    }

    /// <summary>Loads the names one after another on later frames and reports each object, then
    /// the end, to <paramref name="request"/>.</summary>
    public virtual void AsyncLoadResource(List<string> assetNames, IReqABAsset? request)
    {
        AsyncLoader.Inst.StartCoroutine(new CatchableEnumerator(LoadAssets(assetNames.ToArray(), request)));
    }

    private IEnumerator LoadAssets(string[] assetNames, IReqABAsset? request)
    {
        foreach (var requested in assetNames)
        {
            if (!nameMap.TryGetValue(requested.ToLowerInvariant(), out var stored))
            {
                Debug.Assert(false, $"bundle {name_} has no asset {requested}");
                continue;
            }
            var op = ab!.LoadAssetAsync(stored);
            yield return op;
            var obj = op.asset;
            try
            {
                if (request != null && request.IsValid() && obj != null) request.OnLoadAsset(name_, requested, obj);
                else if (obj == null) Debug.LogError($"asyncLoadResouce bundle {name_} realBundleName {ab.name} asset {stored} is null");
            }
            catch (Exception e)
            {
                Debug.LogError($"asyncLoadResouce catch Exception name {name_} msg {e.Message} StackTrace {e.StackTrace}");
            }
        }
        if (request != null && request.IsValid())
        {
            try
            {
                request.OnAllFinish(name_);
            }
            catch (Exception e)
            {
                Debug.LogError($"asyncLoadResouce OnAllFinish catch Exception {e.Message}");
            }
        }
    }
}
