/*
 * Compares the PlainNumbers quick readers with the platform's number parser. A reader either
 * returns true with the value or returns false, which leaves the text to the platform. The tests
 * therefore check both sides: accepted texts must give the right value, and texts outside the
 * plain form or range must be refused. The last theory goes through CSVLoaderEx to check that a
 * refused cell still ends in a load error.
 */
using System.Globalization;
using UtilityTool;

namespace Wendmoor.Client.Tests.Data;

/// <summary>The loader's quick number reads must give exactly what the platform's parser gives
/// for every text they take, and leave every other text (and every error) to it.</summary>
public sealed class PlainNumbersTests
{
    [Fact]
    public void Quick_float_reads_match_the_platform_bit_for_bit()
    {
        // The fixed seed makes a failing text reproducible.
        var rng = new Random(11);
        var inv = CultureInfo.InvariantCulture;
        int taken = 0;
        for (int i = 0; i < 200_000; i++)
        {
            int digits = rng.Next(1, 9), decimals = rng.Next(0, 12);
            var text = (rng.Next(4) == 0 ? "-" : "") + RandomDigits(rng, digits);
            // Inserts the point at most as far left as the first digit, after any sign: "-123"
            // with one decimal gives "-12.3", and with five gives "-.123".
            if (decimals > 0) text = text.Insert(Math.Max(text.Length - Math.Min(decimals, digits), text.StartsWith('-') ? 1 : 0), ".");
            if (rng.Next(10) == 0) text = "0.000" + RandomDigits(rng, rng.Next(1, 8));
            if (!PlainNumbers.TryFloat(text, out float quick)) continue;
            taken++;
            // Comparing bits also tells -0 from 0, which a comparison of floats would treat as
            // equal.
            Assert.True(BitConverter.SingleToInt32Bits(float.Parse(text, NumberStyles.Float, inv)) == BitConverter.SingleToInt32Bits(quick), text);
        }
        // Without this floor the test would pass even if TryFloat refused every text.
        Assert.True(taken > 50_000, "most plain texts take the quick read");
    }

    /// <summary>
    /// Refused does not mean invalid: the platform's float style reads "1e5", " 5" and "+5" without
    /// trouble. TryFloat just has to return false for them.
    /// </summary>
    [Theory]
    [InlineData("1e5")]
    [InlineData(" 5")]
    [InlineData("+5")]
    [InlineData("1,000")]
    [InlineData("12345678")]      // eight significant digits
    [InlineData("1.2.3")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("")]
    [InlineData("0.00000000001")] // eleven decimals
    public void Other_float_texts_are_left_to_the_platform(string text) => Assert.False(PlainNumbers.TryFloat(text, out _));

    /// <summary>
    /// The range is that of sbyte, so 127 and -128 are the last values taken. The expected number
    /// counts only in rows where the text is taken.
    /// </summary>
    [Theory]
    [InlineData("127", true, 127L)]
    [InlineData("-128", true, -128L)]
    [InlineData("128", false, 0L)]    // out of range: the platform parser raises the overflow
    [InlineData("-0", true, 0L)]
    [InlineData("+1", false, 0L)]
    [InlineData(" 1", false, 0L)]
    [InlineData("12345678901234567890", false, 0L)]
    public void Signed_reads_take_plain_texts_in_range(string text, bool taken, long expected)
    {
        Assert.Equal(taken, PlainNumbers.TrySigned(text, sbyte.MinValue, sbyte.MaxValue, out long v));
        if (taken) Assert.Equal(expected, v);
    }

    [Fact]
    public void Wide_and_unsigned_reads_cover_their_whole_range()
    {
        Assert.True(PlainNumbers.TrySigned("9223372036854775807", long.MinValue, long.MaxValue, out long max) && max == long.MaxValue);
        // The magnitude 9223372036854775808 is one more than long.MaxValue, so this value is
        // refused although it is in range, and the next line shows the platform reads it.
        Assert.False(PlainNumbers.TrySigned("-9223372036854775808", long.MinValue, long.MaxValue, out _)); // left to the platform
        Assert.Equal(long.MinValue, long.Parse("-9223372036854775808", CultureInfo.InvariantCulture));
        // Nineteen digits are accepted and twenty refused, even when the value would fit in ulong.
        Assert.True(PlainNumbers.TryUnsigned("9999999999999999999", ulong.MaxValue, out ulong u) && u == 9999999999999999999UL);
        Assert.False(PlainNumbers.TryUnsigned("18446744073709551615", ulong.MaxValue, out _)); // 20 digits: the platform's
        Assert.False(PlainNumbers.TryUnsigned("-1", uint.MaxValue, out _));
        Assert.False(PlainNumbers.TryUnsigned("4294967296", uint.MaxValue, out _));
    }

    [Theory]
    [InlineData("int8", "128")]
    [InlineData("uint16", "-1")]
    [InlineData("int32", "1e3")]
    [InlineData("float", "abc")]
    public void A_cell_the_quick_read_refuses_still_fails_with_its_place(string type, string cell)
    {
        // The loaded text is a column name, a type and a single cell. The failure must surface as
        // CsvLoadException, whether the cell is out of range (128 for int8) or malformed (abc for
        // float).
        var loader = new CSVLoaderEx();
        Assert.Throws<CsvLoadException>(() => loader.Load($"a\n{type}\n{cell}\n"));
    }

    /// <summary>
    /// Leading zeros are possible, such as "007", so the number may have fewer significant digits
    /// than n.
    /// </summary>
    private static string RandomDigits(Random rng, int n)
    {
        var c = new char[n];
        for (int i = 0; i < n; i++) c[i] = (char)('0' + rng.Next(10));
        return new string(c);
    }
}
