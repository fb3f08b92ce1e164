/*
 * Tests AstcDecoder mainly on single-colour blocks from Solid, whose pixels are known without a
 * reference image, and then reads such a block through Texture2D.
 */
namespace Wendmoor.Engine.Tests.Assets;

public class AstcDecoderUnitTests
{
    private static byte[] Solid(byte r, byte g, byte b, byte a, bool reservedOk = true)
    {
        // A block is 16 bytes whatever its size in texels. Each channel is the high byte of a
        // little-endian 16-bit value whose low byte is zero, so red 200 is stored as 0xC800 and
        // must come back as 200. With reservedOk false, two bits of the second byte are cleared
        // and the block becomes invalid.
        var block = new byte[] { 0xFC, (byte)(reservedOk ? 0xFD : 0xF1), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, r, 0, g, 0, b, 0, a };
        return block;
    }

    [Fact]
    public void Constant_colour_blocks_fill_the_image_and_edge_blocks_are_cropped()
    {
        // 14 x 9 texels of 6x6 blocks: 3 x 2 blocks, the last column and row partly outside.
        var blocks = new List<byte>();
        // Blocks run row by row and red is 40 times the index. Texel (13, 8) lies in block column
        // 13 / 6 = 2 and row 8 / 6 = 1, so in block 1 * 3 + 2 = 5.
        for (int i = 0; i < 6; i++) blocks.AddRange(Solid((byte)(40 * i), 100, 200, 255));
        var rgba = AstcDecoder.Decode(14, 9, 6, 6, blocks.ToArray());
        Assert.Equal(14 * 9 * 4, rgba.Length);
        Assert.Equal(new byte[] { 0, 100, 200, 255 }, rgba[..4]);
        Assert.Equal(80, rgba[(0 * 14 + 13) * 4]);        // top row, last texel: block 2
        Assert.Equal(200, rgba[(8 * 14 + 13) * 4]);       // bottom row, last texel: block 5
        Assert.Equal(120, rgba[(8 * 14 + 0) * 4]);        // bottom row, first texel: block 3
    }

    [Fact]
    public void Reserved_encodings_decode_to_magenta_and_bad_sizes_are_refused()
    {
        var texels = new byte[16 * 4];
        AstcDecoder.DecodeBlock(Solid(1, 2, 3, 4, reservedOk: false), 4, 4, texels);
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, texels[..4]);
        AstcDecoder.DecodeBlock(new byte[16], 4, 4, texels);
        Assert.Equal(new byte[] { 255, 0, 255, 255 }, texels[60..]);
        // 8 by 8 texels need four 4 by 4 blocks, 64 bytes, so 63 is one short. The next two calls
        // pass ample data, which leaves the block size and the zero width as the reasons for
        // refusal.
        Assert.Throws<ArgumentException>(() => AstcDecoder.Decode(8, 8, 4, 4, new byte[63]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AstcDecoder.Decode(8, 8, 3, 3, new byte[256]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AstcDecoder.Decode(0, 8, 4, 4, new byte[256]));
    }

    [Fact]
    public void An_astc_texture_reads_its_pixels_decoded_and_refuses_pixel_writes()
    {
        var tex = new Texture2D(4, 4, TextureFormat.ASTC_4x4, false);
        tex.LoadRawTextureData(Solid(10, 20, 30, 255));
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel32(3, 0));
        Assert.Equal(16, tex.GetPixels32().Length);
        Assert.Throws<InvalidOperationException>(() => tex.SetPixel(0, 0, Color.white));
    }
}
