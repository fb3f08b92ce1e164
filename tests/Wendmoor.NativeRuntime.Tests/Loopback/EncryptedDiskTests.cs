/*
 * Checks that sealed package entries read back as their plain source when the disk has the right
 * key, and stay closed with another key or none. One long test downloads the required packages,
 * then reads them as archive members, as whole entries and as ranges. It then sets the same folder
 * up again with other keys, so that only the key differs. Log lines are captured through the
 * static Debug.Echo all the while and searched for the keys at the end.
 */
using Wendmoor.Content.Bundles;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>Sealed packages opened with the configured key, and refused without it.</summary>
[Collection("Native")]
public sealed class EncryptedDiskTests : IClassFixture<EncryptedSampleContent>
{
    private readonly EncryptedSampleContent _content;

    public EncryptedDiskTests(EncryptedSampleContent content) => _content = content;

    /// <summary>
    /// Gives null for a size of 0 instead of failing, because the test also has to see a member
    /// refused. Otherwise the bytes are copied before ClearPkgFile is called.
    /// </summary>
    private static unsafe byte[]? Member(string archive, string member)
    {
        var ptr = Native.DiskManager_GetPkgFile(archive, member, false, out var size);
        if (size == 0) return null;
        var bytes = new ReadOnlySpan<byte>((void*)ptr, (int)size).ToArray();
        Native.DiskManager_ClearPkgFile(archive, member);
        return bytes;
    }

    /// <summary>
    /// Opens an entry and pumps until bytes or an error arrive. With decrypt 1 the callback gets
    /// the plain bytes, with 0 the bytes as they are sealed.
    /// </summary>
    private static (byte[]? Bytes, string? Error) OpenWhole(LoopbackDisk disk, string name, int decrypt)
    {
        byte[]? bytes = null;
        string? error = null;
        Native.DiskManager_AsyncOpenFileStream(0, name, (h, data, size) =>
        {
            unsafe { bytes = new ReadOnlySpan<byte>((void*)data, (int)size).ToArray(); }
        }, (h, m) => error = m, null, decrypt);
        disk.Pump(() => bytes != null || error != null);
        return (bytes, error);
    }

    [Fact]
    public void Sealed_entries_open_with_the_key_only_and_the_key_is_never_logged()
    {
        var lines = new List<string>();
        var echo = Debug.Echo;
        // Lines may be logged from several threads, so each use of the list takes the lock. Echo
        // is static and is put back in the finally block, or later tests would go on writing into
        // this list.
        Debug.Echo = (m, _) => { lock (lines) lines.Add(m); };
        try
        {
            using var disk = new LoopbackDisk(_content, _content.Key);
            var c = disk.Content;
            Assert.Equal(1, disk.Mount().Successes);
            var load = disk.NewOutcome();
            Native.DiskManager_LoadDepends(0, load.Success, load.Error, load.OnProgress);
            disk.Pump(() => load.Ended);
            Assert.Equal(1, load.Successes);

            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.GameFolder, "lua", "game.lua")), Member("public/zip/GameClient.zip", "game.lua"));
            var index = BundleSetBuilder.IndexEntry(c.Platform);
            var plainIndex = File.ReadAllBytes(Path.Combine(c.DiskFolder, index));
            Assert.Equal(plainIndex, OpenWhole(disk, index, 1).Bytes);
            // With decrypt 0 the same entry comes back sealed: different bytes, and 28 more of
            // them than the plain index has.
            var sealedIndex = OpenWhole(disk, index, 0).Bytes!;
            Assert.NotEqual(plainIndex, sealedIndex);
            Assert.Equal(plainIndex.Length + 28, sealedIndex.Length);

            // A bundle's range reads give the plain bytes when the entry name is passed along.
            var bundle = BundleSetBuilder.BundleFolder(c.Platform) + "assets/textures/common.ab";
            (string Path, ulong Offset, ulong Size)? range = null;
            string? openError = null;
            Native.DiskManager_AsyncOpenFile(3, bundle, (h, p, o, s) => range = (p, o, s), (h, m) => openError = m);
            disk.Pump(() => range != null || openError != null);
            var plainBundle = File.ReadAllBytes(Path.Combine(c.DiskFolder, bundle));
            var handle = Native.Vorn_OpenRead(range!.Value.Path);
            var buffer = new byte[plainBundle.Length];
            unsafe
            {
                fixed (byte* b = buffer)
                {
                    Assert.Equal(10, Native.DiskManager_ReadFile(handle, bundle, (IntPtr)b, 10, (long)range.Value.Offset, 0));
                    // Asks for the whole entry's length from position 10. The read must stop at
                    // the end of the entry, so an entry of 100 bytes would give 90 here.
                    Assert.Equal(buffer.Length - 10, Native.DiskManager_ReadFile(handle, bundle, (IntPtr)(b + 10), buffer.Length, (long)range.Value.Offset + 10, 10));
                }
            }
            Native.Vorn_CloseFile(handle);
            Assert.Equal(plainBundle, buffer);
            var stream = new GameLib.DiskFileStream(range.Value.Path);
            stream.OpenFile(bundle, (int)range.Value.Offset, (int)range.Value.Size);
            using (var reader = new Wendmoor.Engine.Bundles.BundleReader(stream, ownsStream: true))
                Assert.Equal("assets/textures/common.ab", reader.Name);

            // The same disk set up with another key, or none: nothing sealed opens.
            foreach (var key in new[] { "another key", null })
            {
                // The packages are already in the folder and still count as present, hence the 0
                // below; what fails is opening the entries in them.
                Native.DiskManager_Setup(disk.BaseUrl, disk.Folder, key);
                Assert.Equal(1, disk.Mount().Successes);
                Assert.Equal(0ul, Native.DiskManager_InitDependsFileInfo());
                Assert.Null(Member("public/zip/GameClient.zip", "game.lua"));
                Assert.NotNull(OpenWhole(disk, index, 1).Error);
            }
        }
        finally
        {
            Debug.Echo = echo;
        }
        lock (lines)
        {
            // An empty list would pass the search below without proving anything.
            Assert.NotEmpty(lines);
            Assert.DoesNotContain(lines, l => l.Contains(_content.Key!, StringComparison.Ordinal) || l.Contains("another key", StringComparison.Ordinal));
        }
    }
}
