/*
 * Turns one map source into the bytes of a scene-map file, built in memory and returned only once
 * complete. Write puts the fields out strictly in file order; the format has counts but no field
 * names, so moving or resizing one write shifts everything after it. The gate goes through
 * Rectangles, which merges its cells, and the other kinds become bitmaps through InPattern. A
 * name, gate or prop that a check refuses ends in a ContentBuildException, so the caller gets no
 * partial file.
 */
using System.Text;
using Wendmoor.Content.Build;
using Wendmoor.Formats.Maps;

namespace Wendmoor.Content.Village;

/// <summary>Writes a map source as a scene-map file: magic 790, no skipped bytes, the header
/// (background 0 × 0, so the reader derives it from the grid), the name, one raw-bit pattern per
/// pattern kind the source names (cells of that kind set; "gate" as rectangles), one layer (id 0),
/// the decoration object ids (prop ids, in the order first used) and one record per decorated
/// cell with x = column × 10000 and y = row × 10000, so a script reads posX/posY as the cell.</summary>
public static class SceneMapWriter
{
    public const uint Magic = 790;

    public static byte[] Write(MapSource map, IReadOnlyDictionary<string, int> propIds)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write((byte)0);
        w.Write((uint)map.Version);
        w.Write((ushort)map.CellSize);
        w.Write((ushort)map.Rows);
        w.Write((ushort)map.Columns);
        w.Write(0.0);
        w.Write(0.0);
        w.Write((ushort)0);
        w.Write((ushort)0);
        var name = Encoding.UTF8.GetBytes(map.Name);
        // The limit counts UTF-8 bytes, not characters, because the length goes out as one byte:
        // 200 two-byte letters make 400 bytes and are refused.
        if (name.Length > 255) throw new ContentBuildException($"map name {map.Name} is longer than 255 bytes");
        w.Write((byte)name.Length);
        w.Write(name);

        var kinds = new List<KeyValuePair<string, int>>(map.Patterns);
        // Sorting a copy by pattern id keeps the file independent of the order in which the
        // dictionary lists its kinds.
        kinds.Sort((a, b) => a.Value.CompareTo(b.Value));
        w.Write((uint)kinds.Count);
        foreach (var (kind, id) in kinds)
        {
            w.Write((short)id);
            if (kind == "gate")
            {
                var rects = Rectangles(map, c => c.Gate);
                if (rects.Count > 255) throw new ContentBuildException($"map {map.Name}: the gate takes more than 255 rectangles");
                w.Write((byte)1);
                w.Write((byte)rects.Count);
                foreach (var (c0, r0, cw, rh) in rects) { w.Write((byte)c0); w.Write((byte)r0); w.Write((byte)cw); w.Write((byte)rh); }
                continue;
            }
            w.Write((byte)0);
            // One bit per cell in the order of map.Cells, lowest bit first, rounded up to whole
            // bytes: a 3 × 3 map has 9 cells and takes 2 bytes, with cell 8 in bit 0 of the
            // second.
            var bits = new byte[(map.Rows * map.Columns + 7) / 8];
            for (int i = 0; i < map.Cells.Length; i++)
                if (InPattern(kind, map.Cells[i])) bits[i / 8] |= (byte)(1 << (i % 8));
            w.Write(bits);
        }

        // Both lists are filled before anything is written, because the object ids and the counts
        // stand ahead of the records in the file.
        var objectIds = new List<int>();
        var records = new List<(int x, int y, byte obj)>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                var deco = map.At(c, r).Deco;
                if (deco == null) continue;
                if (!propIds.TryGetValue(deco, out int id)) throw new ContentBuildException($"map {map.Name}: the prop table has no prop \"{deco}\"");
                // A record names its prop by position in objectIds, not by id: props with ids 40,
                // 7, 40 give the list 40, 7 and the positions 0, 1, 0.
                int at = objectIds.IndexOf(id);
                if (at < 0) { at = objectIds.Count; objectIds.Add(id); }
                if (at > 255) throw new ContentBuildException($"map {map.Name} uses more than 255 kinds of props");
                records.Add((c * 10000, r * 10000, (byte)at));
            }
        w.Write((byte)1);
        w.Write(0);
        w.Write((byte)objectIds.Count);
        foreach (var id in objectIds) w.Write(id);
        w.Write(records.Count);
        foreach (var (x, y, obj) in records)
        {
            w.Write(x);
            w.Write(y);
            w.Write((byte)0);
            w.Write(obj);
            w.Write(true);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The named flags are independent of the ground, so one cell can be in several patterns. Any
    /// other kind is compared with the cell's ground name, and one that no cell has gives an
    /// all-zero bitmap, not an error.
    /// </summary>
    private static bool InPattern(string kind, MapSource.Cell c) => kind switch
    {
        "blocked" => c.Block,
        "spawn" => c.Spawn,
        "outland" => c.Outland,
        "gate" => c.Gate,
        _ => c.Ground == kind,
    };

    // Row runs of matching cells, merged downwards when the run below is the same.
    private static List<(int c, int r, int w, int h)> Rectangles(MapSource map, Func<MapSource.Cell, bool> match)
    {
        // Rectangles in open end just above row r and can still grow; those in done are final. If
        // columns 2 to 4 match in rows 5 and 6 and columns 2 to 5 in row 7, the result is (2, 5,
        // 3, 2) and (2, 7, 4, 1).
        var open = new List<(int c, int r, int w, int h)>();
        var done = new List<(int c, int r, int w, int h)>();
        for (int r = 0; r < map.Rows; r++)
        {
            var runs = new List<(int c, int w)>();
            for (int c = 0; c < map.Columns; c++)
            {
                if (!match(map.At(c, r))) continue;
                int s = c;
                while (c + 1 < map.Columns && match(map.At(c + 1, r))) c++;
                // The inner loop left c on the run's last cell, so the width includes both ends.
                runs.Add((s, c - s + 1));
            }
            var next = new List<(int c, int r, int w, int h)>();
            foreach (var run in runs)
            {
                int i = open.FindIndex(o => o.c == run.c && o.w == run.w && o.r + o.h == r);
                if (i >= 0) { var o = open[i]; open.RemoveAt(i); next.Add((o.c, o.r, o.w, o.h + 1)); }
                else next.Add((run.c, r, run.w, 1));
            }
            // Whatever is still in open found no equal run in this row and cannot grow any more.
            done.AddRange(open);
            open = next;
        }
        done.AddRange(open);
        return done;
    }
}
