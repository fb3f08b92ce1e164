/*
 * Reads a font's cmap table into a sorted list of code point ranges and answers whether a
 * character falls in one. Read wraps ReadUnchecked, which finds the table, picks one Unicode
 * subtable and collects its ranges; Has then searches them. A null result makes UiFont treat the
 * font as covering every character.
 */
using System.Buffers.Binary;

namespace Wendmoor.UI;

/// <summary>Which code points a TrueType/OpenType font maps to glyphs, read from its "cmap"
/// table (formats 4 and 12). Used to hand characters a font lacks to a fallback font.</summary>
internal sealed class TtfCmap
{
    /// <summary>
    /// Both ends are inclusive. Has relies on ascending order by start, which ReadUnchecked sets up
    /// before it returns the map.
    /// </summary>
    private readonly List<(int start, int end)> _ranges = new();

    private TtfCmap() { }

    /// <summary>
    /// With ranges 32–126 and 160–255, code point 130 lies above the first and below the second, so
    /// lo passes hi and the result is false.
    /// </summary>
    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (s, e) = _ranges[mid];
            if (codepoint < s) hi = mid - 1;
            else if (codepoint > e) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The font's coverage, or null when the data is not a font it can read.</summary>
    public static TtfCmap? Read(ReadOnlySpan<byte> font)
    {
        // Slicing or indexing past the end of the span throws one of these two exceptions, so a
        // truncated table ends here as null and the reader needs few length checks of its own.
        try { return ReadUnchecked(font); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return null; }
    }

    private static TtfCmap? ReadUnchecked(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) return null;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 8)..]);
        }
        if (cmap < 0 || cmap + 4 > f.Length) return null;
        int n = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(f[(rec + 2)..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || off + 2 > f.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[off..]);
            // Format 12 replaces a format 4 found earlier, whatever their order, because format 4
            // holds only 16-bit code points. Among equals the first wins.
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return null;
        var map = new TtfCmap();
        if (bestFormat == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f[(best + 6)..]);
            // segX2 is twice the segment count, so also the byte length of each array; 2 padding
            // bytes part them. With segX2 8 there are 4 segments, with ends at +14 and starts at
            // +24.
            int ends = best + 14, starts = ends + segX2 + 2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + s * 2)..]);
                // Skips the closing 0xFFFF segment, which marks the end of the list.
                if (start == 0xFFFF) continue;
                map._ranges.Add((start, end));
            }
        }
        else
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(best + 12)..]);
            for (long g = 0; g < groups; g++)
            {
                // Groups are 12 bytes: first code point, last code point and a glyph id that is
                // not needed here.
                int rec = best + 16 + (int)g * 12;
                map._ranges.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(f[rec..]), (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 4)..])));
            }
        }
        map._ranges.Sort(static (a, b) => a.start.CompareTo(b.start));
        return map;
    }
}
