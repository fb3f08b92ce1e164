/*
 * Exercises reading members of zip archives through the native package calls, which return a
 * pointer and a size. Each successful get adds a hold on a buffer, and a matching clear drops one;
 * the buffer is freed with the last. Open archive readers are cached separately, only when the
 * call asks for it. The buffers, the readers and their counters are static state, so the class
 * sits in the "Native" collection, whose tests run one after another.
 */
using System.Runtime.InteropServices;
using System.Text;
using Wendmoor.NativeRuntime;

namespace Wendmoor.NativeRuntime.Tests.Foundation;

[Collection("Native")]
public sealed class PkgFileTests : IDisposable
{
    private readonly TempDisk _disk = new();

    public void Dispose() => _disk.Dispose();

    /// <summary>
    /// Copies size bytes, not characters, out of native memory. A null pointer gives an empty
    /// string.
    /// </summary>
    private static string Read(IntPtr ptr, ulong size) => Encoding.UTF8.GetString(Marshal.PtrToStringUTF8(ptr, (int)size) is { } s ? Encoding.UTF8.GetBytes(s) : []);

    [Fact]
    public void Member_bytes_stay_valid_until_every_hold_is_cleared()
    {
        _disk.WriteZip("public/zip/GameClient.zip", ("game.lua", "print('hi')"), ("other.lua", "x"));
        // The script print('hi') is 11 bytes long, which is the size checked below.
        var p1 = Native.DiskManager_GetPkgFile("public/zip/GameClient.zip", "game.lua", true, out var size);
        Assert.Equal(11ul, size);
        Assert.Equal("print('hi')", Read(p1, size));
        // A second get of the same member returns the same pointer and counts as another hold, so
        // two clears are needed.
        var p2 = Native.DiskManager_GetPkgFile("public/zip/GameClient.zip", "game.lua", true, out var size2);
        Assert.Equal(p1, p2);
        Assert.Equal(size, size2);
        Assert.Equal(1, Native.CachedZipReaderCount);

        Native.DiskManager_ClearPkgFile("public/zip/GameClient.zip", "game.lua");
        Assert.Equal(1, Native.PkgBufferCount);
        // One hold is left after the first clear, so the bytes must still be readable through
        // either pointer.
        Assert.Equal("print('hi')", Read(p2, size));
        Native.DiskManager_ClearPkgFile("public/zip/GameClient.zip", "game.lua");
        Assert.Equal(0, Native.PkgBufferCount);

        // Clearing members does not close the cached reader; that takes this separate call.
        Native.DiskManager_ClearZipReaderCache();
        Assert.Equal(0, Native.CachedZipReaderCount);
    }

    [Fact]
    public void Without_the_reader_cache_nothing_is_kept_open()
    {
        _disk.WriteZip("public/zip/net.zip", ("proto/login.lua", "return 1"));
        // Passing false keeps the reader out of the cache, yet the returned bytes stay held until
        // they are cleared.
        var p = Native.DiskManager_GetPkgFile("public/zip/net.zip", "proto/login.lua", false, out var size);
        Assert.Equal(8ul, size);
        Assert.NotEqual(IntPtr.Zero, p);
        Assert.Equal(0, Native.CachedZipReaderCount);
        Native.DiskManager_ClearPkgFile("public/zip/net.zip", "proto/login.lua");
        // The archive can be replaced while no reader holds it.
        _disk.WriteZip("public/zip/net.zip", ("proto/login.lua", "return 22"));
        Native.DiskManager_GetPkgFile("public/zip/net.zip", "proto/login.lua", false, out size);
        // "return 22" has 9 bytes against 8 before, so the size proves that the new archive was
        // read and not the old buffer.
        Assert.Equal(9ul, size);
    }

    /// <summary>
    /// The cases are a missing archive, a missing member, a path leading out of the disk folder, a
    /// member with no bytes, and an empty archive name. Each must give a null pointer and leave no
    /// buffer behind, so there is nothing to clear.
    /// </summary>
    [Theory]
    [InlineData("public/zip/missing.zip", "game.lua")]
    [InlineData("public/zip/GameClient.zip", "nothere.lua")]
    [InlineData("../outside.zip", "game.lua")]
    [InlineData("public/zip/empty.zip", "empty.lua")]
    [InlineData("", "game.lua")]
    public void Missing_or_unusable_members_give_size_zero(string archive, string member)
    {
        _disk.WriteZip("public/zip/GameClient.zip", ("game.lua", "x"));
        _disk.WriteZip("public/zip/empty.zip", ("empty.lua", ""));
        var p = Native.DiskManager_GetPkgFile(archive, member, true, out var size);
        Assert.Equal(0ul, size);
        Assert.Equal(IntPtr.Zero, p);
        Assert.Equal(0, Native.PkgBufferCount);
    }

    [Fact]
    public void Truncated_and_garbage_archives_fail_cleanly()
    {
        var path = _disk.WriteZip("public/zip/big.zip", ("a.lua", new string('a', 5000)), ("b.lua", new string('b', 5000)));
        var bytes = File.ReadAllBytes(path);
        // A zip keeps its directory at the end, so cutting off the second half removes it.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Equal(IntPtr.Zero, Native.DiskManager_GetPkgFile("public/zip/big.zip", "a.lua", true, out var size));
        Assert.Equal(0ul, size);

        File.WriteAllBytes(Path.Combine(_disk.Folder, "public/zip/junk.zip"), Encoding.ASCII.GetBytes("PK\u0003\u0004 not a zip at all"));
        Assert.Equal(IntPtr.Zero, Native.DiskManager_GetPkgFile("public/zip/junk.zip", "a.lua", true, out size));

        // Damage inside the compressed data of a member whose directory is intact.
        var good = _disk.WriteZip("public/zip/damaged.zip", ("a.lua", string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString()))));
        var raw = File.ReadAllBytes(good);
        // The local header takes 30 bytes and the name a.lua 5 more, so offsets 40 to 199 lie past
        // both, inside the member's data. The directory at the end still lists the member, and the
        // failure shows only while unpacking.
        for (var i = 40; i < 200; i++) raw[i] ^= 0x5a;
        File.WriteAllBytes(good, raw);
        Native.DiskManager_GetPkgFile("public/zip/damaged.zip", "a.lua", true, out size);
        Assert.Equal(0ul, size);
        Assert.Equal(0, Native.PkgBufferCount);
    }

    [Fact]
    public void Nothing_is_read_before_setup_or_after_discard()
    {
        _disk.WriteZip("public/zip/GameClient.zip", ("game.lua", "x"));
        Native.DiskManager_Discard();
        Assert.Equal(IntPtr.Zero, Native.DiskManager_GetPkgFile("public/zip/GameClient.zip", "game.lua", true, out var size));
        Assert.Equal(0ul, size);
        // The same folder is set up again, so the archive written before the discard becomes
        // readable.
        Native.DiskManager_Setup("|http://127.0.0.1:1/", _disk.Folder, null);
        Native.DiskManager_GetPkgFile("public/zip/GameClient.zip", "game.lua", true, out size);
        Assert.Equal(1ul, size);
        // A second set-up without a discard replaces the first and frees its buffers.
        Native.DiskManager_Setup("|http://127.0.0.1:1/", _disk.Folder, null);
        // The read above was not cleared, so a count of zero shows that the second set-up released
        // it.
        Assert.Equal(0, Native.PkgBufferCount);
    }
}
