using System.Numerics;

namespace Wendmoor.Engine.Skeletal;

/// <summary>Plays and draws a skeleton on its object. Made from <see cref="skeletonDataAsset"/> when
/// the component wakes (or on <see cref="Initialize"/>); <see cref="AnimationName"/> starts on track
/// 0 with <see cref="loop"/>. Each frame the tracks move on by scaled time × <see cref="timeScale"/>
/// and the posed attachments are drawn in slot order as sprites, one world unit per 1 / scale pixels,
/// with the atlas's primary material (or its entry in <see cref="CustomMaterialOverride"/>), so
/// material programs and keywords apply. Without valid data the component has no
/// <see cref="AnimationState"/> and draws nothing.</summary>
public sealed class SkeletalAnimation : Renderer
{
    public SkeletonDataAsset? skeletonDataAsset;
    public string AnimationName = "";
    public bool loop;
    public float timeScale = 1;

    /// <summary>Materials drawn in place of others (a model's own copy of a shared material).</summary>
    public readonly Dictionary<Material, Material> CustomMaterialOverride = new();

    public Skeleton? Skeleton { get; private set; }
    public SkeletonAnimationState? AnimationState { get; private set; }
    public bool valid => AnimationState != null;

    protected internal override void Awake() => Initialize(overwrite: false);

    /// <summary>Builds the skeleton and its animation state from the data asset.</summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        _tried = skeletonDataAsset;
        Skeleton = null;
        AnimationState = null;
        var data = skeletonDataAsset?.GetSkeletonData();
        if (data == null) return;
        Skeleton = new Skeleton(data);
        AnimationState = new SkeletonAnimationState(data);
        if (!string.IsNullOrEmpty(AnimationName))
        {
            if (data.FindAnimation(AnimationName) != null) AnimationState.SetAnimation(0, AnimationName, loop);
            else Debug.LogWarning($"skeleton {skeletonDataAsset!.name} has no animation {AnimationName}");
        }
        AnimationState.Apply(Skeleton);
    }

    private SkeletonDataAsset? _tried;

    protected internal override void Update()
    {
        // A data asset given after the component woke is taken up on the next frame (once per asset).
        if (AnimationState == null && skeletonDataAsset != null && !ReferenceEquals(_tried, skeletonDataAsset)) Initialize(overwrite: false);
        if (AnimationState == null || Skeleton == null) return;
        AnimationState.Update(Time.deltaTime * timeScale);
        AnimationState.Apply(Skeleton);
    }

    public override void Render(CameraDrawContext ctx)
    {
        var skeleton = Skeleton;
        var asset = skeletonDataAsset;
        if (skeleton == null || asset == null) return;
        var material = asset.atlasAssets.Length > 0 ? asset.atlasAssets[0]?.PrimaryMaterial : null;
        if (material != null && CustomMaterialOverride.TryGetValue(material, out var over)) material = over;
        var block = SiblingBlock();
        Color tint = block != null && block.HasColor("_Color") ? block.GetColor("_Color") : material?.color ?? Color.white;
        var m = transform.localToWorldMatrix;
        float k = asset.scale;
        int program = ShaderBinding.Begin(ctx.renderer, material, block);
        try
        {
            var data = skeleton.Data;
            for (int i = 0; i < skeleton.Slots.Length; i++)
            {
                var slot = skeleton.Slots[i];
                if (slot.attachment == null || !data.attachments.TryGetValue(slot.attachment, out var att)) continue;
                var sprite = asset.FindSprite(att.sprite);
                if (sprite == null) continue;
                var bone = skeleton.Bones[data.slots[i].bone];
                Color c = slot.color * skeleton.color * tint;
                if (c.a <= 0) continue;
                float w = att.width > 0 ? att.width : sprite.rect.width, h = att.height > 0 ? att.height : sprite.rect.height;
                float r = att.rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
                sprite.GetUV(out var uvMin, out var uvMax);
                int tex = sprite.texture.GetDeviceTexture(ctx.renderer);
                ctx.DrawQuad(tex, Corner(bone, att, cos, sin, -w / 2, -h / 2, k, m), Corner(bone, att, cos, sin, w / 2, -h / 2, k, m),
                    Corner(bone, att, cos, sin, w / 2, h / 2, k, m), Corner(bone, att, cos, sin, -w / 2, h / 2, k, m), uvMin, uvMax, c);
            }
        }
        finally { ShaderBinding.End(ctx.renderer, program); }
    }

    private MaterialPropertyBlock? _siblingBlock;

    /// <summary>The overrides set on the object's mesh renderer (a model fades through its "_Color"),
    /// or null when it has none.</summary>
    private MaterialPropertyBlock? SiblingBlock()
    {
        var mr = gameObject.GetComponent<MeshRenderer>();
        if (mr == null || !mr.HasPropertyBlock()) return null;
        _siblingBlock ??= new MaterialPropertyBlock();
        mr.GetPropertyBlock(_siblingBlock);
        return _siblingBlock;
    }

    /// <summary>A corner of an attachment: attachment space → bone → skeleton (pixels) → world.</summary>
    private static Vector3 Corner(Skeleton.Bone bone, AttachmentData att, float cos, float sin, float lx, float ly, float k, in Matrix4x4 m)
    {
        float ax = att.x + lx * cos - ly * sin, ay = att.y + lx * sin + ly * cos;
        float sx = bone.a * ax + bone.b * ay + bone.worldX, sy = bone.c * ax + bone.d * ay + bone.worldY;
        return Vector3.Transform(new Vector3(sx * k, sy * k, 0), m);
    }
}
