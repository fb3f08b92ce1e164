/*
 * Brings one bundle into memory, driven partly by the base class's update steps and partly by
 * callbacks. Setup takes a reference on the direct dependencies, and each arrival checks whether
 * the set is complete before loadAb asks the native disk for the byte range. The static native
 * callbacks find the loader again by its index, and a coroutine then opens the stream, waits for
 * the engine and hands the asset to the waiting requests. Discard may come in the middle of a
 * load, so isValid_ and beginLoading together decide whether Discard or the resumed coroutine
 * cleans up.
 */
using System.Collections;
using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib.ResManager.Loader;

/// <summary>Loads one bundle: first acquires the bundles it directly depends on, then asks the
/// package disk where the bundle's bytes are and lets the engine load it from a stream over that
/// range. The stream stays open for the bundle's lifetime.</summary>
public class AssetBundleLoader : AssetBaseLoader<IReqAssetbundle>, IReqAssetbundle
{
    /// <summary>One direct dependency; <see cref="bundleAsset"/> is set once it has loaded.</summary>
    public class DepLoadInfo
    {
        public BundleAsset? bundleAsset;
    }

    /// <summary>
    /// Held in static fields so that the garbage collector cannot take the delegates while native
    /// code still has their pointers.
    /// </summary>
    private static readonly NativeOpenRangeCallback s_OnOpen = OnOpenFile;
    private static readonly NativeErrorCallback s_OnError = OnOpenFileError;

    /// <summary>Retries of a failed native open.</summary>
    public static byte MaxFailCount = 3;

    internal static new void ResetProcessState() => MaxFailCount = 3;

    /// <summary>
    /// Turns false only in Discard; loaders that this one waits for test it through IsValid before
    /// calling back.
    /// </summary>
    private bool isValid_ = true;
    private readonly Dictionary<string, DepLoadInfo> depLoadInfo_ = new();
    public AssetBundleInfo? abInfo;
    public bool isLoadDep;
    public List<string> loadDepNames = new();
    public bool beginLoading;
    public byte openFailCount;
    public Coroutine? loadAbCo;
    public DiskFileStream? diskFileStream;

    public AssetBundleLoader(string abName) : base(abName.ToLowerInvariant()) { }

    public BundleAsset? bundleAsset { get; private set; }

    public override void Setup()
    {
        abInfo ??= ResManager.GetAssetBundleInfoByName(name_);
        if (abInfo?.deps is not { Length: > 0 } deps)
        {
            loadAb();
            return;
        }
        unloadDeps();
        isLoadDep = true;
        depLoadInfo_.Clear();
        // Every name is entered before the first request, because a dependency that finishes
        // inside its request call would otherwise find the set complete too early.
        foreach (var dep in deps) depLoadInfo_.Add(dep.name, new DepLoadInfo());
        foreach (var dep in deps)
        {
            // Recorded before the request, so that a failure inside the call releases this
            // reference too.
            loadDepNames.Add(dep.name);
            ResManager.AsyncLoadBundlePath(dep.name, this);
            // A dependency that failed inside the call has already released the ones taken so
            // far (SetError); taking more now would leave them held by nobody.
            if (!isValid_ || state_ != LoadState.Loading) break;
        }
    }

    /// <summary>
    /// Nothing to poll: the callbacks and the coroutine do the work, and the next Update sees
    /// IsLoadFinish.
    /// </summary>
    public override void Process() { }

    public override void SetError(string msg)
    {
        base.SetError(msg);
        unloadDeps();
    }

    public void OnLoadFinish(BundleAsset resource)
    {
        // The look-up is case-sensitive and a BundleAsset carries its loader's lower-cased name,
        // so the index must list dependencies in lower case.
        if (!depLoadInfo_.TryGetValue(resource.Name(), out var info)) throw new ArgumentException("unknown name " + resource.Name());
        info.bundleAsset = resource;
        checkAllDepFinish();
    }

    public bool IsValid() => isValid_;

    public void OnLoadError(string why) => SetError(why);

    public void checkAllDepFinish()
    {
        foreach (var info in depLoadInfo_.Values)
            if (info.bundleAsset == null) return;
        loadAb();
    }

    /// <summary>Asks the package disk where the bundle's bytes are.</summary>
    public void loadAb()
    {
        if (!GameConfig.UseRemoteResource || abInfo == null) return;
        // The index travels as the handle, not as a real pointer; the callbacks cast it back to
        // look the loader up.
        Native.DiskManager_AsyncOpenFile((IntPtr)abInfo.index, name_, s_OnOpen, s_OnError, null, 0);
    }

    public static void OnOpenFile(IntPtr handle, string path, ulong offset, ulong size)
    {
        AssetBundleLoader? loader = null;
        try
        {
            loader = ResManager.GetAssetBundleLoaderByIndex((int)handle);
            loader?.LoadAb(path, offset, size);
        }
        catch (Exception e)
        {
            CallbackFailed(loader, "OnOpenFile", e);
        }
    }

    public static void OnOpenFileError(IntPtr handle, string msg)
    {
        AssetBundleLoader? loader = null;
        try
        {
            loader = ResManager.GetAssetBundleLoaderByIndex((int)handle);
            loader?.OpenError(msg);
        }
        catch (Exception e)
        {
            CallbackFailed(loader, "OnOpenFileError", e);
        }
    }

    public void LoadAb(string path, ulong offset, ulong size)
    {
        if (offset > int.MaxValue || size > int.MaxValue)
        {
            // The stream keeps 32-bit positions; a range past 2 GiB would read the wrong bytes.
            OpenError($"{name_} lies at {offset}+{size} in {path}, beyond the 2 GiB a bundle stream can address");
            return;
        }
        // Reset only after the range check, so an oversized range uses up the retries instead of
        // reopening forever.
        openFailCount = 0;
        loadAbCo = RoutineManager.Inst.StartRoutine(new CatchableEnumerator(LoadFromStream(path, (int)offset, (int)size)));
    }

    public void OpenError(string msg)
    {
        // With MaxFailCount at 3, failures one to three each reopen the file and the fourth
        // becomes the loader's error.
        if (openFailCount < MaxFailCount)
        {
            openFailCount++;
            loadAb();
            return;
        }
        Debug.LogError($"load ab fail {name_}");
        SetError(msg);
    }

    /// <summary>The in-memory alternative of <see cref="LoadAb"/>.</summary>
    public void OnEasyOpenFile(byte[] data)
    {
        openFailCount = 0;
        loadAbCo = RoutineManager.Inst.StartRoutine(new CatchableEnumerator(LoadFromMemory(data)));
    }

    private IEnumerator LoadFromStream(string path, int offset, int size)
    {
        if (beginLoading) yield break;
        beginLoading = true;
        // A failed engine load leaves its stream open, so a new attempt closes that one first.
        ReleaseStream();
        var stream = DiskManager.Open(path);
        stream.OpenFile(name_, offset, size);
        diskFileStream = stream;
        var op = AssetBundle.LoadFromStreamAsync(stream);
        yield return op;
        beginLoading = false;
        var bundle = op.assetBundle;
        // Discarded while the engine was loading: Discard left the stream alone, so bundle and
        // stream are dropped here.
        if (!isValid_)
        {
            bundle?.Unload(true);
            ReleaseStream();
            yield break;
        }
        Loaded(bundle);
    }

    private IEnumerator LoadFromMemory(byte[] data)
    {
        if (beginLoading) yield break;
        beginLoading = true;
        var op = AssetBundle.LoadFromMemoryAsync(data);
        yield return op;
        beginLoading = false;
        var bundle = op.assetBundle;
        if (!isValid_)
        {
            bundle?.Unload(true);
            yield break;
        }
        Loaded(bundle);
    }

    private void Loaded(AssetBundle? bundle)
    {
        if (bundle == null)
        {
            SetError($"Load ab name:{name_} fail ");
            return;
        }
        var asset = new BundleAsset(name_);
        asset.SetAssetBundle(bundle);
        bundleAsset = asset;
        // Set before the requests are told, so an error reported from here on is logged and no
        // longer changes the state.
        IsLoadFinish = true;
        // Iterates over a copy, since a callback may add a request to the list.
        foreach (var r in requests_.ToArray())
            if (r.IsValid()) r.OnLoadFinish(asset);
    }

    private void ReleaseStream()
    {
        if (diskFileStream == null) return;
        DiskManager.Release(name_, diskFileStream);
        diskFileStream = null;
    }

    /// <summary>Releases the dependency references of the current attempt.</summary>
    public void unloadDeps()
    {
        // The flag makes repeated calls harmless: SetError and Discard may both come here, yet
        // each reference is given back once.
        if (!isLoadDep || abInfo?.deps is not { Length: > 0 }) return;
        foreach (var path in loadDepNames) ResManager.UnloadBundlePath(path);
        loadDepNames.Clear();
        isLoadDep = false;
    }

    public override void Discard()
    {
        base.Discard();
        isValid_ = false;
        // While a load is running the engine still reads from the stream, so closing it is left to
        // the coroutine.
        if (!beginLoading) ReleaseStream();
        if (bundleAsset != null)
        {
            bundleAsset.ab?.Unload(true);
            bundleAsset = null;
        }
        unloadDeps();
    }
}
