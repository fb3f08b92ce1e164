using GameLib.ResManager.Loader;

namespace GameLib.ResManager;

/// <summary>A web texture loader waiting for expiry.</summary>
public class RemoveUrlTextureInfo : RemoveLoaderInfo<AssetUrlTextureLoader> { }
