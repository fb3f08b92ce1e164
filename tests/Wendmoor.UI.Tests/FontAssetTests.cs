/*
 * Checks FontAsset both ways: what ToBytes writes Read must give back, and damaged bytes must
 * yield null with a reason in the out parameter. Apart from the empty one, the damaged cases start
 * from one good asset and change, cut or extend it at fixed offsets, so they depend on the
 * container's byte layout and must change with it.
 */
namespace Wendmoor.UI.Tests;

/// <summary>The font asset container: faces and size round-trip; anything else is refused with a
/// reason, never an exception.</summary>
public sealed class FontAssetTests
{
    // The smallest byte run that passes for a TrueType face: the version tag and some table bytes.
    private static readonly byte[] s_face = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7, 7];
    private static readonly byte[] s_otherFace = [.. "OTTO"u8, 0, 0, 0, 0, 0, 0, 0, 0, 9];

    [Fact]
    public void Faces_and_size_round_trip_and_a_plain_font_file_reads_as_one_face()
    {
        var bytes = new FontAsset(24, [s_face, s_otherFace]).ToBytes();
        var back = FontAsset.Read(bytes, out var error);
        Assert.True(back != null, error);
        Assert.Equal(24, back.pixelSize);
        Assert.Equal([s_face, s_otherFace], back.faces);
        var font = back.CreateFont("f");
        // Faces become a chain in list order: the first is the font itself, the second its
        // fallback, and the chain ends there.
        Assert.Equal(s_face, font.data);
        Assert.Equal(s_otherFace, font.fallback!.data);
        Assert.Null(font.fallback.fallback);

        var plain = FontAsset.Read(s_face, out _)!;
        Assert.Equal(FontAsset.DefaultPixelSize, plain.pixelSize);
        Assert.Equal(s_face, Assert.Single(plain.faces));
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = new FontAsset(32, [s_face]).ToBytes();
        // Each change works on a clone, so the cases stay independent. The offsets used are 3 in
        // the magic, 4 for the size, 6 for the face count, 8 for the face's length and 12 for its
        // first byte.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new()
        {
            { "empty", [], "neither a font asset" },
            { "other magic", With(b => b[3] = (byte)'2'), "neither a font asset" },
            { "header only", good[..8], "face 0 is cut off" },
            { "face cut short", good[..^3], "face 0 is cut off" },
            { "length past the end", With(b => b[8] = 0xFF), "face 0 is cut off" },
            { "no faces", With(b => b[6] = 0)[..8], "no faces" },
            { "size 0", With(b => b[4] = 0), "pixel size 0" },
            { "a face that is no font", With(b => b[12] = 9), "face 0 is not a TrueType/OpenType font" },
            { "bytes after the last face", [.. good, 1, 2], "2 bytes after the last face" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_asset_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        Assert.True(FontAsset.Read(bytes, out var error) == null, what);
        Assert.Contains(reason, error);
    }
}
