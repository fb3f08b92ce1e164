/*
 * Gives native tests a serial collection and a temporary disk to work on. TempDisk clears the
 * process-wide native state before setting up its own folder and again on disposal, so only one
 * instance can be in use at a time.
 */
using System.IO.Compression;
using Wendmoor.NativeRuntime;

namespace Wendmoor.NativeRuntime.Tests;

/// <summary>The native runtime is process-wide state, so its tests run one at a time.</summary>
[CollectionDefinition("Native", DisableParallelization = true)]
public sealed class NativeCollection;

/// <summary>A temporary disk folder set up as the package disk, discarded afterwards.</summary>
public sealed class TempDisk : IDisposable
{
    public TempDisk()
    {
        Folder = Path.Combine(Path.GetTempPath(), "wendmoor-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Native.DiskManager_Setup("|http://127.0.0.1:1/res/Android/", Folder, null);
    }

    public string Folder { get; }

    public string WriteZip(string name, params (string Member, string Text)[] members)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Disposal runs in reverse order: the archive writes its directory on closing, then the
        // file closes, so the returned path names a finished zip.
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (m, t) in members)
        {
            // Create mode allows one open entry at a time, so the stream must close before the
            // next member starts.
            using var s = zip.CreateEntry(m).Open();
            s.Write(System.Text.Encoding.UTF8.GetBytes(t));
        }
        return path;
    }

    public void Dispose()
    {
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
