/*
 * Checks the table's byte layout from both sides: Write's output is inspected and parsed back,
 * then hand-made and cut-off bytes go to Parse alone. The layout is a four-byte little-endian pair
 * count, then each key and value as UTF-8 behind its own length. Parse reports failure by
 * returning null with a reason.
 */
using GameLib;

using Wendmoor.Formats.Lang;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>The translation table format: pairs with 7-bit length prefixes, repeated keys, and
/// malformed bytes refused with a reason instead of a crash.</summary>
public sealed class LangTextTableTests
{
    [Fact]
    public void Pairs_read_back_with_long_and_non_ASCII_strings_and_the_later_of_a_repeated_key()
    {
        string longText = new string('x', 200) + "é";
        var bytes = LangTextTable.Write(new KeyValuePair<string, string>[]
        {
            new("Start", "开始"), new("Long", longText), new("", "empty key"), new("Start", "Begin"),
        });
        // 200 + 2 bytes of text need a two-byte length: 0xCA 0x01.
        Assert.Equal(new byte[] { 0xCA, 0x01 }, bytes.AsSpan(4 + 1 + 5 + 1 + 6 + 1 + 4, 2).ToArray());

        var map = LangTextTable.Parse(bytes, out var error);
        Assert.Null(error);
        Assert.Equal(3, map!.Count);
        Assert.Equal("Begin", map["Start"]);
        Assert.Equal(longText, map["Long"]);
        Assert.Equal("empty key", map[""]);
    }

    /// <summary>
    /// In the last row the count is int.MaxValue and the two zero bytes form one complete empty
    /// pair, so reading fails at pair 1, counted from zero.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { new byte[] { 1, 0 }, "shorter than its count" },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "negative" },
        { new byte[] { 1, 0, 0, 0, 3, (byte)'a' }, "runs past the end" },
        { new byte[] { 1, 0, 0, 0, 1, (byte)'a' }, "ends inside a string length" },
        { new byte[] { 1, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "longer than five bytes" },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0, 0 }, "pair 1 of" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_give_no_table_and_a_reason(byte[] bytes, string reason)
    {
        Assert.Null(LangTextTable.Parse(bytes, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Truncations_of_a_good_table_never_throw()
    {
        var bytes = LangTextTable.Write(new KeyValuePair<string, string>[] { new("a", "b"), new("key", "值") });
        // The count promises two pairs, so each shorter prefix lacks something, down to the last
        // byte of the final character.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Null(LangTextTable.Parse(bytes.AsSpan(0, n), out _));
        Assert.NotNull(LangTextTable.Parse(bytes, out _));
    }
}
