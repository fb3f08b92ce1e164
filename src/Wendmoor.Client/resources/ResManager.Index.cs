using Common;
using GameLib.ResManager.Loader;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// The resource index tables (asset name → bundle, bundle path → bundle record) and the
// process-wide name-handle table.
public static partial class ResManager
{
    public static bool s_IsLoadedDep;
    public static GlobalRes? s_AssetGroupDefine;
    public static AssetBundleInfo[]? s_AssetBundles;
    public static Dictionary<string, AssetBundleInfo> s_Name2AssetBundle = new();
    public static Dictionary<string, AssetBundleInfo> s_Asset2AssetBundle = new();
    public static AssetDependsLoader? s_DependsLoader;
    public static uint s_NameIndex = 1;
    public static Dictionary<string, uint> s_Name2Index = new();
    public static Dictionary<uint, string> s_Index2Name = new();

    /// <summary>Limit of the dependency walk: it is the only guard against a cyclic index.</summary>
    public const int MaxDependLoop = 100;

    /// <summary>Builds the lookup tables from the index. The tables are only added to: a second
    /// index adds to and overwrites what the first one left.</summary>
    public static void onLoadDependAll(GlobalRes define)
    {
        s_AssetGroupDefine = define;
        s_IsLoadedDep = true;
        var stored = define.AssetBundles ?? Array.Empty<GlobalAssetBundle>();
        var infos = new AssetBundleInfo[stored.Length];
        for (var i = 0; i < infos.Length; i++) infos[i] = new AssetBundleInfo { index = i };
        s_AssetBundles = infos;
        var prefix = string.Format("public/abs/{0}/", GameDefines.GetResPlatform()).ToLowerInvariant();
        for (var i = 0; i < stored.Length; i++)
        {
            var info = infos[i];
            info.name = prefix + stored[i].Name;
            s_Name2AssetBundle[info.name] = info;
            var depends = stored[i].Depends;
            if (depends == null) continue;
            info.deps = new AssetBundleInfo[depends.Length];
            for (var j = 0; j < depends.Length; j++) info.deps[j] = infos[depends[j]];
        }
        foreach (var asset in define.Assets ?? Array.Empty<GlobalAsset>())
            s_Asset2AssetBundle[asset.Name] = infos[asset.AssetBundleIndex];
    }

    public static void onLoadDependError(string why) => Debug.LogError($"load asset bundle depend all erro:{why}");

    public static void onLoadDependProgress(ulong current, ulong total) { }

    public static AssetDependsLoader? GetByteDepLoader() => s_DependsLoader;

    /// <summary>The bundle record under the exact (full, lower-case) bundle path, or null.</summary>
    public static AssetBundleInfo? GetAssetBundleInfoByName(string name) =>
        name != null && s_Name2AssetBundle.TryGetValue(name, out var info) ? info : null;

    /// <summary>The bundle path of the asset stored under exactly this name, or null.</summary>
    public static string? GetAssetBundleName(string assetName) =>
        assetName != null && s_Asset2AssetBundle.TryGetValue(assetName, out var info) ? info.name : null;

    /// <summary>The bundle path of the asset (looked up in lower case); "" when unknown, null for no name.</summary>
    public static string? GetBundleNameByAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        return GetAssetBundleName(assetName.ToLowerInvariant()) ?? "";
    }

    /// <summary>The asset's bundle path followed by every dependency path, depth first (not
    /// de-duplicated); null when the asset is unknown.</summary>
    public static string[]? GetBundleNameListByAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (!s_Asset2AssetBundle.TryGetValue(assetName.ToLowerInvariant(), out var info)) return null;
        var list = new List<string>();
        DoGetBundleNameListByAsset(info, list, 0);
        return list.ToArray();
    }

    public static void DoGetBundleNameListByAsset(AssetBundleInfo? info, List<string> depList, int loopCount)
    {
        if (info == null || string.IsNullOrEmpty(info.name)) return;
        if (loopCount >= MaxDependLoop)
        {
            Debug.LogError($"----------------DoGetBundleNameListByAsset, loopCount >= 100!  name:{info.name}");
            return;
        }
        depList.Add(info.name);
        if (info.deps == null) return;
        for (var i = 0; i < info.deps.Length; i++) DoGetBundleNameListByAsset(info.deps[i], depList, loopCount + i + 1);
    }

    /// <summary>The handle of a name, made on first use (handles count from 1 and are never reused).</summary>
    public static uint GetIndexByName(string name)
    {
        if (s_Name2Index.TryGetValue(name, out var handle)) return handle;
        handle = s_NameIndex++;
        s_Name2Index[name] = handle;
        s_Index2Name[handle] = name;
        return handle;
    }

    public static string GetNameByIndex(uint index) =>
        s_Index2Name.TryGetValue(index, out var name) ? name : throw new KeyNotFoundException("GetNameByIndex index not find" + index);
}
