using GameLib.ResManager.Loader;

namespace GameLib.ResManager;

/// <summary>An unreferenced bundle loader waiting to be discarded at <see cref="expireTime"/>
/// (seconds of unscaled time).</summary>
public class RemoveAbInfo
{
    public float expireTime;
    public AssetBundleLoader? loader;
}
