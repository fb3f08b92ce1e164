/*
 * Covers the basics of the native runtime: posted callbacks, set-up and discard, reads from an
 * open file handle, and the rule for accepted relative paths. Callbacks are queued by Post and run
 * in order when the test calls Vorn_OnFrame. The queue, the Lua state pointer and the open files
 * are static, so these tests run in sequence within the "Native" collection.
 */
using System.Runtime.InteropServices;
using Wendmoor.NativeRuntime;
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime.Tests.Foundation;

[Collection("Native")]
public sealed class RuntimeTests : IDisposable
{
    private readonly TempDisk _disk = new();

    public void Dispose() => _disk.Dispose();

    [Fact]
    public void Callbacks_run_only_inside_OnFrame_and_later_posts_wait_a_frame()
    {
        var ran = new List<string>();
        // The callback posts another one while the frame is running. That one must wait, so the
        // first frame gives a, b and the second adds c.
        Native.Post(() =>
        {
            ran.Add("a");
            Native.Post(() => ran.Add("c"));
        });
        // The exception must neither escape the frame nor stop the callback queued behind it.
        Native.Post(() => throw new InvalidOperationException("boom"));
        Native.Post(() => ran.Add("b"));
        Assert.Empty(ran);
        Native.Vorn_OnFrame();
        Assert.Equal(["a", "b"], ran);
        Native.Vorn_OnFrame();
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void Discard_drops_pending_callbacks_and_setup_works_again()
    {
        var ran = 0;
        Native.Vorn_Setup(new IntPtr(1234));
        Native.Post(() => ran++);
        Native.Vorn_Discard();
        // The callback was queued before the discard, so this frame must find nothing to run.
        Native.Vorn_OnFrame();
        Assert.Equal(0, ran);
        Assert.Equal(IntPtr.Zero, Native.LuaState);
        Native.Vorn_Setup(new IntPtr(99));
        Native.Post(() => ran++);
        Native.Vorn_OnFrame();
        Assert.Equal(1, ran);
        Assert.True(Native.Vorn_GetMemoryKB() > 0);
        Assert.True(Native.Vorn_GetTotalMemoryKB() > 0);
    }

    [Fact]
    public void Range_reads_copy_from_the_absolute_position()
    {
        var path = Path.Combine(_disk.Folder, "pkg.bin");
        var data = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, data);
        var h = Native.Vorn_OpenRead(path);
        Assert.NotEqual(IntPtr.Zero, h);
        var buf = new byte[32];
        // Pinned because the native side writes through a raw address, and the garbage collector
        // could otherwise move the array.
        var pin = GCHandle.Alloc(buf, GCHandleType.Pinned);
        try
        {
            var addr = pin.AddrOfPinnedObject();
            // Reads 16 bytes from file position 100. Each byte's value equals its position, so the
            // copied range can be checked directly.
            Assert.Equal(16, Native.DiskManager_ReadFile(h, "entry", addr, 16, 100, 0));
            Assert.Equal(data[100..116], buf[..16]);
            // Past the end of the file only what is there is copied.
            Assert.Equal(6, Native.DiskManager_ReadFile(h, "entry", addr, 32, 250, 150));
            Assert.Equal(0, Native.DiskManager_ReadFile(h, "entry", addr, 32, 256, 156));
            Assert.Equal(0, Native.DiskManager_ReadFile(h, "entry", addr, 0, 0, 0));
        }
        finally
        {
            pin.Free();
        }
        Native.Vorn_CloseFile(h);
        // The count drops to zero after the close; opening a missing file then returns a null
        // handle.
        Assert.Equal(0, Native.OpenFileCount);
        Assert.Equal(IntPtr.Zero, Native.Vorn_OpenRead(Path.Combine(_disk.Folder, "nothing.bin")));
    }

    /// <summary>
    /// Forward and back slashes are both accepted as separators. Names are refused when they hold a
    /// . or .. segment, an empty segment, a root, a drive letter or a NUL character, or when they
    /// are empty.
    /// </summary>
    [Theory]
    [InlineData("public/zip/GameClient.zip", true)]
    [InlineData("public\\abs\\Android\\a.ab", true)]
    [InlineData("../etc/passwd", false)]
    [InlineData("public/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("public//x", false)]
    [InlineData("public/./x", false)]
    [InlineData("a\u0000b", false)]
    [InlineData("", false)]
    public void Only_plain_relative_names_are_accepted(string name, bool safe)
    {
        Assert.Equal(safe, DiskPath.IsSafeRelative(name));
        // Resolve must agree with the check: it returns null for exactly the names that
        // IsSafeRelative refuses.
        Assert.Equal(safe, DiskPath.Resolve(_disk.Folder, name) != null);
    }
}
