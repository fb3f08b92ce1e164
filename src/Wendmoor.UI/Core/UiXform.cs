namespace Wendmoor.UI;

/// <summary>Where an object's local space lands on the screen: local point p maps to
/// (OX + p.x × SX, OY + p.y × SY) in screen pixels (top-left origin). There is no rotation.</summary>
public readonly struct UiXform
{
    public readonly float OX, OY, SX, SY, Alpha;

    public UiXform(float ox, float oy, float sx, float sy, float alpha)
    {
        OX = ox; OY = oy; SX = sx; SY = sy; Alpha = alpha;
    }

    /// <summary>The transform of <paramref name="child"/> placed inside this one.</summary>
    public UiXform Child(UiObject child) =>
        Child(child.x, child.y, child.width, child.height, child.scaleX, child.scaleY, child.pivotX, child.pivotY, child.alpha);

    /// <summary>The transform of a child at (x, y) of size (w, h), scaled about its pivot (a share of its size).</summary>
    internal UiXform Child(float x, float y, float w, float h, float scaleX, float scaleY, float pivotX, float pivotY, float alpha)
    {
        float pvx = pivotX * w, pvy = pivotY * h;
        float lx = x + pvx - pvx * scaleX;
        float ly = y + pvy - pvy * scaleY;
        return new UiXform(OX + SX * lx, OY + SY * ly, SX * scaleX, SY * scaleY, Alpha * alpha);
    }

    public Wendmoor.Engine.RectF Rect(float x, float y, float w, float h) => new(OX + x * SX, OY + y * SY, w * SX, h * SY);

    public bool Contains(float gx, float gy, float w, float h)
    {
        if (SX == 0 || SY == 0) return false;
        float lx = (gx - OX) / SX, ly = (gy - OY) / SY;
        return lx >= 0 && ly >= 0 && lx < w && ly < h;
    }
}
