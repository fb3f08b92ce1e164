using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// Asset requests: one unshared loader per call, kept under a fresh id until UnloadAssets.
public static partial class ResManager
{
    public static Dictionary<int, AssetLoader> s_AssetLoaders = new();
    public static int s_LoadAssetId;

    public static int AsyncLoadAsset(string path, IReqAssets request) => AsyncLoadAssets(new[] { path }, request);

    /// <summary>Starts loading the assets; results arrive on later frames. Returns the id that
    /// <see cref="UnloadAssets"/> takes.</summary>
    public static int AsyncLoadAssets(string[] paths, IReqAssets request)
    {
        do s_LoadAssetId = unchecked(s_LoadAssetId + 1);
        while (s_LoadAssetId == 0 || s_AssetLoaders.ContainsKey(s_LoadAssetId));
        var loader = new AssetLoader(paths);
        loader.LoadReq(request);
        loader.SetId(s_LoadAssetId);
        s_AssetLoaders.Add(s_LoadAssetId, loader);
        AsyncLoader.Inst.StartAsync(loader);
        loader.Update();
        return loader.id;
    }

    /// <summary>Ends an asset request and gives back its bundle references.</summary>
    public static void UnloadAssets(int id)
    {
        if (!s_AssetLoaders.Remove(id, out var loader))
        {
            Debug.LogError($"UnloadAssetbundle, can not found id:{id}");
            return;
        }
        loader.Discard();
    }
}
