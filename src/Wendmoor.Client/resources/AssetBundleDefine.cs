namespace GameLib.ResManager;

/// <summary>The writer's form of a bundle record.</summary>
public class AssetBundleDefine
{
    public string Name { get; set; } = "";
    public int[]? Depends { get; set; }
}
