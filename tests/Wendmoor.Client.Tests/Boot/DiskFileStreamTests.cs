/*
 * Checks a stream that shows a slice of a larger disk file as a file of its own. The stream is
 * taken from DiskManager, opened on a slice, read and sought, then released, with the count of
 * open handles checked at both ends.
 */
using GameLib;

namespace Wendmoor.Client.Tests.Boot;

public sealed class DiskFileStreamTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "wm-dfs-" + Guid.NewGuid().ToString("N"));

    public DiskFileStreamTests()
    {
        var bytes = new byte[200];
        // Byte values equal their offsets in the file, so a value read tells where it came from.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)i;
        File.WriteAllBytes(_file, bytes);
    }

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void Reads_stop_at_the_asset_end_and_seeks_follow_their_origin()
    {
        int before = DiskFileStream.DiskFileHandleCount;
        var s = DiskManager.Open(_file);
        // The asset covers file bytes 50 to 149.
        s.OpenFile("asset", 50, 100);
        Assert.Equal(before + 1, DiskFileStream.DiskFileHandleCount);

        var buf = new byte[30];
        Assert.Equal(90, s.Seek(90, SeekOrigin.Begin));
        // At position 90 of 100, 10 of the 20 requested bytes remain. They land from buf[5] on,
        // starting with file byte 50 + 90 = 140, and buf[15] stays untouched.
        Assert.Equal(10, s.Read(buf, 5, 20));
        Assert.Equal(140, buf[5]);
        Assert.Equal(149, buf[14]);
        Assert.Equal(0, buf[15]);
        Assert.Equal(100, s.Position);
        Assert.Equal(0, s.Read(buf, 0, 20));

        // From the end the offset is subtracted, 100 - 20 = 80, unlike in the standard .NET
        // streams, which add it.
        Assert.Equal(80, s.Seek(20, SeekOrigin.End));
        Assert.Equal(70, s.Seek(-10, SeekOrigin.Current));
        Assert.Equal(0, s.Read(buf, 0, 0));
        Assert.Equal(70, s.Position);
        Assert.Equal(100, s.Length);
        Assert.Throws<NotImplementedException>(() => s.Write(buf, 0, 1));

        DiskManager.Release(_file, s);
        Assert.Equal(before, DiskFileStream.DiskFileHandleCount);
        Assert.Equal(IntPtr.Zero, s.fileHandle);
    }
}
