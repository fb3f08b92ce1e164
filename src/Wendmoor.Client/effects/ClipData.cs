using Wendmoor.Engine;

namespace GameLib;

/// <summary>The animations of one actor, authored as a list and looked up by name.</summary>
public sealed class ClipData
{
    public string actorName = "";
    public Dictionary<string, SpriteData> spriteDataDic = new(StringComparer.Ordinal);
    public List<SpriteData> spriteDataList = new();

    /// <summary>Set by the owning <see cref="ClipAnimation"/>.</summary>
    public SpriteAtlas? spriteAtlas;

    /// <summary>Indexes the authored list (a later entry of a name replaces an earlier one in the
    /// map) and hands each animation this clip data's atlas.</summary>
    public void Awake()
    {
        foreach (var data in spriteDataList)
        {
            if (data == null) continue;
            spriteDataDic[data.animName ?? ""] = data;
            data.spriteAtlas = spriteAtlas;
        }
    }

    /// <summary>Adds an animation unless its name is already known (the first one stays).</summary>
    public void AddAnimation(SpriteData spriteData)
    {
        if (spriteData == null || spriteDataDic.ContainsKey(spriteData.animName ?? "")) return;
        spriteDataDic[spriteData.animName ?? ""] = spriteData;
        spriteDataList.Add(spriteData);
    }

    public SpriteData? GetAnimation(string animName) =>
        animName != null && spriteDataDic.TryGetValue(animName, out var d) ? d : null;

    /// <summary>Frame count of the animation times <paramref name="frameTime"/>; 0 for an unknown name.</summary>
    public float GetClipTime(string animationName, int frameTime)
    {
        var d = GetAnimation(animationName);
        return d == null ? 0f : (float)d.FrameCount * frameTime;
    }
}
