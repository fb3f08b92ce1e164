/*
 * Checks that a bundle built by BundleWriter reads back through BundleReader, and that broken
 * input raises nothing but BundleFormatException. Both tests start from the bytes of Sample. The
 * first reads them through a SubStream window, the second cuts them short or changes one byte at a
 * time.
 */
using Wendmoor.Engine.Bundles;

namespace Wendmoor.Engine.Tests.Bundles;

public sealed class BundleFormatTests
{
    /// <summary>
    /// The first asset name has capitals on purpose, to show that names are stored in lower case.
    /// </summary>
    private static byte[] Sample() => new BundleWriter("assets/ui/login.ab")
        .DependOn("assets/ui/common.ab")
        .Add("Assets/UI/Login/bg.png", "texture", [1, 2, 3, 4, 5])
        .Add("assets/ui/login/login_ui.json", "text", "{\"a\":1}"u8.ToArray())
        .ToBytes();

    [Fact]
    public void Assets_read_back_by_lower_case_name_from_a_stream_over_a_range()
    {
        var bundle = Sample();
        // Building the same content twice must give identical bytes.
        Assert.Equal(bundle, Sample());
        // The bundle sits in the middle of a larger file, as inside a package.
        var file = new byte[100 + bundle.Length + 50];
        bundle.CopyTo(file, 100);
        using var reader = new BundleReader(new SubStream(new MemoryStream(file), 100, bundle.Length), ownsStream: true);
        Assert.Equal("assets/ui/login.ab", reader.Name);
        Assert.Equal(["assets/ui/common.ab"], reader.Dependencies);
        Assert.Equal(["assets/ui/login/bg.png", "assets/ui/login/login_ui.json"], reader.Assets.Select(a => a.Name));
        Assert.Equal([1, 2, 3, 4, 5], reader.ReadBytes("ASSETS/UI/LOGIN/BG.PNG"));
        Assert.Equal("texture", reader.Find("assets/ui/login/bg.png")!.Kind);
        Assert.Null(reader.ReadBytes("assets/ui/login/missing.png"));
    }

    [Fact]
    public void Truncated_or_damaged_bundles_fail_with_a_format_error_only()
    {
        var good = Sample();
        // Tries every shorter length, from empty to one byte missing. Any other exception type
        // escapes the catch and fails the test.
        for (var cut = 0; cut < good.Length; cut++)
        {
            try
            {
                using var r = new BundleReader(new MemoryStream(good[..cut]));
                foreach (var a in r.Assets) r.ReadBytes(a);
            }
            catch (BundleFormatException)
            {
            }
        }
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var rng = new Random(9);
        for (var i = 0; i < 500; i++)
        {
            var bad = (byte[])good.Clone();
            // XOR with 1 to 255, never 0, so the chosen byte really changes.
            bad[rng.Next(bad.Length)] ^= (byte)(1 + rng.Next(255));
            try
            {
                using var r = new BundleReader(new MemoryStream(bad));
                // Damage may go unnoticed, but then the data must still have the length the entry
                // states.
                foreach (var a in r.Assets) Assert.Equal(a.Size, r.ReadBytes(a).Length);
            }
            catch (BundleFormatException)
            {
            }
        }
    }

    /// <summary>A read-only window [start, start + length) of another stream.</summary>
    private sealed class SubStream(Stream inner, long start, long length) : Stream
    {
        private long _pos;
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _pos; set => _pos = value; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Clamps the read to the window: at position 190 of 200, a request for 50 bytes
            // becomes 10. At or past the end it becomes 0, which signals end of stream.
            count = (int)Math.Min(count, Math.Max(0, length - _pos));
            // Positions the inner stream before each read, since the window keeps its own position
            // and never relies on the inner one.
            inner.Position = start + _pos;
            var n = inner.Read(buffer, offset, count);
            _pos += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => _pos = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _pos + offset,
            _ => length + offset,
        };
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
