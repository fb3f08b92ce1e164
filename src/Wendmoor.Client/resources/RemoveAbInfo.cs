using GameLib.ResManager.Loader;

namespace GameLib.ResManager;

/// <summary>A bundle loader waiting for expiry.</summary>
public class RemoveAbInfo : RemoveLoaderInfo<AssetBundleLoader> { }
