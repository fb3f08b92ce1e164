using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

// Fast setters and conversions for engine and UI objects, called by scripts where a chain of
// property accesses would cost a crossing each. Each does nothing for a null object unless noted.
public static partial class Tool
{
    /// <summary>An off-screen parking position.</summary>
    public static float invalidX = -100000, invalidY = -100000, invalidZ = 0;

    private static readonly Vector3 s_NegativeInfinity = new(float.NegativeInfinity);

    public static void SetTFLocalScale(Transform? tf, float x, float y, float z)
    {
        if (tf != null) tf.localScale = new Vector3(x, y, z);
    }

    public static void SetTFLocalPos(Transform? tf, float x, float y, float z)
    {
        if (tf != null) tf.localPosition = new Vector3(x, y, z);
    }

    public static void SetTFInValidLocalPos(Transform? tf) => SetTFLocalPos(tf, invalidX, invalidY, invalidZ);

    public static void SetGObjectLocalPos(UiObject? obj, float x, float y) => obj?.SetXY(x, y);

    public static void SetGObjectInValidLocalPos(UiObject? obj) => obj?.SetXY(invalidX, invalidY);

    public static void SetMaterialColorAndPhase(MaterialPropertyBlock? block, string colorName, float r, float g, float b, float a, string phaseName, float phase)
    {
        if (block == null) return;
        block.SetColor(colorName, new Color(r, g, b, a));
        block.SetFloat(phaseName, phase);
    }

    public static void SetMaterialColor(MaterialPropertyBlock? block, string colorName, float r, float g, float b, float a) =>
        block?.SetColor(colorName, new Color(r, g, b, a));

    public static void SetMaterialFloat(MaterialPropertyBlock? block, string name, float value) => block?.SetFloat(name, value);

    public static void SetSpriteRendererColor(SpriteRenderer? renderer, float r, float g, float b, float a)
    {
        if (renderer != null) renderer.color = new Color(r, g, b, a);
    }

    /// <summary>Places <paramref name="obj"/> at the global point (x, y) taken into the local space of <paramref name="com"/>.</summary>
    public static void SetUIPos(UiObject? obj, UiObject? com, float x, float y)
    {
        if (obj == null || com == null) return;
        var local = com.GlobalToLocal(new Vector2(x, y));
        obj.SetXY(local.X, local.Y);
    }

    /// <summary>Places <paramref name="obj"/> over a world point: projected by the camera, its y flipped
    /// against <paramref name="screenHeight"/>, then taken into the local space of <paramref name="com"/>.</summary>
    public static void SetUIPosByWorldPos(Camera? camera, UiObject? obj, UiObject? com, float x, float y, float z, float screenHeight)
    {
        if (camera == null || obj == null || com == null) return;
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        var local = com.GlobalToLocal(new Vector2(screen.X, screenHeight - screen.Y));
        obj.SetXY(local.X, local.Y);
    }

    public static Vector3 TransformPoint(Transform? tf, float x, float y, float z) =>
        tf == null ? s_NegativeInfinity : tf.TransformPoint(new Vector3(x, y, z));

    public static Vector3 InverseTransformPoint(Transform? tf, float x, float y, float z) =>
        tf == null ? s_NegativeInfinity : tf.InverseTransformPoint(new Vector3(x, y, z));

    public static Vector2 GlobalToLocal(UiObject? com, float x, float y) =>
        com == null ? new Vector2(float.NegativeInfinity) : com.GlobalToLocal(new Vector2(x, y));

    public static Tweener? TweenMove(UiObject? com, float endX, float endY, float duration) =>
        com?.TweenMove(new Vector2(endX, endY), duration);

    public static float CSVector2Dot(float x1, float y1, float x2, float y2) => x1 * x2 + y1 * y2;

    public static float CSVector3Dot(float x1, float y1, float z1, float x2, float y2, float z2) => x1 * x2 + y1 * y2 + z1 * z2;

    /// <summary>Builds <paramref name="path"/> from (x, y, z) triples, each point with <paramref name="curveType"/>.</summary>
    public static void AddGPathPoints(UiPath? path, int[]? points, CurveType curveType)
    {
        if (path == null) return;
        if (points == null || points.Length == 0)
        {
            Debug.LogError("AddGPathPoints points size is 0");
            return;
        }
        if (points.Length % 3 != 0)
        {
            Debug.LogError("AddGPathPoints points size is not multiple of 3");
            return;
        }
        var list = new List<PathPoint>(points.Length / 3);
        for (int i = 0; i < points.Length; i += 3)
            list.Add(new PathPoint(new Vector3(points[i], points[i + 1], points[i + 2]), curveType));
        path.Create(list);
    }

    /// <summary>Replaces the emoji table of a text input: code i shows the picture urls[i].</summary>
    public static void AddTextInputEmoji(UiTextInput? input, uint[]? codes, string[]? urls, int width, int height)
    {
        if (input == null) return;
        if (EmojiTable(codes, urls, width, height, "AddTextInputEmoji") is { } table) input.emojies = table;
    }

    /// <summary>Replaces the emoji table of a rich text field: code i shows the picture urls[i].</summary>
    public static void AddRichTextEmoji(UiRichText? field, uint[]? codes, string[]? urls, int width, int height)
    {
        if (field == null) return;
        if (EmojiTable(codes, urls, width, height, "AddRichTextEmoji") is { } table) field.emojies = table;
    }

    private static Dictionary<uint, EmojiInfo>? EmojiTable(uint[]? codes, string[]? urls, int width, int height, string caller)
    {
        if (codes == null || urls == null || codes.Length != urls.Length)
        {
            Debug.LogError(caller + " codes and urls must have the same length");
            return null;
        }
        var table = new Dictionary<uint, EmojiInfo>(codes.Length);
        for (int i = 0; i < codes.Length; i++) table[codes[i]] = new EmojiInfo(urls[i], width, height);
        return table;
    }

    public static Sprite? CreateSprite(Texture2D? texture) => CreateSprite(texture, 0, 0);

    /// <summary>A sprite over the whole texture with the given pivot (0..1).</summary>
    public static Sprite? CreateSprite(Texture2D? texture, float pivotX, float pivotY) =>
        texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(pivotX, pivotY));

    public static void VideoPlayerAdd_loopPointReached(VideoPlayer? player, VideoPlayer.EventHandler? cb)
    {
        if (player != null && cb != null) player.loopPointReached += cb;
    }

    public static void SetMainCameraMSAA(bool on)
    {
        if (Camera.main is { } cam) cam.allowMSAA = on;
    }

    public static void VibrateFunc() => Handheld.Vibrate();
}
