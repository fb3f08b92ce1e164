/*
 * Checks CRCUtil against known CRC-32 values and TimeUtil's stamp against the system clock.
 */
using UtilityTool;

namespace Wendmoor.Client.Tests.Utility;

public class CrcAndTimeTests
{
    [Theory]
    [InlineData("", 0UL)]
    [InlineData("123456789", 0xCBF43926UL)]                       // the CRC-32 check value
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339UL)]
    [InlineData("a中", 0x8B596524UL)]                              // same as "a?"
    public void Crc32_of_ascii_text(string text, ulong expected)
    {
        Assert.Equal(expected, CRCUtil.GetCRC32Str(text));
        // A character outside ASCII is hashed as '?', so different such characters give the same
        // checksum.
        Assert.Equal(CRCUtil.GetCRC32Str(text.Replace('中', '?')), CRCUtil.GetCRC32Str(text));
        Assert.Same(CRCUtil.GetCRC32Table(), CRCUtil.GetCRC32Table());
    }

    [Fact]
    public void Time_stamp_counts_local_wall_clock_seconds()
    {
        // The stamp is Unix time shifted by the local UTC offset: at UTC+1 it runs 3600 ahead.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds;
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + offset;
        // The clock is read at separate moments, so two seconds of slack are allowed.
        Assert.InRange(TimeUtil.GetTimeStamp(), expected - 2, expected + 2);
    }
}
