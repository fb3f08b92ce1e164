using Wendmoor.Engine.Bundles;

namespace Wendmoor.Engine;

/// <summary>A loaded bundle of named assets (the container of docs/formats.md, "Bundle
/// container"). Assets are made from their bytes on first load and then shared; what each kind
/// holds is in docs/formats.md ("Bundle asset kinds"). A bundle read from a stream keeps reading
/// it for its lifetime; the stream belongs to the caller. Two bundles of the same name cannot be
/// loaded at once. Asynchronous loads finish in the next frame.</summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();
    private readonly BundleReader _reader;
    private readonly Dictionary<string, EngineObject?> _objects = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    private AssetBundle(BundleReader reader)
    {
        _reader = reader;
        name = reader.Name;
    }

    /// <summary>The bundles loaded now.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    public static int loadedCount => s_loaded.Count;

    public IReadOnlyList<string> dependencies => _reader.Dependencies;

    /// <summary>Reads a bundle from a seekable stream that stays open (and is read) while the
    /// bundle is loaded; null, with the reason logged, when it is not a bundle.</summary>
    public static AssetBundle? LoadFromStream(Stream stream) => Open(stream, ownsStream: false, "the stream");

    public static AssetBundle? LoadFromMemory(byte[] binary) =>
        binary == null ? Fail("no data", "memory") : Open(new MemoryStream(binary, writable: false), ownsStream: true, "memory");

    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream file;
        try { file = File.OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(e.Message, path);
        }
        return Open(file, ownsStream: true, path);
    }

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream) => Later(() => LoadFromStream(stream));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) => Later(() => LoadFromMemory(binary));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => Later(() => LoadFromFile(path));

    private static AssetBundleCreateRequest Later(Func<AssetBundle?> load)
    {
        var request = new AssetBundleCreateRequest();
        void Run() => request.Finish(load());
        if (!EngineHost.TryPost(Run)) Run();
        return request;
    }

    private static AssetBundle? Open(Stream stream, bool ownsStream, string from)
    {
        BundleReader reader;
        try { reader = new BundleReader(stream, ownsStream); }
        catch (Exception e) when (e is BundleFormatException or IOException or ArgumentException or NotSupportedException or ObjectDisposedException)
        {
            if (ownsStream) stream.Dispose();
            return Fail(e.Message, from);
        }
        foreach (var b in s_loaded)
            if (b.name == reader.Name)
            {
                reader.Dispose();
                Debug.LogError($"The bundle {reader.Name} cannot be loaded: a bundle of that name is already loaded");
                return null;
            }
        var bundle = new AssetBundle(reader);
        s_loaded.Add(bundle);
        return bundle;
    }

    private static AssetBundle? Fail(string why, string from)
    {
        Debug.LogError($"could not load a bundle from {from}: {why}");
        return null;
    }

    public string[] GetAllAssetNames()
    {
        var names = new string[_reader.Assets.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _reader.Assets[i].Name;
        return names;
    }

    public bool Contains(string assetName) => !IsDestroyed && assetName != null && _reader.Find(assetName) != null;

    /// <summary>The named asset (looked up in lower case), made on first use; null when the bundle
    /// has none of that name, it is not of the kind asked for, or its bytes cannot be read.</summary>
    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (IsDestroyed || string.IsNullOrEmpty(assetName)) return null;
        var key = assetName.ToLowerInvariant();
        if (!_objects.TryGetValue(key, out var obj))
        {
            var info = _reader.Find(key);
            if (info == null) return null;
            if (!_loading.Add(key))
            {
                Debug.LogError($"bundle {name}: asset {key} refers to itself");
                return null;
            }
            try { obj = BundleAssetDecoder.Decode(this, info, ReadBytes(info)); }
            finally { _loading.Remove(key); }
            _objects[key] = obj;
        }
        return obj != null && type.IsInstanceOfType(obj) ? obj : null;
    }

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var request = new AssetBundleRequest();
        void Run() => request.Finish(LoadAsset(assetName, type));
        if (!EngineHost.TryPost(Run)) Run();
        return request;
    }

    private byte[]? ReadBytes(BundleAssetInfo info)
    {
        try { return _reader.ReadBytes(info); }
        catch (Exception e) when (e is IOException or BundleFormatException or ObjectDisposedException or NotSupportedException)
        {
            Debug.LogError($"bundle {name}: asset {info.Name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>An asset named by another asset of this bundle: here, or in a loaded bundle this
    /// one depends on.</summary>
    internal EngineObject? Resolve(string assetName, Type type)
    {
        if (LoadAsset(assetName, type) is { } here) return here;
        foreach (var dep in _reader.Dependencies)
            foreach (var b in s_loaded)
                if (b.name == dep && !ReferenceEquals(b, this) && b.LoadAsset(assetName, type) is { } there) return there;
        return null;
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets made
    /// from it are destroyed too, otherwise they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var o in _objects.Values) DestroyImmediate(o);
        _objects.Clear();
        DestroyImmediate(this);
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    internal static void ResetProcessState()
    {
        UnloadAllAssetBundles(true);
        s_loaded.Clear();
    }

    protected override void OnDestroyObject()
    {
        s_loaded.Remove(this);
        _reader.Dispose();
        base.OnDestroyObject();
    }
}
