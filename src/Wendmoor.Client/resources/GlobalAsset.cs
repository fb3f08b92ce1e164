namespace Common;

/// <summary>An asset of the resource index: its lower-case name and the position of its bundle.</summary>
public class GlobalAsset
{
    public string Name { get; set; } = "";
    public int AssetBundleIndex { get; set; }
}
