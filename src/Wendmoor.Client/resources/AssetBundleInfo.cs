namespace GameLib.ResManager;

/// <summary>The run-time record of one bundle of the resource index: its full bundle path, its
/// position in the index (the handle under which it is opened) and its direct dependencies (null
/// when it has none).</summary>
public class AssetBundleInfo
{
    public string name = "";
    public int index;
    public AssetBundleInfo[]? deps;

    public override string ToString() => name;
}
