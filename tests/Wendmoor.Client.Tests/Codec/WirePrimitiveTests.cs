/*
 * Pins the byte-level behaviour of KwSimpleWriter, KwSimpleReader and KwProtocolCalcSize: varints,
 * tags, fixed widths, limits and strings. Expected bytes are written as spaced hex and parsed by
 * Hex, while Write runs a writer over a memory stream and returns what came out. The last test
 * goes through the Lua codec to check how whole repeated fields are laid out.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Codec;

public class WirePrimitiveTests
{
    /// <summary>
    /// The flush must precede ToArray, because the writer may still hold staged bytes.
    /// </summary>
    private static byte[] Write(Action<KwSimpleWriter> write)
    {
        var ms = new MemoryStream();
        var w = new KwSimpleWriter(ms);
        write(w);
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Negative_int32_takes_ten_bytes_and_reads_back()
    {
        // A negative int32 is sign-extended to 64 bits: nine FF bytes carry 63 bits and the final
        // 01 carries the last one.
        byte[] bytes = Write(w => w.WriteInt32(-1));
        Assert.Equal(Hex("FF FF FF FF FF FF FF FF FF 01"), bytes);
        Assert.Equal(-1, new KwSimpleReader(bytes).ReadInt32());
        Assert.Equal(10, KwProtocolCalcSize.ComputeInt32Size(-1));
        Assert.Equal(10, KwProtocolCalcSize.ComputeRawVarint64Size(ulong.MaxValue));
    }

    /// <summary>
    /// Each byte carries seven bits. In the first case the 01 lands at bit 35, beyond the low 32,
    /// so the value is 0. In the second, four FF give bits 0 to 27 and 8F gives bits 28 to 31; the
    /// closing 01 lands at bit 63 and is dropped.
    /// </summary>
    [Theory]
    [InlineData("80 80 80 80 80 01", 0u)]                  // 6 bytes: the low 32 bits
    [InlineData("FF FF FF FF 8F 80 80 80 80 01", 0xFFFFFFFFu)] // 10 bytes
    public void Long_32_bit_varints_read_as_their_low_bits_in_both_paths(string hex, uint value)
    {
        byte[] bytes = Hex(hex);
        Assert.Equal(value, new KwSimpleReader(bytes).ReadRawVarint32());
        // same bytes with nothing after them (slow path) and followed by padding (fast path)
        Assert.Equal(value, new KwSimpleReader(bytes.Concat(new byte[8]).ToArray()).ReadRawVarint32());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void An_eleven_byte_varint_is_malformed(int padding)
    {
        // A varint may take ten bytes. Here the tenth still has its continuation bit set, so an
        // eleventh would be needed; the padding decides whether the reader is near the end of its
        // input.
        byte[] bytes = Enumerable.Repeat((byte)0xFF, 10).Append((byte)0x01).Concat(new byte[padding]).ToArray();
        var e = Assert.Throws<KwProtocolException>(() => new KwSimpleReader(bytes).ReadRawVarint32());
        Assert.Equal("CodedInputStream encountered a malformed varint.", e.Message);
        Assert.Throws<KwProtocolException>(() => new KwSimpleReader(bytes).ReadRawVarint64());
    }

    [Fact]
    public void Zero_tag_reads_and_cannot_be_skipped_groups_are_rejected()
    {
        // A zero byte is read as a tag, so ReadTag returns true with LastTag 0; only the second
        // call, at the real end, returns false.
        var r = new KwSimpleReader(new byte[] { 0 });
        Assert.True(r.ReadTag());
        Assert.Equal(0u, r.LastTag);
        Assert.Equal("SkipLastField cannot be called at the end of a stream", Assert.Throws<InvalidOperationException>(r.SkipLastField).Message);
        Assert.False(r.ReadTag());
        // The low three bits are the wire type: 0x0B is field 1 with type 3, 0x0C type 4 and 0x0E
        // type 6. A refused skip consumes nothing, so each following ReadTag takes the next byte.
        var g = new KwSimpleReader(new byte[] { 0x0B, 0x0C, 0x0E });
        g.ReadTag();
        Assert.Equal("invalid tag:StartGroup", Assert.Throws<KwProtocolException>(g.SkipLastField).Message);
        g.ReadTag();
        Assert.Equal("invalid tag:EndGroup", Assert.Throws<KwProtocolException>(g.SkipLastField).Message);
        g.ReadTag();
        Assert.Equal("invalid tag:6", Assert.Throws<KwProtocolException>(g.SkipLastField).Message);
    }

    [Fact]
    public void Fixed_values_are_little_endian_and_truncation_raises()
    {
        Assert.Equal(0x1234, new KwSimpleReader(new byte[] { 0x34, 0x12 }).ReadFixed16());
        Assert.Equal(Hex("34 12 78 56 34 12 01 00 00 00 00 00 00 80"),
            Write(w => { w.WriteRawLittleEndian16(0x1234); w.WriteFixed32(0x12345678); w.WriteSFixed64(long.MinValue + 1); }));
        Assert.Contains("input ended unexpectedly", Assert.Throws<KwProtocolException>(() => new KwSimpleReader(new byte[] { 1, 2, 3 }).ReadFixed32()).Message);
        Assert.Equal(-2.5, new KwSimpleReader(Write(w => w.WriteDouble(-2.5))).ReadDouble());
        // Zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3, which keeps small negative numbers short.
        Assert.Equal(Hex("03"), Write(w => w.WriteSInt32(-2)));
        Assert.Equal(-2L, new KwSimpleReader(Write(w => w.WriteSInt64(-2))).ReadSInt64());
    }

    [Fact]
    public void Lengths_are_checked_against_limits_and_the_end()
    {
        // a string claiming 5 bytes inside a 3-byte limit skips to the limit and raises
        var r = new KwSimpleReader(Hex("05 61 62 63 64 65"));
        // The length byte uses one of the three allowed bytes, leaving two for a string that
        // claims five.
        int old = r.PushLimit(3);
        Assert.Throws<KwProtocolException>(() => r.ReadString());
        Assert.Equal(3, r.Position);
        // Restoring the old limit makes the whole six-byte array readable again.
        r.PopLimit(old);
        Assert.Equal(6, r.GetSize());
        // These five bytes are the varint 0xFFFFFFFF, which is -1 as a signed length.
        Assert.Contains("negative size", Assert.Throws<KwProtocolException>(() => new KwSimpleReader(Hex("FF FF FF FF 0F")).ReadBytes()).Message);
        var nested = new KwSimpleReader(Hex("01 02 03"));
        nested.PushLimit(1);
        // An inner limit may not reach past the outer one, which ends after one byte.
        Assert.Throws<KwProtocolException>(() => nested.PushLimit(2));
        Assert.Equal("hé", new KwSimpleReader(Write(w => w.WriteString("hé"))).ReadString());
        // An invalid UTF-8 byte decodes to the replacement character and does not raise.
        Assert.Equal("\uFFFD", new KwSimpleReader(Hex("01 FF")).ReadString());
        Assert.Throws<ArgumentOutOfRangeException>(() => new KwSimpleReader(new byte[2], 3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new KwSimpleReader(new byte[2], 1, 2));
        Assert.Throws<ArgumentNullException>(() => new KwSimpleWriter(null!));
    }

    [Fact]
    public void Writer_stages_and_passes_long_runs_straight_through()
    {
        byte[] big = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        // Mixes single bytes with runs of 10000 and 5000, so a run passed straight through must
        // not overtake bytes staged before it.
        byte[] bytes = Write(w => { w.WriteRawByte(7); w.WriteBytes(big); w.WriteString(new string('x', 5000)); w.WriteRawVarint64(ulong.MaxValue); });
        var r = new KwSimpleReader(bytes);
        Assert.Equal(7, r.ReadRawByte());
        Assert.Equal(big, r.ReadBytes());
        Assert.Equal(5000, r.ReadString().Length);
        Assert.Equal(ulong.MaxValue, r.ReadRawVarint64());
        Assert.True(r.IsAtEnd);
        // The length 10000 is below 16384 and takes two varint bytes; the 1 on both sides stands
        // for the raw byte written first.
        Assert.Equal(1 + 2 + 10000, KwProtocolCalcSize.ComputeBytesSize(big) + 1);
        // Field 16 is the first whose tag needs two bytes: 16 * 8 = 128, while 15 * 8 = 120 still
        // fits seven bits, even with the wire type added.
        Assert.Equal(2, KwProtocolCalcSize.ComputeTagSize(16));
    }

    [Fact]
    public void Packed_and_count_forms_of_the_lua_families()
    {
        using var f = new CodecFixture();
        // Defines the Lua function hex that the expressions below call.
        f.Run(CodecFixture.Hex);
        // tagged packed numeric with an empty table still writes tag and zero length; bare strings use a count
        Assert.Equal("A2 01 00", f.Eval("hex(T.All.Encode({ri32 = {}}))"));
        // Strings are written one by one, each with its own tag, so an empty list leaves no bytes,
        // while an empty string in a list still writes its tag and a zero length.
        Assert.Equal("", f.Eval("hex(T.All.Encode({rs = {}}))"));
        Assert.Equal("FA 01 01 61 FA 01 00", f.Eval("hex(T.All.Encode({rs = {'a', ''}}))"));
        // The tag 9A 01 is 19 * 8 + 2, and the length 0x10 covers four floats of four bytes; zeros
        // inside the list are written too.
        Assert.Equal("9A 01 10 00 00 80 3F 00 00 00 C0 00 00 00 00 00 00 00 00",
            f.Eval("hex(T.All.Encode({rf = {1, -2, 0, 0}}))"));
        // A packed field of length zero decodes to an empty table, not nil.
        Assert.Equal(true, f.Eval("#T.All.Decode('\\xA2\\x01\\x00').ri32 == 0"));
    }
}
