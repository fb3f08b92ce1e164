using System.Collections;
using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The isometric (diamond) grid of a scene: its size, cell size and blocked cells. A cell
/// is <see cref="cellSize"/> pixels wide and half as tall; cell (x, y) has the index x + y × width,
/// the same layout as the bit sets of the map file.</summary>
public class SceneMap : IMap, IBlockMap
{
    public ushort width;
    public ushort height;
    public BitArray blockInfo = new(0);
    public ushort cellSize;

    /// <summary>Sets the grid; <paramref name="blockInfo"/> should hold width × height bits.</summary>
    public void Init(ushort width, ushort height, ushort cellSize, BitArray blockInfo)
    {
        this.width = width;
        this.height = height;
        this.cellSize = cellSize;
        this.blockInfo = blockInfo ?? new BitArray(0);
        Debug.Assert(this.blockInfo.Length == width * height,
            $"SceneMap.Init: the block bits hold {this.blockInfo.Length} cells, the grid {width} x {height}");
    }

    public int GetWidth() => width;

    public int GetHeight() => height;

    public BitArray GetBlockInfo() => blockInfo;

    public int GetGridIndex(int gridX, int gridY) => gridX + gridY * width;

    /// <summary>The block bit of the cell index; cells outside the bit set count as blocked.</summary>
    public bool CheckGridBlock(int grid) => grid < 0 || grid >= blockInfo.Length || blockInfo[grid];

    /// <summary>True when the cell is blocked or lies outside the grid.</summary>
    public bool CheckBlock(int gridX, int gridY)
    {
        if (gridX < 0 || gridY < 0 || gridX >= width || gridY >= height) return true;
        return CheckGridBlock(GetGridIndex(gridX, gridY));
    }

    /// <summary>The pixel position of the cell's centre.</summary>
    public Vector2 Grid2Pixel(Vector2Int gridPos)
    {
        int cs = cellSize;
        int across = unchecked((gridPos.x - gridPos.y) * cs);
        int down = unchecked((gridPos.x + gridPos.y) * cs);
        return new Vector2(across * 0.5f, cs * 0.25f + down * 0.25f);
    }

    /// <summary>The cell holding the pixel position (each coordinate kept to 16 bits).</summary>
    public Vector2Int Pixel2Grid(Vector2 pixelPos)
    {
        float cs = cellSize;
        float gx = MathF.Floor(2f * pixelPos.Y / cs + pixelPos.X / cs);
        float gy = MathF.Floor(2f * pixelPos.Y / cs - pixelPos.X / cs);
        return new Vector2Int(ToInt16(gx), ToInt16(gy));
    }

    private static short ToInt16(float v) => float.IsNaN(v) ? (short)0 : unchecked((short)(int)Math.Clamp(v, int.MinValue, int.MaxValue));
}
