namespace Wendmoor.Content.Village;

/// <summary>Deterministic value noise for generated art: the same seed and point always give the
/// same value in 0..1.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth noise at (x, y) with features <paramref name="scale"/> pixels apart.</summary>
    public static float Smooth(float x, float y, float scale, int seed)
    {
        x /= scale; y /= scale;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Two octaves of <see cref="Smooth"/>.</summary>
    public static float Fractal(float x, float y, float scale, int seed) =>
        Smooth(x, y, scale, seed) * 0.65f + Smooth(x, y, scale / 2.5f, seed + 17) * 0.35f;
}
