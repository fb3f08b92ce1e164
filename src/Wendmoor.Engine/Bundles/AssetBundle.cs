namespace Wendmoor.Engine.Bundles;

/// <summary>A loaded bundle: the engine-side object that a bundle container becomes. It reads its
/// header at load time and keeps its source stream (or bytes) for the assets it is asked for later;
/// every loaded asset object is cached, and <see cref="Unload"/> with true destroys them all.
/// Loads are asynchronous: they complete on a later frame of the running host.</summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleReader _reader;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private string[]? _names;
    private bool _unloaded;

    private AssetBundle(BundleReader reader)
    {
        _reader = reader;
        name = reader.Name;
    }

    /// <summary>Starts loading a bundle from a readable, seekable stream whose position 0 is the
    /// bundle's first byte. The stream stays in use (and open) for the bundle's lifetime; the
    /// operation's <see cref="AssetBundleCreateRequest.assetBundle"/> is null when the bytes are
    /// not a bundle.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream)
    {
        var op = new AssetBundleCreateRequest();
        Later(() => op.Finish(TryOpen(stream, "stream")));
        return op;
    }

    /// <summary>Starts loading a bundle from its bytes.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        var op = new AssetBundleCreateRequest();
        Later(() => op.Finish(TryOpen(new MemoryStream(data, writable: false), "memory")));
        return op;
    }

    /// <summary>The names of all assets of the bundle (lower case, as stored).</summary>
    public string[] GetAllAssetNames()
    {
        if (_names == null)
        {
            _names = new string[_reader.Assets.Count];
            for (var i = 0; i < _names.Length; i++) _names[i] = _reader.Assets[i].Name;
        }
        return _names;
    }

    public bool Contains(string assetName) => _reader.Find(assetName) != null;

    /// <summary>Loads the asset now: a "texture" becomes a <see cref="Texture2D"/>, anything else a
    /// <see cref="TextAsset"/> of its bytes. Null when the bundle has no such asset, it was unloaded,
    /// or its bytes cannot be read.</summary>
    public EngineObject? LoadAsset(string assetName)
    {
        if (_unloaded) return null;
        var info = _reader.Find(assetName);
        if (info == null) return null;
        if (_loaded.TryGetValue(info.Name, out var cached) && IsAlive(cached)) return cached;
        EngineObject? obj;
        try
        {
            var bytes = _reader.ReadBytes(info);
            obj = info.Kind == "texture" ? MakeTexture(info.Name, bytes) : new TextAsset(bytes, info.Name);
        }
        catch (Exception e) when (e is IOException or BundleFormatException or ObjectDisposedException)
        {
            Debug.LogError($"bundle {name}: asset {info.Name} cannot be read: {e.Message}");
            return null;
        }
        if (obj != null) _loaded[info.Name] = obj;
        return obj;
    }

    /// <summary>Loads the asset typed: null when it is not of type <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName) as T;

    /// <summary>Starts loading the asset; the result is there on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName)
    {
        var op = new AssetBundleRequest();
        Later(() => op.Finish(LoadAsset(assetName)));
        return op;
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects
    /// loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded.Values) DestroyImmediate(o);
        _loaded.Clear();
        _reader.Dispose();
        DestroyImmediate(this);
    }

    private static Texture2D? MakeTexture(string assetName, byte[] bytes)
    {
        var t = new Texture2D(2, 2) { name = assetName };
        return t.LoadImage(bytes) ? t : null;
    }

    private static AssetBundle? TryOpen(Stream stream, string source)
    {
        try
        {
            return new AssetBundle(new BundleReader(stream));
        }
        catch (Exception e) when (e is BundleFormatException or IOException or ArgumentException or ObjectDisposedException)
        {
            Debug.LogError($"bundle from {source} cannot be loaded: {e.Message}");
            return null;
        }
    }

    private static void Later(Action a)
    {
        if (!EngineHost.TryPost(a)) a();
    }
}

/// <summary>The operation of a bundle load; <see cref="assetBundle"/> is set when it is done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>The operation of an asset load from a bundle; <see cref="asset"/> is set when it is done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? obj)
    {
        asset = obj;
        Complete();
    }
}
