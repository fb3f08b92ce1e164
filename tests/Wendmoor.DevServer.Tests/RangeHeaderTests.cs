/*
 * Checks how CdnEndpoint.TryParseRange turns a Range header into inclusive start and end offsets
 * for a 100-byte file, or refuses it.
 */
using Wendmoor.DevServer.Cdn;

namespace Wendmoor.DevServer.Tests;

public sealed class RangeHeaderTests
{
    [Theory]
    [InlineData("bytes=0-", 0, 99)]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=90-500", 90, 99)]
    [InlineData("bytes=-30", 70, 99)]
    [InlineData("bytes=-500", 0, 99)]
    [InlineData("BYTES=5-5", 5, 5)]
    public void Single_ranges_inside_the_file_are_served(string header, long start, long end)
    {
        // An end past the file is cut to 99, and bytes=-30 means the last 30 bytes: 100 - 30 = 70
        // to 99.
        Assert.True(CdnEndpoint.TryParseRange(header, 100, out var s, out var e));
        Assert.Equal((start, end), (s, e));
    }

    /// <summary>
    /// The last start value, about 10^20, does not fit in 64 bits.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=20-10")]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("bytes=-0")]
    [InlineData("bytes=a-")]
    [InlineData("items=0-")]
    [InlineData("bytes=+5-")]
    [InlineData("bytes=99999999999999999999-")]
    public void Other_ranges_are_refused(string header) => Assert.False(CdnEndpoint.TryParseRange(header, 100, out _, out _));
}
