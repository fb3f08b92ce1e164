/*
 * Builds textures, sprites, materials, skeletons and other engine objects from raw bundle bytes.
 * Decode picks a builder by the asset's kind; binary kinds take the bytes directly, the others go
 * through Text or Json first. Builders that depend on other assets fetch them by name through the
 * bundle, so decoding one asset can resolve several more. Helpers and builders report bad data by
 * throwing, and Decode turns the expected exceptions into a log entry and a null result.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Wendmoor.Engine.Bundles;
using Wendmoor.Engine.Skeletal;

namespace Wendmoor.Engine;

/// <summary>Makes engine assets from the bytes of bundle assets, by their kind.</summary>
internal static class BundleAssetDecoder
{
    public static EngineObject? Decode(AssetBundle bundle, BundleAssetInfo info, byte[]? bytes)
    {
        // Absent bytes give null without a log entry, unlike data that fails to decode.
        if (bytes == null) return null;
        try
        {
            EngineObject? obj = info.Kind switch
            {
                "text" => (EngineObject)new TextAsset(bytes, info.Name),
                "texture" => Texture(bytes, info.Name),
                "audio" => AudioClip.Decode(bytes, info.Name),
                "font" => new Font(bytes, 48, info.Name),
                "template" => Template(bundle, info.Name, Text(bytes)),
                "sprite" => SpriteOf(bundle, Json(bytes)),
                "atlas" => Atlas(bundle, info.Name, Json(bytes)),
                "material" => MaterialOf(bundle, info.Name, Json(bytes)),
                "shader" => ShaderOf(Json(bytes)),
                "skeleton" => Skeleton(bundle, info.Name, Json(bytes)),
                _ => throw new FormatException($"assets of kind {info.Kind} are not known"),
            };
            // SpriteOf and ShaderOf are not given the asset's name, so it is filled in here where
            // none has been set.
            if (obj != null && string.IsNullOrEmpty(obj.name)) obj.name = info.Name;
            return obj;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // The caught types are those that malformed data raises, such as KeyNotFoundException
            // for an absent JSON property or InvalidOperationException for a value of the wrong
            // kind. Other exceptions pass through to the caller.
            Debug.LogError($"bundle {bundle.name}: asset {info.Name} ({info.Kind}) could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// GetString would keep a UTF-8 byte order mark as a character in front of the JSON, so its
    /// three bytes are skipped.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? b.AsSpan(3) : b);

    private static JsonElement Json(byte[] b)
    {
        // The element is cloned because doc is disposed on return, and elements that still belong
        // to a disposed document throw when read.
        using var doc = JsonRead.Document(Text(b));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// For required strings: an absent key and a value of another type both end in the same
    /// exception, which fails the asset.
    /// </summary>
    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{key}\" is missing");

    /// <summary>
    /// A dependency that is absent or of another type throws, so the asset that needs it fails too
    /// and is not built with a hole.
    /// </summary>
    private static T Asset<T>(AssetBundle bundle, string name) where T : EngineObject =>
        bundle.Resolve(name, typeof(T)) as T ?? throw new FormatException($"no {typeof(T).Name} asset named {name}");

    /// <summary>PNG or JPEG, or an ASTC file (16-byte header: magic 13 AB A1 5C, block size, 24-bit dimensions).</summary>
    private static Texture2D? Texture(byte[] bytes, string name)
    {
        // The length test comes first so that the header bytes can be read; shorter data is tried
        // as an ordinary image.
        if (bytes.Length >= 16 && bytes[0] == 0x13 && bytes[1] == 0xAB && bytes[2] == 0xA1 && bytes[3] == 0x5C)
        {
            int bx = bytes[4], by = bytes[5];
            // Dimensions are 24-bit little-endian: the bytes 0, 4, 0 mean 4 << 8 = 1024.
            int w = bytes[7] | bytes[8] << 8 | bytes[9] << 16, h = bytes[10] | bytes[11] << 8 | bytes[12] << 16;
            var format = (bx, by) switch
            {
                (4, 4) => TextureFormat.ASTC_4x4, (5, 5) => TextureFormat.ASTC_5x5, (6, 6) => TextureFormat.ASTC_6x6,
                (8, 8) => TextureFormat.ASTC_8x8, (10, 10) => TextureFormat.ASTC_10x10, (12, 12) => TextureFormat.ASTC_12x12,
                _ => throw new FormatException($"ASTC blocks of {bx}x{by} are not supported"),
            };
            // Three bytes could claim over 16 million pixels a side. With this limit, w * h * 4 is
            // at most 1,073,741,824 and still fits an int.
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new FormatException($"bad ASTC size {w}x{h}");
            var tex = new Texture2D(w, h, format, false) { name = name };
            tex.LoadRawTextureData(bytes.AsSpan(16));
            return tex;
        }
        // The 1x1 size is a placeholder, as the image's dimensions are not known before LoadImage
        // has read it.
        var t = new Texture2D(1, 1) { name = name };
        if (!t.LoadImage(bytes)) throw new FormatException("the image could not be decoded");
        return t;
    }

    /// <summary>
    /// References inside the template are looked up in this bundle by name and type. A null result
    /// carries its reason in error, which goes on to the log through the exception.
    /// </summary>
    private static ObjectTemplate Template(AssetBundle bundle, string name, string json) =>
        ObjectTemplate.Parse(json, name, (n, t) => bundle.Resolve(n, t), out var error) ?? throw new FormatException(error);

    /// <summary>
    /// The fallback is for an absent key; a value that is present must convert.
    /// </summary>
    private static Vector2 Vec2(JsonElement o, string key, Vector2 fallback) =>
        o.TryGetProperty(key, out var v) ? (Vector2)TemplateValues.FromJson(v, typeof(Vector2), null)! : fallback;

    /// <summary>
    /// The key is required here: GetProperty throws when it is absent, so callers with an optional
    /// rect test for it first.
    /// </summary>
    private static Rect RectOf(JsonElement o, string key) =>
        (Rect)TemplateValues.FromJson(o.GetProperty(key), typeof(Rect), null)!;

    private static Sprite SpriteOf(AssetBundle bundle, JsonElement o)
    {
        // The texture must be resolved first, because a sprite without a rect covers its whole
        // width and height.
        var tex = Asset<Texture2D>(bundle, Str(o, "texture"));
        var rect = o.TryGetProperty("rect", out _) ? RectOf(o, "rect") : new Rect(0, 0, tex.width, tex.height);
        float ppu = o.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : Sprite.DefaultPixelsPerUnit;
        var s = Sprite.Create(tex, rect, Vec2(o, "pivot", new Vector2(0.5f, 0.5f)), ppu);
        if (o.TryGetProperty("border", out var b)) s.border = (Vector4)TemplateValues.FromJson(b, typeof(Vector4), null)!;
        return s;
    }

    private static SpriteAtlas Atlas(AssetBundle bundle, string name, JsonElement o)
    {
        var tex = Asset<Texture2D>(bundle, Str(o, "texture"));
        var atlas = new SpriteAtlas(name);
        // Without a list the atlas is valid but empty. Entries share the one texture, and an entry
        // lacking a name or rect fails the whole atlas.
        if (o.TryGetProperty("sprites", out var list))
            foreach (var s in list.EnumerateArray())
                atlas.Add(Str(s, "name"), tex, RectOf(s, "rect"), Vec2(s, "pivot", new Vector2(0.5f, 0.5f)));
        return atlas;
    }

    private static Material MaterialOf(AssetBundle bundle, string name, JsonElement o)
    {
        // The shader name is the one required property; groups that are absent leave the new
        // material's values untouched.
        var m = new Material(Str(o, "shader")) { name = name };
        if (o.TryGetProperty("renderQueue", out var q)) m.renderQueue = q.GetInt32();
        if (o.TryGetProperty("floats", out var f)) foreach (var p in f.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (o.TryGetProperty("colors", out var c)) foreach (var p in c.EnumerateObject()) m.SetColor(p.Name, (Color)TemplateValues.FromJson(p.Value, typeof(Color), null)!);
        if (o.TryGetProperty("vectors", out var v)) foreach (var p in v.EnumerateObject()) m.SetVector(p.Name, (Vector4)TemplateValues.FromJson(p.Value, typeof(Vector4), null)!);
        // Textures are dependencies, so one that cannot be resolved fails the material.
        if (o.TryGetProperty("textures", out var t)) foreach (var p in t.EnumerateObject()) m.SetTexture(p.Name, Asset<Texture>(bundle, p.Value.GetString() ?? ""));
        if (o.TryGetProperty("keywords", out var k)) foreach (var w in k.EnumerateArray()) m.EnableKeyword(w.GetString() ?? "");
        return m;
    }

    /// <summary>
    /// A fragment that is absent or not a string is passed on as null and does not count as an
    /// error.
    /// </summary>
    private static Shader ShaderOf(JsonElement o) =>
        Shader.Register(Str(o, "name"), o.TryGetProperty("fragment", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null);

    private static SkeletonDataAsset Skeleton(AssetBundle bundle, string name, JsonElement o)
    {
        // Skeleton data may be inline, where its raw JSON text is kept unparsed, or in a separate
        // text asset named by dataText.
        string json = o.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d.GetRawText()
            : Asset<TextAsset>(bundle, Str(o, "dataText")).text;
        var atlases = new List<SkeletonAtlasAsset>();
        if (o.TryGetProperty("atlases", out var list))
            foreach (var a in list.EnumerateArray())
            {
                var atlas = Asset<SpriteAtlas>(bundle, Str(a, "atlas"));
                // The atlas is required, the material optional: with none named, materials is
                // empty. A material that is named must resolve.
                var material = a.TryGetProperty("material", out var mat) && mat.GetString() is { } mn ? Asset<Material>(bundle, mn) : null;
                atlases.Add(new SkeletonAtlasAsset { name = atlas.name, atlas = atlas, materials = material == null ? Array.Empty<Material>() : new[] { material } });
            }
        var asset = new SkeletonDataAsset { name = name, skeletonJson = json, atlasAssets = atlases.ToArray() };
        if (o.TryGetProperty("scale", out var s)) asset.scale = s.GetSingle();
        // Builds the skeleton data at load time, after scale and atlases are set. The first try is
        // quiet; when it yields null, a second one without quiet lets the failure be reported. The
        // asset is returned either way.
        if (asset.GetSkeletonData(quiet: true) == null) asset.GetSkeletonData();
        return asset;
    }
}
