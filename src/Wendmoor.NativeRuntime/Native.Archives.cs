/*
 * Reads single members out of zip archives stored on the package disk and hands them out as native
 * buffers. DiskManager_GetPkgFile first asks s_buffers for the pair, then locates the archive
 * through the current disk, opens it through s_zips and copies the member into a new buffer.
 * DiskManager_ClearPkgFile ends a buffer, while DiskManager_ClearZipReaderCache touches only the
 * readers. The work runs under s_lock, so discarding the disk, which clears both stores under the
 * same lock, cannot happen in the middle of a copy.
 */
using System.IO.Compression;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>The bytes of the zip member <paramref name="assetpath"/> of the archive
    /// <paramref name="path"/> on the disk, in a native buffer that lives until
    /// <see cref="DiskManager_ClearPkgFile"/>; <paramref name="size"/> 0 means failure.</summary>
    public static unsafe IntPtr DiskManager_GetPkgFile(string path, string assetpath, bool cacheZipReader, out ulong size)
    {
        size = 0;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(assetpath))
        {
            Wendmoor.Engine.Debug.LogError("DiskManager_GetPkgFile: empty archive or member name");
            return IntPtr.Zero;
        }
        lock (s_lock)
        {
            // A pair that already has a buffer is answered from it, without opening the archive or
            // even needing a disk.
            var held = s_buffers.Hold(path, assetpath, out size);
            if (held != IntPtr.Zero) return held;
            var disk = CurrentDisk("DiskManager_GetPkgFile");
            if (disk == null) return IntPtr.Zero;
            var entry = disk.Locate(path);
            if (entry == null)
            {
                Wendmoor.Engine.Debug.LogError($"DiskManager_GetPkgFile: archive {path} is not on the disk");
                return IntPtr.Zero;
            }
            ZipArchive? zip = null;
            try
            {
                zip = s_zips.Open(disk, entry, cacheZipReader, MaxWholeEntrySize);
                var member = zip.GetEntry(assetpath);
                if (member == null)
                {
                    Wendmoor.Engine.Debug.LogError($"DiskManager_GetPkgFile: {path} has no member {assetpath}");
                    return IntPtr.Zero;
                }
                // An empty member is refused because size 0 already means failure to the caller.
                // The upper bound also has to keep the length within an int, since the span below
                // is built with a cast.
                if (member.Length <= 0 || member.Length > MaxMemberSize)
                {
                    Wendmoor.Engine.Debug.LogError($"DiskManager_GetPkgFile: member {assetpath} of {path} has an unusable size {member.Length}");
                    return IntPtr.Zero;
                }
                var length = (ulong)member.Length;
                var ptr = s_buffers.Add(path, assetpath, length);
                try
                {
                    using var stream = member.Open();
                    var target = new Span<byte>((void*)ptr, (int)length);
                    var done = stream.ReadAtLeast(target, target.Length, throwOnEndOfStream: false);
                    // The declared length must match exactly. With 10 bytes declared, a stream of
                    // 8 stops with done at 8, and one that yields 12 fills the 10 and then gives
                    // the probe a byte; both throw.
                    Span<byte> probe = stackalloc byte[1];
                    if (done != target.Length || stream.Read(probe) != 0)
                        throw new InvalidDataException($"member holds other than its declared {length} bytes");
                }
                catch
                {
                    // The buffer was registered before it was filled, so it must go, or the next
                    // call for this pair would be handed partly written bytes.
                    s_buffers.Drop(path, assetpath);
                    throw;
                }
                size = length;
                return ptr;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Wendmoor.Engine.Debug.LogError($"DiskManager_GetPkgFile: cannot read {assetpath} from {path}: {e.Message}");
                size = 0;
                return IntPtr.Zero;
            }
            finally
            {
                // This also runs on the early returns above. A cached reader stays open for the
                // next call, and one outside the cache is closed here.
                if (zip != null && !s_zips.IsCached(zip)) zip.Dispose();
            }
        }
    }

    /// <summary>Releases the buffer <see cref="DiskManager_GetPkgFile"/> handed out for this pair.</summary>
    public static void DiskManager_ClearPkgFile(string path, string assetpath)
    {
        lock (s_lock)
        {
            // DiskManager_GetPkgFile refuses empty names, so a null turned into "" finds no buffer
            // and ends in the warning.
            if (!s_buffers.Release(path ?? "", assetpath ?? ""))
                Wendmoor.Engine.Debug.LogWarning($"DiskManager_ClearPkgFile: no buffer for {assetpath} of {path}");
        }
    }

    /// <summary>Closes every cached zip reader.</summary>
    public static void DiskManager_ClearZipReaderCache()
    {
        // Buffers already handed out hold their own copy of the bytes and stay valid.
        lock (s_lock) s_zips.Clear();
    }
}
