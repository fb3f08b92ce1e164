using System.Runtime.InteropServices;
using System.Text;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>The client's own data tables and the file access they need. A table is read either from
/// the app's data folder (local tables, development setups) or from a table archive of the
/// downloaded resources, through the package disk.</summary>
public static class DataManager
{
    /// <summary>Block size of <see cref="ReadAllBytes"/>.</summary>
    public const int ReadBlockSize = 4096;

    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly ArraignmentProvider arraignmentProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly EffectProvider comEffectProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly SoundProvider soundProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly ModelProvider modelProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly GameConstProvider gameConstProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly HitDotEventProvider hitDotEventProvider = new();
    [Wendmoor.NoReset("its tables are loaded afresh by Init() at every boot")]
    public static readonly LangProvider langProvider = new();

    [Wendmoor.NoReset("constant table of the providers above")]
    private static readonly IBaseProvider[] s_providers =
    {
        arraignmentProvider, comEffectProvider, soundProvider, modelProvider,
        gameConstProvider, hitDotEventProvider, langProvider,
    };

    /// <summary>Reloads every table: each provider's <see cref="IBaseProvider.Setup"/> in order (the
    /// review-mode redirections first, so they apply to every table after them), then each
    /// <see cref="IBaseProvider.Process"/>. A provider that fails is logged with its table and left
    /// empty; the providers after it still load.</summary>
    public static void Init()
    {
        TableEncodings.Register();
        foreach (var provider in s_providers) Run(provider, setup: true);
        foreach (var provider in s_providers) Run(provider, setup: false);
    }

    /// <summary>The text of the table <paramref name="csvName"/> (after review-mode redirection),
    /// or null when a local table is missing, or "" when an archive lacks it.</summary>
    public static string? ReadCsvText(string csvName)
    {
        string name = arraignmentProvider.GetArraignmentCsvName(csvName);
        string path = string.Format("/../{0}/{1}.csv", GameConfig.GetCsvRoot(), name);
        return ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>The text of a file given relative to the app's data folder. Local tables (local
    /// configuration, or no remote resources) are read from that folder as UTF-8 and are null when
    /// missing. Otherwise the path is mapped into a table archive by its last "client" folder:
    /// ".../client/Effect.csv" is the entry Effect.csv of "public/config/client.zip" and
    /// ".../client/ui/Lang.csv" the entry Lang.csv of "public/config/ui.zip"; a missing entry gives "".</summary>
    public static string? ReadAllText(string path, Encoding enc)
    {
        string full = Application.dataPath + path;
        if (GameConfig.UseLocalConfig || !GameConfig.UseRemoteResource)
            return CSVLoaderEx.ReadAllText(full, Encoding.UTF8);

        if (!TryMapToArchive(full, out string package, out string entry))
        {
            Debug.LogError("DataManager ReadAllText: " + path + " lies under no \"client\" table folder");
            return string.Empty;
        }
        IntPtr data = Native.DiskManager_GetPkgFile(package, entry, false, out ulong size);
        if (size == 0 || data == IntPtr.Zero)
        {
            Debug.Log(string.Format("DiskManager_GetPkgFile fail {0} {1}", package, entry));
            return string.Empty;
        }
        try
        {
            var bytes = new byte[checked((int)size)];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return Decode(bytes, enc ?? Encoding.UTF8);
        }
        finally
        {
            Native.DiskManager_ClearPkgFile(package, entry);
        }
    }

    /// <summary>The whole file at the full path <paramref name="path"/>, read in blocks while others
    /// may read and write it; null when there is no such file.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ReadBlockSize);
        using var result = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, int.MaxValue) : ReadBlockSize);
        var block = new byte[ReadBlockSize];
        int n;
        while ((n = stream.Read(block, 0, block.Length)) > 0) result.Write(block, 0, n);
        return result.ToArray();
    }

    /// <summary>Maps a table path to its archive and entry (see <see cref="ReadAllText"/>).</summary>
    public static bool TryMapToArchive(string fullPath, out string package, out string entry)
    {
        string normal = fullPath.Replace('\\', '/');
        int at = normal.LastIndexOf("client", StringComparison.Ordinal);
        package = entry = string.Empty;
        if (at < 0 || at + 7 > normal.Length) return false;
        string rest = normal.Substring(at + 7);
        int slash = rest.IndexOf('/');
        if (slash < 0)
        {
            package = "public/config/client.zip";
            entry = rest;
        }
        else
        {
            package = string.Format("public/config/{0}.zip", rest.Substring(0, slash));
            entry = rest.Substring(slash + 1);
        }
        return entry.Length > 0;
    }

    private static string Decode(byte[] bytes, Encoding enc)
    {
        var bom = enc.Preamble;
        int skip = bom.Length > 0 && bytes.AsSpan().StartsWith(bom) ? bom.Length : 0;
        return enc.GetString(bytes, skip, bytes.Length - skip);
    }

    private static void Run(IBaseProvider provider, bool setup)
    {
        try
        {
            if (setup) provider.Setup();
            else provider.Process();
        }
        catch (Exception e)
        {
            var tables = provider as ITableSource;
            Debug.LogError(string.Format(setup ? "DataManager {0} Setup error: {1}" : "DataManager {0} Process error: {1}",
                tables?.TableNames ?? provider.GetType().Name, InnerMessage(e)));
            tables?.ClearData();
        }
    }

    private static string InnerMessage(Exception e) =>
        e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
}
