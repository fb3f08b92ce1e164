using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Bench.Disk;

/// <summary>
/// <c>DiskManager_GetPkgFile</c> of one 2 KB member of a 300-member script archive (a loose disk
/// entry, as the script loader asks for modules): with the zip reader cache, which keeps the
/// archive's directory parsed, against opening and parsing the zip on every call. Each call is
/// paired with its <c>DiskManager_ClearPkgFile</c>.
/// </summary>
[MemoryDiagnoser]
public class PkgFileBench
{
    public const int Members = 300;
    private const string Archive = "public/zip/Game/Game.zip";
    private string _root = null!;
    private string[] _names = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "wendmoor-bench-pkg-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(_root, Archive);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _names = new string[Members];
        var rng = new Random(5);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            for (var i = 0; i < Members; i++)
            {
                _names[i] = $"module{i:D3}/part.lua";
                using var w = new StreamWriter(zip.CreateEntry(_names[i], CompressionLevel.Optimal).Open());
                for (var line = 0; line < 40; line++) w.Write($"local v{line} = {rng.Next()} -- module {i}\n");
            }
        }
        Native.DiskManager_Setup("|", _root, null);
    }

    private ulong Get(bool cache)
    {
        var name = _names[_next++ % Members];
        Native.DiskManager_GetPkgFile(Archive, name, cache, out var size);
        Native.DiskManager_ClearPkgFile(Archive, name);
        return size;
    }

    [Benchmark(Baseline = true)]
    public ulong OpenZipEachTime() => Get(false);

    [Benchmark]
    public ulong WithReaderCache() => Get(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Native.DiskManager_Discard();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
