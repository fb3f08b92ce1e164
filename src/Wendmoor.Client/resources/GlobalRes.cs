/*
 * Ties assets to bundles by position: an asset's AssetBundleIndex and the numbers in a bundle's
 * Depends are subscripts into AssetBundles, so reordering that array without rewriting them points
 * assets at the wrong bundles. The explicit conversion copies the index into an AssetGroupDefine,
 * and ToString turns it into a text listing.
 */
using System.Text;
using GameLib.ResManager;

namespace Common;

/// <summary>The resource index as read: every bundle with the positions of the bundles it depends
/// on, and every asset with the position of its bundle.</summary>
public class GlobalRes
{
    public GlobalAsset[] Assets { get; set; } = Array.Empty<GlobalAsset>();
    public GlobalAssetBundle[] AssetBundles { get; set; } = Array.Empty<GlobalAssetBundle>();

    /// <summary>
    /// Copies both arrays in their order, so position numbers stay valid in the result. Neither
    /// array may be null here.
    /// </summary>
    public static explicit operator AssetGroupDefine(GlobalRes res)
    {
        var bundles = new AssetBundleDefine[res.AssetBundles.Length];
        for (var i = 0; i < bundles.Length; i++)
        {
            var src = res.AssetBundles[i];
            // Depends is cloned, so later edits on one side don't reach the other; an empty array
            // becomes null.
            bundles[i] = new AssetBundleDefine
            {
                Name = src.Name,
                Depends = src.Depends is { Length: > 0 } d ? (int[])d.Clone() : null,
            };
        }
        var assets = new AssetDefine[res.Assets.Length];
        for (var i = 0; i < assets.Length; i++)
            assets[i] = new AssetDefine { Name = res.Assets[i].Name, AssetBundleIndex = res.Assets[i].AssetBundleIndex };
        return new AssetGroupDefine { AssetBundles = bundles, Assets = assets };
    }

    /// <summary>Each bundle with its dependencies and its assets, for reading by a person.</summary>
    public override string ToString()
    {
        if (AssetBundles == null || AssetBundles.Length == 0) return "";
        var byBundle = new List<string>?[AssetBundles.Length];
        foreach (var a in Assets ?? Array.Empty<GlobalAsset>())
        {
            // The unsigned cast turns -1 into 4294967295, so one comparison drops both negative
            // and too large positions.
            if ((uint)a.AssetBundleIndex >= (uint)byBundle.Length) continue;
            (byBundle[a.AssetBundleIndex] ??= new List<string>()).Add(a.Name);
        }
        var sb = new StringBuilder();
        for (var i = 0; i < AssetBundles.Length; i++)
        {
            var b = AssetBundles[i];
            sb.AppendFormat("AssetBundle的名称{0}\n", b.Name);
            sb.Append("依赖的AssetBundle名称:").Append('\n');
            // A dependency outside the array is listed as its bare number instead of a name.
            if (b.Depends != null)
                foreach (var d in b.Depends)
                    sb.AppendFormat("\t{0}\n", (uint)d < (uint)AssetBundles.Length ? AssetBundles[d].Name : d.ToString());
            sb.Append("资源名称:").Append('\n');
            if (byBundle[i] != null)
                foreach (var n in byBundle[i]!) sb.AppendFormat("\t{0}\n", n);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
