using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>A grid that converts between cells (x = column, y = row) and pixel positions. Scripts
/// may implement it with a table.</summary>
public interface IMap
{
    int GetWidth();

    int GetHeight();

    Vector2 Grid2Pixel(Vector2Int gridPos);

    Vector2Int Pixel2Grid(Vector2 pixelPos);
}
