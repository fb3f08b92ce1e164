namespace GameLib.ResManager;

/// <summary>The writer's form of the resource index (the class names the stored graph carries).</summary>
public class AssetGroupDefine
{
    public AssetBundleDefine[] AssetBundles { get; set; } = Array.Empty<AssetBundleDefine>();
    public AssetDefine[] Assets { get; set; } = Array.Empty<AssetDefine>();
}
