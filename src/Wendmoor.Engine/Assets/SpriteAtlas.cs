using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Named sprites cut from shared textures. <see cref="GetSprite"/> looks a sprite up by
/// name (case-sensitive; a trailing "(Clone)" is ignored) and hands out a new copy named
/// "name(Clone)" that belongs to the caller, who destroys it; the atlas keeps its own.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string name = "") => this.name = name;

    public int spriteCount => _ordered.Count;

    /// <summary>Adds a sprite under its name (a later sprite of the same name replaces it).</summary>
    public void Add(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite.name, out var old)) _ordered.Remove(old);
        _sprites[sprite.name] = sprite;
        _ordered.Add(sprite);
    }

    /// <summary>Cuts a sprite from <paramref name="texture"/>: rect in pixels from the bottom left,
    /// normalised pivot.</summary>
    public Sprite Add(string spriteName, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit)
    {
        var s = Sprite.Create(texture, rect, pivot, pixelsPerUnit);
        s.name = spriteName;
        Add(s);
        return s;
    }

    /// <summary>A new copy of the named sprite, or null when the atlas has none of that name.</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        var s = Find(spriteName);
        return s == null ? null : s.Copy(s.name + "(Clone)");
    }

    /// <summary>The atlas's own sprite of that name (not a copy), or null.</summary>
    public Sprite? Find(string? spriteName)
    {
        if (spriteName == null) return null;
        if (_sprites.TryGetValue(spriteName, out var s)) return s;
        return spriteName.EndsWith("(Clone)", StringComparison.Ordinal)
            ? _sprites.GetValueOrDefault(spriteName[..^7])
            : null;
    }

    /// <summary>Fills <paramref name="sprites"/> with the atlas's sprites in order; returns how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, _ordered.Count);
        for (int i = 0; i < n; i++) sprites[i] = _ordered[i];
        return n;
    }

    public IReadOnlyList<Sprite> sprites => _ordered;

    /// <summary>True when <paramref name="sprite"/> is one of the atlas's sprites or a copy of one.</summary>
    public bool CanBindTo(Sprite? sprite)
    {
        if (sprite == null) return false;
        var own = Find(sprite.name);
        return own != null && ReferenceEquals(own.texture, sprite.texture) && own.rect.Equals(sprite.rect);
    }
}
