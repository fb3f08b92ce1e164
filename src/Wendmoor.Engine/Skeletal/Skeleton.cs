/*
 * Holds the changeable pose of one skeleton, with Bones and Slots running parallel to the lists in
 * its SkeletonData, so one index serves both. Posing goes in order: reset to the setup pose, let
 * clips change local values, then call UpdateWorldTransform, since drawing reads the world fields.
 */
namespace Wendmoor.Engine.Skeletal;

/// <summary>One pose of a skeleton: each bone's local values and world placement (in the
/// skeleton's own space, pixels, y up), each slot's colour and attachment.</summary>
public sealed class Skeleton
{
    public sealed class Bone
    {
        public float x, y, rotation, scaleX = 1, scaleY = 1;
        // World placement: x' = a·x + b·y + worldX, y' = c·x + d·y + worldY.
        public float a = 1, b, c, d = 1, worldX, worldY;
    }

    public sealed class Slot
    {
        /// <summary>
        /// Key into SkeletonData.attachments; SkeletalAnimation draws nothing for a slot where it
        /// is null or unknown.
        /// </summary>
        public string? attachment;
        public Color color = Color.white;
    }

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.bones.Count];
        for (int i = 0; i < Bones.Length; i++) Bones[i] = new Bone();
        Slots = new Slot[data.slots.Count];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot();
        SetToSetupPose();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>
    /// Multiplied into each slot's colour when drawn; resetting to the setup pose leaves it
    /// unchanged.
    /// </summary>
    public Color color = Color.white;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].attachment = Data.slots[i].attachment;
            Slots[i].color = Data.slots[i].color;
        }
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            var d = Data.bones[i];
            var b = Bones[i];
            b.x = d.x; b.y = d.y; b.rotation = d.rotation; b.scaleX = d.scaleX; b.scaleY = d.scaleY;
        }
        UpdateWorldTransform();
    }

    /// <summary>Places every bone from its local values and its parent's placement.</summary>
    public void UpdateWorldTransform()
    {
        // One forward pass is enough because the data lists parents before children, so Bones[p]
        // is already placed.
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            float r = b.rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
            // Local matrix, scale first and then rotation: 90 degrees with scale (2, 1) gives
            // about la = 0, lb = -1, lc = 2, ld = 0.
            float la = cos * b.scaleX, lb = -sin * b.scaleY, lc = sin * b.scaleX, ld = cos * b.scaleY;
            int p = Data.bones[i].parent;
            if (p < 0)
            {
                b.a = la; b.b = lb; b.c = lc; b.d = ld; b.worldX = b.x; b.worldY = b.y;
                continue;
            }
            var pb = Bones[p];
            // Parent matrix times local matrix, so children inherit rotation and scale. With an
            // unscaled root at (10, 0) turned 90 degrees, a child at local (5, 0) lands at (10,
            // 5).
            b.a = pb.a * la + pb.b * lc;
            b.b = pb.a * lb + pb.b * ld;
            b.c = pb.c * la + pb.d * lc;
            b.d = pb.c * lb + pb.d * ld;
            b.worldX = pb.a * b.x + pb.b * b.y + pb.worldX;
            b.worldY = pb.c * b.x + pb.d * b.y + pb.worldY;
        }
    }
}
