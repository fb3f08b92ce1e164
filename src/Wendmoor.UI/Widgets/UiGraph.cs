using Wendmoor.Engine;

namespace Wendmoor.UI;

public enum GraphShape { Empty = 0, Rect = 1, RoundRect = 2 }

/// <summary>A plain shape (filled rectangle with an optional outline, or a rounded rectangle drawn
/// from generated art), or the host of a native display object such as a wrapped scene object.</summary>
public class UiGraph : UiObject
{
    private UiNativeObject? _native;
    private TextureWrapper? _roundArt;
    private (float radius, Color32 fill, float line, Color32 lineColor) _artKey;

    public GraphShape shape { get; set; }
    public Color32 fillColor { get; set; } = Color32.White;
    public float lineSize { get; set; }
    public Color32 lineColor { get; set; } = Color32.Black;
    public float cornerRadius { get; set; }

    public UiNativeObject? nativeObject => _native;

    public void DrawRect(float w, float h, float line, Color32 lineCol, Color32 fill)
    {
        SetSize(w, h);
        shape = GraphShape.Rect;
        lineSize = line;
        lineColor = lineCol;
        fillColor = fill;
    }

    public void DrawRoundRect(float w, float h, float radius, Color32 fill, float line = 0, Color32 lineCol = default)
    {
        SetSize(w, h);
        shape = GraphShape.RoundRect;
        cornerRadius = radius;
        fillColor = fill;
        lineSize = line;
        lineColor = lineCol;
    }

    /// <summary>Puts a native display object in the graph's place (null clears it); it is drawn in
    /// the graph's rectangle and order.</summary>
    public void SetNativeObject(UiNativeObject? obj)
    {
        if (_native == obj) return;
        _native?.Detach(this);
        _native = obj;
        obj?.Attach(this);
        if (obj != null) shape = GraphShape.Empty;
    }

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        if (_native != null)
        {
            _native.Draw(ctx, xf, width, height);
            return;
        }
        switch (shape)
        {
            case GraphShape.Rect:
                ctx.Renderer.DrawRect(xf.Rect(0, 0, width, height), fillColor.WithAlpha(xf.Alpha));
                if (lineSize > 0) ctx.Renderer.DrawRectLines(xf.Rect(0, 0, width, height), lineSize * xf.SX, lineColor.WithAlpha(xf.Alpha));
                break;
            case GraphShape.RoundRect:
                var key = (cornerRadius, fillColor, lineSize, lineColor);
                if (_roundArt == null || _artKey != key)
                {
                    _roundArt?.Dispose();
                    var recipe = ArtRecipe.RoundPanel(cornerRadius, fillColor, lineSize, lineColor);
                    _roundArt = new TextureWrapper(ShapeArt.Render(recipe));
                    _artKey = key;
                }
                float m = Math.Max(cornerRadius, 1) + lineSize + 1;
                UiImage.DrawTexture(ctx, _roundArt, xf, 0, 0, width, height, Color32.White.WithAlpha(xf.Alpha), (m, m, m, m));
                break;
        }
    }

    protected override void OnDispose()
    {
        var native = _native;
        SetNativeObject(null);
        native?.Dispose();
        _roundArt?.Dispose();
        _roundArt = null;
    }
}

/// <summary>Something other than a UI object drawn inside the UI at a graph's place.</summary>
public abstract class UiNativeObject
{
    public UiGraph? host { get; private set; }

    internal void Attach(UiGraph g) => host = g;

    internal void Detach(UiGraph g)
    {
        if (host == g) host = null;
    }

    /// <summary>Draws into the local box 0, 0, <paramref name="w"/>, <paramref name="h"/> of <paramref name="xf"/>.</summary>
    public abstract void Draw(UiDrawContext ctx, in UiXform xf, float w, float h);

    /// <summary>Releases what the object holds; the graph showing it does this when it is disposed.</summary>
    public void Dispose() => OnDispose();

    protected internal virtual void OnDispose() { }
}
