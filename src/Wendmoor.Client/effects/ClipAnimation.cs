using Wendmoor.Engine;

namespace GameLib;

/// <summary>The clip data of a template's actors by actor name, sharing one sprite atlas.</summary>
public sealed class ClipAnimation : Component
{
    public Dictionary<string, ClipData> clipDataDic = new(StringComparer.Ordinal);
    public List<ClipData> clipDataList = new();
    public SpriteAtlas? spriteAtlas;

    protected override void Awake()
    {
        foreach (var clip in clipDataList)
        {
            if (clip == null) continue;
            clip.spriteAtlas = spriteAtlas;
            clip.Awake();
            if (!clipDataDic.TryAdd(clip.actorName ?? "", clip))
                Debug.LogError($"{name} ClipAnimation has two clip data of the actor name \"{clip.actorName}\"; the first is kept");
        }
    }

    /// <summary>Adds clip data unless its actor name is already known.</summary>
    public void AddClipData(ClipData clipData)
    {
        if (clipData == null || clipDataDic.ContainsKey(clipData.actorName ?? "")) return;
        clipDataDic[clipData.actorName ?? ""] = clipData;
        clipDataList.Add(clipData);
    }

    public ClipData? GetClipData(string actorName) =>
        actorName != null && clipDataDic.TryGetValue(actorName, out var c) ? c : null;
}
