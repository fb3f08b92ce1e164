using GameLib.ResManager.Loader;

namespace GameLib.ResManager;

/// <summary>A package texture loader waiting for expiry.</summary>
public class RemoveTextureInfo : RemoveLoaderInfo<AssetTextureLoader> { }
