using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The requester of the resource performance tests: notes whether the resource came or
/// why not. Stops taking deliveries once its test has ended.</summary>
internal sealed class PerformanceTestRequest : IReqAssets, IReqAssetbundle, IRequestUIPackage, IReqTexture
{
    private bool _valid = true;

    public bool Loaded { get; private set; }
    public string? Error { get; private set; }
    public bool Done => Loaded || Error != null;

    public void Cancel() => _valid = false;

    public bool IsValid() => _valid;

    public void OnLoadError(string why) => Error ??= string.IsNullOrEmpty(why) ? "unknown error" : why;

    public void OnLoadFinish(int id, string assetPath, EngineObject obj) { }

    public void OnFinish(int id) => Loaded = true;

    public void OnLoadFinish(BundleAsset resource) => Loaded = true;

    public void OnLoadFinish(string uiName) => Loaded = true;

    public bool IsReadable() => false;

    public void OnLoadAsset(string name, Texture2D obj) => Loaded = true;
}
