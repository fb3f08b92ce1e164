namespace Wendmoor.Engine.Skeletal;

/// <summary>The pictures of a skeleton: a sprite atlas and the materials its pages draw with
/// (the first is the primary one; its main texture is the atlas's texture).</summary>
public sealed class SkeletonAtlasAsset : EngineObject
{
    public SpriteAtlas? atlas;
    public Material[] materials = Array.Empty<Material>();

    public Material? PrimaryMaterial => materials.Length > 0 ? materials[0] : null;
}

/// <summary>A skeleton as stored in a bundle: its data (JSON text), its atlas assets, and the scale
/// from its pixels to world units (1/100 by default).</summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private SkeletonData? _data;
    private string? _parsedFrom;

    public string skeletonJson = "";
    public SkeletonAtlasAsset[] atlasAssets = Array.Empty<SkeletonAtlasAsset>();
    public float scale = 0.01f;

    /// <summary>The parsed data (made once per text); null, with the reason logged, when it is not valid.</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (_data != null && ReferenceEquals(_parsedFrom, skeletonJson)) return _data;
        _parsedFrom = skeletonJson;
        _data = SkeletonData.Parse(skeletonJson ?? "", out var error);
        if (_data == null && !quiet) Debug.LogError($"skeleton {name} could not be read: {error}");
        return _data;
    }

    /// <summary>The sprite an attachment names, from the first atlas that has it.</summary>
    internal Sprite? FindSprite(string spriteName)
    {
        foreach (var a in atlasAssets)
            if (a?.atlas?.Find(spriteName) is { } s) return s;
        return null;
    }
}
