using Common;

namespace GameLib.ResManager.Loader;

/// <summary>Says which in-memory class a class name of the stored index stands for, by substring
/// and in this order: "AssetGroupDefine", "AssetDefine", "AssetBundleDefine". The library name is
/// ignored. Any other class name is not bound: the index is downloaded, so it never chooses a type
/// to build.</summary>
public class DeserializationBinder
{
    public Type? BindToType(string assemblyName, string typeName)
    {
        if (typeName.Contains("AssetGroupDefine", StringComparison.Ordinal)) return typeof(GlobalRes);
        if (typeName.Contains("AssetDefine", StringComparison.Ordinal)) return typeof(GlobalAsset);
        if (typeName.Contains("AssetBundleDefine", StringComparison.Ordinal)) return typeof(GlobalAssetBundle);
        return null;
    }
}
