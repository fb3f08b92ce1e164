namespace Common;

/// <summary>A bundle of the resource index: its name below the platform's bundle folder and the
/// positions of the bundles it depends on (null or empty: none).</summary>
public class GlobalAssetBundle
{
    public string Name { get; set; } = "";
    public int[]? Depends { get; set; }
}
