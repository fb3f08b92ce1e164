/*
 * Checks the static script utilities by calling them directly from C#, with no Lua environment.
 * Tests that expect a logged error create a TestWorld first and read the messages from its Errors.
 * Bad input is mostly reported in the log and otherwise ignored, while an exception from a
 * binary-read callback reaches the caller.
 */
using GameLib;
using UtilityTool;
using Wendmoor.UI;
using GameTool = GameLib.Tool;

namespace Wendmoor.Client.Tests.ScriptTool;

/// <summary>The script utilities that need no engine: hashes, Base64, time stamps, processor
/// kinds, binary reads, UI paths and emoji tables.</summary>
public sealed class ToolDataTests
{
    [Fact]
    public void Hashes_Base64_and_time_stamps()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GameTool.FormatToString(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameTool.FormatToString("abc"));
        // Each of the two characters takes three UTF-8 bytes, and those six bytes make eight
        // Base64 characters without padding.
        Assert.Equal("5byA5aeL", GameTool.EncodeBase64("开始"));
        Assert.Equal("开始", GameTool.DecodeBase64("5byA5aeL"));
        Assert.Equal(float.MaxValue, GameTool.GetMaxFloatValue());

        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long stamp = GameTool.GetMillisecondsTimeStamp();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(stamp, before, after + 1);
        // A tick is 100 ns, so dividing by 10000 gives milliseconds, here of the local clock. The
        // lower bound leaves a minute of slack.
        Assert.InRange(GameTool.GetMilliseconds(), (DateTime.Now.Ticks / 10000) - 60_000, (DateTime.Now.Ticks / 10000) + 1);
    }

    [Fact]
    public void Text_that_is_not_Base64_is_logged_and_gives_null()
    {
        using var host = new TestWorld();
        Assert.Null(GameTool.DecodeBase64("not base64!"));
        Assert.Contains(host.Errors, e => e.StartsWith("DecodeBase64 error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, and a missing part counts as 0, so 1.2
    /// equals 1.2.0. A part that is no number, as in 1.x, also counts as 0 but logs one error.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2", "10", -1)]
    [InlineData("1.0.1", "1", 1)]
    [InlineData("1.x", "1.0", 0)]
    public void Dotted_versions_compare_part_by_part(string v1, string v2, int expected)
    {
        using var host = new TestWorld();
        Assert.Equal(expected, GameTool.compareVersion(v1, v2));
        Assert.Equal(v1.Contains('x') ? 1 : 0, host.Errors.Count());
    }

    /// <summary>
    /// A name containing "arm" in any letter case gives 1 for 64-bit and 2 otherwise; other names,
    /// and null, give 3 or 4.
    /// </summary>
    [Theory]
    [InlineData("ARMv8 (64-bit) Processor", true, 1)]
    [InlineData("arm cortex", true, 1)]
    [InlineData("ARMv7", false, 2)]
    [InlineData("Intel(R) Core(TM) i7", true, 3)]
    [InlineData("Intel(R) Atom", false, 4)]
    [InlineData(null, true, 3)]
    public void Processor_kinds(string? name, bool is64, int expected) => Assert.Equal(expected, GameTool.ProcessorKind(name, is64));

    [Fact]
    public void The_binary_reader_is_released_also_when_the_callback_fails()
    {
        MemoryReader? seen = null;
        // The callback leaks its reader into seen, so the test can show that it is unusable once
        // ParseBinaryData has returned. The first four bytes read as the little-endian integer 1.
        GameTool.ParseBinaryData(new byte[] { 1, 0, 0, 0, 2 }, r =>
        {
            seen = r;
            Assert.Equal(1, r.ReadInt32());
            Assert.Equal(2, r.ReadByte());
        });
        Assert.Throws<ObjectDisposedException>(() => seen!.ReadByte());

        Assert.Throws<InvalidOperationException>(() => GameTool.ParseBinaryData(new byte[] { 7 }, r =>
        {
            seen = r;
            throw new InvalidOperationException("bad");
        }));
        Assert.Throws<ObjectDisposedException>(() => seen!.ReadByte());
    }

    [Fact]
    public void UI_paths_take_whole_triples_and_emoji_tables_equal_lengths()
    {
        using var host = new TestWorld();
        var path = new UiPath();
        // Four numbers are not whole triples, so nothing is added, not even the first point.
        GameTool.AddGPathPoints(path, new[] { 1, 2, 3, 4 }, CurveType.Straight);
        GameTool.AddGPathPoints(path, Array.Empty<int>(), CurveType.Straight);
        Assert.Equal(0, path.pointCount);
        Assert.Contains("AddGPathPoints points size is not multiple of 3", host.Errors);
        Assert.Contains("AddGPathPoints points size is 0", host.Errors);
        GameTool.AddGPathPoints(path, new[] { 0, 0, 0, 30, 40, 0 }, CurveType.Straight);
        Assert.Equal(2, path.pointCount);
        // The points (0, 0, 0) and (30, 40, 0) lie 50 apart, since 30² + 40² = 50².
        Assert.Equal(50, path.length, 3);

        var field = new UiRichText();
        GameTool.AddRichTextEmoji(field, new uint[] { 0x1F600, 0x1F601 }, new[] { "ui://Hud/a", "ui://Hud/b" }, 24, 20);
        Assert.Equal("ui://Hud/b", field.emojies![0x1F601].url);
        Assert.Equal(20, field.emojies[0x1F600].height);
        // One code with no url is refused as a whole, so the two earlier entries remain.
        GameTool.AddRichTextEmoji(field, new uint[] { 1 }, Array.Empty<string>(), 24, 24);
        Assert.Equal(2, field.emojies!.Count);
        Assert.Contains("AddRichTextEmoji codes and urls must have the same length", host.Errors);
    }
}
