using Wendmoor.Engine;

namespace GameLib;

/// <summary>One frame animation: its name and its frames in order. An empty frame is fetched from
/// <see cref="spriteAtlas"/> by name the first time a player shows it.</summary>
public sealed class SpriteData
{
    public SpriteData() { }

    /// <summary>An animation of <paramref name="frameCount"/> empty frames, all fetched from the atlas.</summary>
    public SpriteData(string animName, int frameCount)
    {
        this.animName = animName ?? "";
        frames = new Sprite?[Math.Max(0, frameCount)];
    }

    public SpriteData(string animName, Sprite?[] frames)
    {
        this.animName = animName ?? "";
        this.frames = frames ?? Array.Empty<Sprite?>();
    }

    public string animName = "";
    public Sprite?[] frames = Array.Empty<Sprite?>();

    /// <summary>Set by the owning <see cref="ClipData"/>.</summary>
    public SpriteAtlas? spriteAtlas;

    internal int FrameCount => frames?.Length ?? 0;

    /// <summary>Players that know this animation. Clip data is shared between players (every
    /// actor of a kind plays the same animations), so the sprites fetched into
    /// <see cref="frames"/> are destroyed only when the last of them goes away.</summary>
    internal int players;
}
