/*
 * Checks how a scene map answers block queries, converts between grid cells and pixels, and takes
 * a bit set of the wrong size. The Map helper builds a map with chosen cells blocked, and the
 * query and conversion tests work on such maps. The last test builds its map by hand and listens
 * to the static log event while Init runs.
 */
using System.Collections;
using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.SceneMap;

public class SceneMapTests
{
    /// <summary>
    /// Each entry in blocked is a row-major index, x + y * width, and must lie below width * height
    /// or the BitArray indexer throws.
    /// </summary>
    private static GameLib.SceneMap Map(ushort width, ushort height, ushort cellSize = 64, params int[] blocked)
    {
        var bits = new BitArray(width * height);
        foreach (int i in blocked) bits[i] = true;
        var map = new GameLib.SceneMap();
        map.Init(width, height, cellSize, bits);
        return map;
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(4, 0, true)]   // column = width
    [InlineData(0, 3, true)]   // row = height
    [InlineData(0, 0, true)]   // bit 0 is set
    [InlineData(1, 0, false)]
    [InlineData(1, 2, true)]   // index 1 + 2 x 4 = 9
    [InlineData(3, 2, false)]
    public void CheckBlock_answers_outside_cells_as_blocked(int x, int y, bool blocked) =>
        Assert.Equal(blocked, Map(4, 3, 64, 0, 9).CheckBlock(x, y));

    [Fact]
    public void CheckGridBlock_outside_the_bits_is_blocked()
    {
        var map = Map(4, 3, 64, 9);
        Assert.True(map.CheckGridBlock(-1));
        Assert.True(map.CheckGridBlock(12));
        Assert.True(map.CheckGridBlock(9));
        Assert.False(map.CheckGridBlock(8));
        Assert.Equal(9, map.GetGridIndex(1, 2));
        // A map that never had Init has no cells, so even index 0 counts as blocked.
        Assert.True(new GameLib.SceneMap().CheckGridBlock(0));
    }

    [Fact]
    public void Grid_and_pixel_conversions_agree_on_every_cell()
    {
        // With 64-pixel cells the numbers fit x = (gx - gy) * 32 and y = (gx + gy + 1) * 16, the
        // centre of a diamond twice as wide as high.
        var map = Map(64, 48, 64);
        Assert.Equal(new Vector2(32, 32), map.Grid2Pixel(new Vector2Int(1, 0)));
        Assert.Equal(new Vector2Int(1, 0), map.Pixel2Grid(new Vector2(32, 32)));
        Assert.Equal(new Vector2(-32, 32), map.Grid2Pixel(new Vector2Int(0, 1)));
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                Assert.Equal(new Vector2Int(x, y), map.Pixel2Grid(map.Grid2Pixel(new Vector2Int(x, y))));
        // A point just inside a cell's corner still belongs to it; outside the diamond it does not.
        Assert.Equal(new Vector2Int(0, 0), map.Pixel2Grid(new Vector2(0, 1)));
        // Both coordinates come to -2/64 here, which must round down to -1; truncation would give
        // cell (0, 0).
        Assert.Equal(new Vector2Int(-1, -1), map.Pixel2Grid(new Vector2(0, -1)));
    }

    [Fact]
    public void Pixel2Grid_keeps_sixteen_bits()
    {
        var map = Map(1, 1, 1);
        // 40000 cells along x is beyond 16 bits: the value wraps as a signed 16-bit number.
        Assert.Equal(unchecked((short)40000), map.Pixel2Grid(new Vector2(20000, 10000)).x);
    }

    [Fact]
    public void Init_with_a_wrong_bit_count_only_logs()
    {
        var lines = new List<string>();
        Debug.Echo += Record;
        try
        {
            var map = new GameLib.SceneMap();
            // Twelve cells are expected and five given, yet the sizes and the short bit set are
            // still stored.
            map.Init(4, 3, 32, new BitArray(5));
            Assert.Equal(4, map.GetWidth());
            Assert.Equal(3, map.GetHeight());
            Assert.Equal(5, map.GetBlockInfo().Length);
        }
        finally
        {
            Debug.Echo -= Record;
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("SceneMap.Init: the block bits hold 5 cells"));

        void Record(string m, LogType t)
        {
            lock (lines) lines.Add(m);
        }
    }
}
