using Wendmoor.Engine;

namespace Wendmoor.UI;

public enum FillKind { Solid = 0, Vertical = 1, Horizontal = 2, Radial = 3 }

/// <summary>How to draw a generated picture: a rounded rectangle with a gradient fill, an optional
/// border, a glossy top highlight, diagonal stripes and a soft outer glow. Package descriptions
/// carry these in their "art" section.</summary>
public sealed class ArtRecipe
{
    public int width = 64;
    public int height = 64;
    public float radius;
    public FillKind fill = FillKind.Solid;
    public Color32 from = Color32.White;
    public Color32 to = Color32.White;
    public float borderWidth;
    public Color32 borderColor = Color32.Black;
    /// <summary>Strength (0-1) of the white highlight over the top part.</summary>
    public float gloss;
    /// <summary>Fraction of the height the highlight covers.</summary>
    public float glossHeight = 0.5f;
    /// <summary>Strength (0-1) of light diagonal stripes; 0 = none.</summary>
    public float stripes;
    public float stripeWidth = 12;
    /// <summary>Width of a soft glow outside the shape (inside the texture's margin).</summary>
    public float glow;
    public Color32 glowColor = Color32.White;

    /// <summary>Stretch the picture as a whole instead of nine-slicing it (backgrounds, glows).</summary>
    public bool plainStretch;

    /// <summary>Nine-slice margins that keep the corners (radius, border and glow) intact.</summary>
    public (float, float, float, float) Scale9
    {
        get
        {
            float m = MathF.Ceiling(Math.Max(radius, 1) + borderWidth + glow + 1);
            m = Math.Min(m, Math.Min(width, height) / 2f - 1);
            return (m, m, m, m);
        }
    }

    public static ArtRecipe RoundPanel(float radius, Color32 fill, float border, Color32 borderColor)
    {
        int size = (int)Math.Max(8, MathF.Ceiling((radius + border) * 2 + 6));
        return new ArtRecipe { width = size, height = size, radius = radius, from = fill, to = fill, borderWidth = border, borderColor = borderColor };
    }
}
