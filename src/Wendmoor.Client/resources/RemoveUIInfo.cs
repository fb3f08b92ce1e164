using GameLib.ResManager.Loader;

namespace GameLib.ResManager;

/// <summary>A UI package loader waiting for expiry.</summary>
public class RemoveUIInfo : RemoveLoaderInfo<AssetUIPackageLoader> { }
