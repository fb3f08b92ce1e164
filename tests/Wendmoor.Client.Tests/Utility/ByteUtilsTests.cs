/*
 * Pins down the byte-level helpers of ByteUtils: integer packing, sample scaling, char conversion,
 * two XOR scramblers, struct marshalling and element pointers. The scrambler tests run on
 * zero-filled buffers where they want to see the key pattern, since XOR with zero yields the key
 * byte, and run twice to show that the second pass restores the input. The struct tests write a
 * packed record, read it back directly and then through MemoryReader, which must agree on the
 * layout.
 */
using System.Runtime.InteropServices;
using UtilityTool;

namespace Wendmoor.Client.Tests.Utility;

public class ByteUtilsTests
{
    [Fact]
    public void Packs_little_endian_and_pads_past_the_end()
    {
        // Two bytes are present where four are wanted; the missing high bytes read as zero, giving
        // 0x00000201.
        Assert.Equal(0x0201u, ByteUtils.Byte2UInt32(new byte[] { 1, 2 }, 0));
        Assert.Equal(-2, ByteUtils.Byte2Int32(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, 0));
        Assert.Equal(0x04030201u, ByteUtils.Byte2UInt32(1, 2, 3, 4));
        Assert.Equal(new byte[] { 0x78, 0x56, 0x34, 0x12 }, ByteUtils.UInt32ToByte(0x12345678));
        ByteUtils.UInt32ToByte(0xA1B2C3D4, out var b0, out _, out _, out var b3);
        // The first out value is the lowest byte: 0xA1B2C3D4 splits into D4, C3, B2, A1.
        Assert.Equal((0xD4, 0xA1), (b0, b3));
        // The first four characters are packed with 'a' (0x61) lowest and the fifth is ignored;
        // fewer than four is an error, unlike the byte version, which pads.
        Assert.Equal(0x64636261u, ByteUtils.CharArray2UInt32("abcd!"));
        Assert.Throws<ArgumentException>(() => ByteUtils.CharArray2UInt32("abc"));
    }

    [Theory]
    [InlineData(0x00, 0x80, -1.0f)]
    [InlineData(0xFF, 0x7F, 32767f / 32768f)]
    [InlineData(0x00, 0x00, 0f)]
    public void Bytes2Float_scales_16_bit_samples(byte lo, byte hi, float expected)
    {
        // The bytes form a signed little-endian 16-bit value divided by 32768, so 0x8000 gives
        // exactly -1 while 0x7FFF stays just below 1.
        Assert.Equal(expected, ByteUtils.Bytes2Float(lo, hi));
    }

    [Fact]
    public void Char_and_byte_arrays_convert_one_to_one()
    {
        // The arguments are start 1 and count 2, so 97 is skipped; each byte becomes the character
        // with the same code.
        Assert.Equal(new[] { 'b', (char)255 }, ByteUtils.ByteArray2CharArray(new byte[] { 97, 98, 255 }, 1, 2));
        Assert.Equal(new byte[] { 97, 255 }, ByteUtils.CharArray2ByteArray(new[] { 'a', (char)255 }));
        // A character above 255 does not fit a byte and throws instead of being cut down.
        Assert.Throws<OverflowException>(() => ByteUtils.CharArray2ByteArray(new[] { '中' }));
        // The substring holds three UTF-16 units, the last being the first half of the emoji's
        // surrogate pair; at two bytes each that is 6.
        Assert.Equal(6, ByteUtils.UnicodeByteCount("中a😀".Substring(0, 3)));
    }

    [Fact]
    public void EaseEnDecrypt_scrambles_ten_spread_blocks_and_is_its_own_inverse()
    {
        var original = new byte[100];
        var buffer = (byte[])original.Clone();
        var key = new byte[] { 1, 2, 3, 4 };
        ByteUtils.EaseEnDecrypt(ref buffer, key);
        for (int i = 0; i < 100; i++)
        {
            // 100 bytes divide into ten strides of 10, and the 4-byte key covers the start of
            // each: bytes 0-3, 10-13 and so on up to 90-93.
            bool inBlock = i % 10 < 4;
            Assert.Equal(inBlock ? key[i % 10] : (byte)0, buffer[i]);
        }
        ByteUtils.EaseEnDecrypt(ref buffer, key);
        Assert.Equal(original, buffer);

        var text = "hello, scrambled world";
        var scrambled = ByteUtils.EaseEnDecrypt(text, "key");
        Assert.NotEqual(text, scrambled);
        Assert.Equal(text, ByteUtils.EaseEnDecrypt(scrambled, "key"));
        Assert.Same(text, ByteUtils.EaseEnDecrypt(text, new string('k', 40))); // no block fits
        var chars = "abcdef".ToCharArray();
        ByteUtils.EaseEnDecrypt(ref chars, "\u0001");
        // The one-character key flips the lowest bit of each character: 'a' (0x61) becomes '`'
        // (0x60), 'b' becomes 'c' and 'c' becomes 'b'.
        Assert.Equal("`cbedg", new string(chars));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(11)]
    public void EnDecrypt_is_its_own_inverse_and_keeps_outside_bytes(int size)
    {
        var original = new byte[16];
        for (int i = 0; i < 16; i++) original[i] = (byte)(i * 7);
        var buffer = (byte[])original.Clone();
        ByteUtils.EnDecrypt(ref buffer, 0xA1B2C3D4, size, 2);
        // Scrambling starts at offset 2 and covers size bytes. Sizes 1 and 3 are all tail, 4 and 8
        // are whole 4-byte words, and 11 is two words plus a tail of 3.
        Assert.Equal(original[0..2], buffer[0..2]);
        Assert.Equal(original[(2 + size)..], buffer[(2 + size)..]);
        Assert.NotEqual(original, buffer);
        ByteUtils.EnDecrypt(ref buffer, 0xA1B2C3D4, size, 2);
        Assert.Equal(original, buffer);
    }

    [Fact]
    public void EnDecrypt_tail_uses_key_bytes_from_the_tail_length_down()
    {
        var buffer = new byte[7];
        ByteUtils.EnDecrypt(ref buffer, 0x44332211, 7, 0);
        // The first word takes the key bytes lowest first (11 22 33 44). The tail of 3 starts at
        // key byte index 3 and counts down: 44, 33, 22.
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0x44, 0x44, 0x33, 0x22 }, buffer);
        // Eight bytes from offset 0 would run past the 7-byte buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => ByteUtils.EnDecrypt(ref buffer, 1, 8, 0));
    }

    /// <summary>
    /// Pack = 1 makes the record 4 + 1 + 2 = 7 bytes. With default packing a padding byte would
    /// precede value and the expected bytes below would no longer match.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct Header
    {
        public uint magic;
        public byte blockX;
        public short value;
    }

    [Fact]
    public void Records_marshal_to_bytes_and_back()
    {
        var h = new Header { magic = 0x5CA1AB13, blockX = 6, value = -2 };
        var bytes = ByteUtils.Struct2Bytes(h);
        Assert.Equal(new byte[] { 0x13, 0xAB, 0xA1, 0x5C, 6, 0xFE, 0xFF }, bytes);
        var padded = new byte[9];
        ByteUtils.Struct2Bytes(ref padded, h, 2);
        Assert.Equal(h, ByteUtils.Bytes2Struct<Header>(padded, 2));
        // Six bytes cannot hold the 7-byte record, so the result is a default one; MemoryReader
        // below throws in the same situation.
        Assert.Equal(default, ByteUtils.Bytes2Struct<Header>(new byte[6], 0));
        var reader = new MemoryReader(padded);
        // Skips the two bytes before the record, so that reading 7 more lands exactly at the end
        // of the 9-byte array.
        reader.ReadInt16();
        Assert.Equal(h, reader.ReadStruct<Header>());
        Assert.True(reader.IsEnd);
        Assert.Throws<EndOfStreamException>(() => reader.ReadStruct<Header>());
    }

    [Fact]
    public void ArrToPtr_points_at_the_pinned_element()
    {
        var bytes = new byte[] { 5, 6, 7 };
        // The pointer is meaningful while the array cannot move, so the caller pins it first and
        // frees the handle after the last read.
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            Assert.Equal((byte)7, Marshal.ReadByte(ByteUtils.ArrToPtr(bytes, 2)));
        }
        finally
        {
            handle.Free();
        }
    }
}
