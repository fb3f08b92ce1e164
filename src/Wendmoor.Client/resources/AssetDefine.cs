namespace GameLib.ResManager;

/// <summary>The writer's form of an asset record.</summary>
public class AssetDefine
{
    public string Name { get; set; } = "";
    public int AssetBundleIndex { get; set; }
}
