using GameLib.ResManager.Request;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib.ResManager.Loader;

/// <summary>Loads the resource index "public/abs/{platform}/Index_{name}" through the native
/// package disk and hands the decoded index to its valid requests.</summary>
public class AssetDependsLoader : AssetBaseLoader<IRequestDepends>
{
    private static readonly NativeOpenBytesCallback s_OnOpen = OnOpenAbDepSuccess;
    private static readonly NativeErrorCallback s_OnError = OnOpenAbDepError;

    /// <summary>The look-up before any version data is known: every key is empty.</summary>
    internal static readonly Func<string, string> NoVersionData = static _ => "";

    /// <summary>Reads a value of the version-server data (the "compressIndex" switch).</summary>
    public static Func<string, string> VersionValue { get; set; } = NoVersionData;

    internal static new void ResetProcessState() => VersionValue = NoVersionData;

    private readonly DeserializationBinder binder_ = new();

    public AssetDependsLoader(string name) : base(name) { }

    public override void Setup()
    {
        if (!GameConfig.UseRemoteResource) return;
        var path = string.Format("public/abs/{0}/Index_{1}", GameDefines.GetResPlatform(), name_);
        Native.DiskManager_AsyncOpenFileStream(IntPtr.Zero, path, s_OnOpen, s_OnError, null, 1);
    }

    public override void Process() { }

    public override void Discard() => base.Discard();

    public static void OnOpenAbDepSuccess(IntPtr handle, IntPtr data, ulong size)
    {
        var loader = ResManager.s_DependsLoader;
        if (loader == null) return;
        try
        {
            loader.OpenSuccessUnsafe(IntPtr.Zero, data, size);
        }
        catch (Exception e)
        {
            // A malformed index: no table is built, and the requests hear about it.
            try { loader.SetError(e.Message); }
            catch (Exception again) { Debug.LogError($"OnOpenAbDepSuccess: {again}"); }
        }
    }

    /// <summary>Reads the native block in place; nothing of it is kept after the call.</summary>
    public unsafe void OpenSuccessUnsafe(IntPtr handle, IntPtr bytePtr, ulong size)
    {
        if (size > long.MaxValue) throw new InvalidDataException("resource index is too large");
        using var stream = new UnmanagedMemoryStream((byte*)bytePtr, (long)size);
        OpenSuccess(stream);
    }

    /// <summary>Decodes the index (gzip-wrapped when "compressIndex" is a non-zero integer) and
    /// gives it to every valid request in arrival order.</summary>
    public void OpenSuccess(Stream stream)
    {
        _ = int.TryParse(VersionValue("compressIndex"), out var compress);
        var define = IndexDecoder.Decode(stream, compress != 0, binder_);
        foreach (var r in requests_.ToArray())
            if (r.IsValid()) r.OnLoadFinish(define);
        IsLoadFinish = true;
    }

    public static void OnOpenAbDepError(IntPtr handle, string msg)
    {
        var loader = ResManager.s_DependsLoader;
        if (loader == null)
        {
            Debug.LogError($"load asset bundle depend all erro:{msg}");
            return;
        }
        try
        {
            loader.SetError(msg);
        }
        catch (Exception e)
        {
            Debug.LogError($"OnOpenAbDepError: {e}");
        }
    }
}
