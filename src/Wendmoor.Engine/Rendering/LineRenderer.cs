using System.Numerics;

namespace Wendmoor.Engine;

public enum LineTextureMode { Stretch = 0, Tile = 1, DistributePerSegment = 2, RepeatPerSegment = 3 }

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>A strip through <see cref="positionCount"/> points, facing the camera, its width and
/// colour running from the start values to the end values along the line. It is drawn with its
/// material's main texture ("_MainTex") and tint ("_Color"): stretched once along the whole line,
/// repeated once per world unit (<see cref="LineTextureMode.Tile"/>), or once per segment.
/// Points are in world space, or in the object's space when <see cref="useWorldSpace"/> is off.</summary>
public sealed class LineRenderer : MaterialRenderer
{
    private Vector3[] _positions = { Vector3.Zero, new(0, 0, 1) };
    private int _count = 2;
    // Per point: screen position, distance along the line (world units) and half width in pixels.
    private Vector2[] _screen = new Vector2[8];
    private float[] _distance = new float[8];

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public float startWidth { get; set; } = 1;
    public float endWidth { get; set; } = 1;
    public float widthMultiplier { get; set; } = 1;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public LineTextureMode textureMode { get; set; }
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;
    public int numCapVertices { get; set; }
    public int numCornerVertices { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Debug.LogError($"LineRenderer.SetPosition: index {index} is outside the {_count} positions");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)_count) return _positions[index];
        Debug.LogError($"LineRenderer.GetPosition: index {index} is outside the {_count} positions");
        return Vector3.Zero;
    }

    /// <summary>Sets the points from the array (and the count to its length).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        positionCount = positions.Length;
        Array.Copy(positions, _positions, positions.Length);
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were written.</summary>
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _count);
        Array.Copy(_positions, positions, n);
        return n;
    }

    public override void Render(CameraDrawContext ctx)
    {
        int points = _count + (loop && _count > 2 ? 1 : 0);
        if (_count < 2) return;
        if (_screen.Length < points)
        {
            _screen = new Vector2[points * 2];
            _distance = new float[points * 2];
        }
        var toWorld = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        float total = 0;
        Vector3 previous = default;
        for (int i = 0; i < points; i++)
        {
            var world = Vector3.Transform(_positions[i % _count], toWorld);
            _screen[i] = ctx.ToScreen(world, out float depth);
            if (!ctx.camera.orthographic && depth <= 0) return;
            if (i > 0) total += Vector3.Distance(previous, world);
            _distance[i] = total;
            previous = world;
        }

        Texture? texture = DrawTexture;
        Color tint = DrawTint;
        int tex = IsAlive(texture) ? texture!.GetDeviceTexture(ctx.renderer) : 0;
        float pixelsPerUnit = ctx.PixelsPerUnitAt(Vector3.Transform(_positions[0], toWorld));

        var (v, idx) = ctx.Scratch(points * 2, (points - 1) * 6);
        for (int i = 0; i < points; i++)
        {
            float t = total > 0 ? _distance[i] / total : (float)i / (points - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * pixelsPerUnit / 2;
            var n = Normal(i, points) * half;
            Color32 c = Color.Lerp(startColor, endColor, t) * tint;
            float u = textureMode switch
            {
                LineTextureMode.Tile => _distance[i],
                LineTextureMode.DistributePerSegment or LineTextureMode.RepeatPerSegment => i,
                _ => t,
            };
            if (textureMode == LineTextureMode.DistributePerSegment) u /= points - 1;
            v[2 * i] = new RenderVertex(_screen[i] + n, new Vector2(u, 0), c);
            v[2 * i + 1] = new RenderVertex(_screen[i] - n, new Vector2(u, 1), c);
        }
        for (int s = 0; s < points - 1; s++)
        {
            int a = 2 * s, o = 6 * s;
            idx[o] = a; idx[o + 1] = a + 1; idx[o + 2] = a + 2;
            idx[o + 3] = a + 2; idx[o + 4] = a + 1; idx[o + 5] = a + 3;
        }
        int program = BeginShader(ctx.renderer);
        try { ctx.Submit(tex, points * 2, (points - 1) * 6); }
        finally { ShaderBinding.End(ctx.renderer, program); }
    }

    /// <summary>The unit offset across the line at point <paramref name="i"/>, on screen; at inner
    /// points it bisects the corner (stretched to keep the width, at most twice).</summary>
    private Vector2 Normal(int i, int points)
    {
        var inDir = i > 0 ? Direction(i - 1, i) : Vector2.Zero;
        var outDir = i < points - 1 ? Direction(i, i + 1) : Vector2.Zero;
        if (loop && _count > 2 && (i == 0 || i == points - 1))
        {
            inDir = Direction(points - 2, points - 1);
            outDir = Direction(0, 1);
        }
        var along = inDir + outDir;
        if (along.LengthSquared() < 1e-8f) along = outDir.LengthSquared() > 0 ? outDir : inDir;
        if (along.LengthSquared() < 1e-8f) return Vector2.Zero;
        along = Vector2.Normalize(along);
        var n = new Vector2(-along.Y, along.X);
        var side = outDir.LengthSquared() > 0 ? outDir : inDir;
        float cos = Vector2.Dot(n, new Vector2(-side.Y, side.X));
        return n / Math.Max(0.5f, cos);
    }

    private Vector2 Direction(int from, int to)
    {
        var d = _screen[to] - _screen[from];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.Zero;
    }
}
