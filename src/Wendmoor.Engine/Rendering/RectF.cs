namespace Wendmoor.Engine;

/// <summary>A rectangle in pixels: x, y of the top-left corner, width and height.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(float px, float py) => px >= x && py >= y && px < x + width && py < y + height;
}
