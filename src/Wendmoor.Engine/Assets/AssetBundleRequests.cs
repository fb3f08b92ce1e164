namespace Wendmoor.Engine;

/// <summary>A bundle load in progress: <see cref="assetBundle"/> is the bundle once done, or null
/// when the data was not a bundle (the reason is in the log).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>An asset load in progress: <see cref="asset"/> once done (null when there is none).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }
    public EngineObject[] allAssets => asset == null ? Array.Empty<EngineObject>() : new[] { asset };

    internal void Finish(EngineObject? a)
    {
        asset = a;
        Complete();
    }
}
