using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>A rectangle of a texture drawn as a quad: <see cref="rect"/> in texture pixels
/// (origin bottom-left), <see cref="pivot"/> in pixels from the rectangle's bottom-left corner,
/// and <see cref="pixelsPerUnit"/> pixels to one world unit.</summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(Texture texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; the pivot is
    /// normalised (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) pixelsPerUnit = DefaultPixelsPerUnit;
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit);
    }

    /// <summary>A new sprite over the same texture rectangle, pivot and border (the texture is shared).</summary>
    public Sprite Copy(string copyName)
    {
        var s = new Sprite(texture, rect, pivot, pixelsPerUnit) { border = border };
        s.name = copyName;
        return s;
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public Texture texture { get; }
    public Rect rect { get; }
    public Rect textureRect => rect;
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border widths in pixels (nine-slice drawing).</summary>
    public Vector4 border { get; set; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Local-space bounds: the centre and the extents in world units.</summary>
    public (Vector3 center, Vector3 extents) bounds
    {
        get
        {
            var min = -pivot / pixelsPerUnit;
            var size = worldSize;
            return (new Vector3(min + size / 2, 0), new Vector3(size / 2, 0));
        }
    }

    /// <summary>Texture coordinates of the rectangle for the device (0..1, v down).</summary>
    public void GetUV(out Vector2 uvMin, out Vector2 uvMax)
    {
        float tw = Math.Max(1, texture.width), th = Math.Max(1, texture.height);
        uvMin = new Vector2(rect.x / tw, (th - rect.yMax) / th);
        uvMax = new Vector2(rect.xMax / tw, (th - rect.y) / th);
    }
}
