/*
 * Reads a skeleton's JSON into the setup data that Skeleton instances and clips refer to by index.
 * Parse works in dependency order: bones, then slots that name bones, then attachments, then
 * animations that name bones and slots. Structural errors are thrown as exceptions inside Parse
 * and turned into a null result with a message, so no half-read skeleton gets out. The small JSON
 * readers at the end treat a missing or wrongly typed value as absent, and SkeletalClip shares
 * three of them.
 */
using System.Globalization;
using System.Text.Json;

namespace Wendmoor.Engine.Skeletal;

public sealed class BoneData
{
    public string name = "";
    /// <summary>
    /// Index into SkeletonData.bones, lower than the bone's own index, or -1 for a root.
    /// </summary>
    public int parent = -1;
    /// <summary>
    /// Setup pose relative to the parent, with rotation in degrees; clips offset or multiply these
    /// values.
    /// </summary>
    public float x, y, rotation, scaleX = 1, scaleY = 1;
}

public sealed class SlotData
{
    public string name = "";
    public int bone;
    /// <summary>
    /// Attachment shown in the setup pose; null leaves the slot empty until a clip fills it.
    /// </summary>
    public string? attachment;
    public Color color = Color.white;
}

/// <summary>A picture hung on a slot: a sprite of the atlas, placed in its bone's space (pixels,
/// degrees) and drawn <see cref="width"/> × <see cref="height"/> pixels.</summary>
public sealed class AttachmentData
{
    public string name = "";
    public string sprite = "";
    /// <summary>
    /// A width or height of 0 or less makes SkeletalAnimation use the sprite's own size on that
    /// axis.
    /// </summary>
    public float x, y, rotation, width, height;
}

/// <summary>Skeleton data: bones (parents first), slots in drawing order, attachments by name and
/// animations by name. The file format is described in docs/formats.md ("Skeleton data").</summary>
public sealed class SkeletonData
{
    /// <summary>
    /// Positions in this list are stored in parent, SlotData.bone and clip timelines, so reordering
    /// or removing bones after parsing would break those links.
    /// </summary>
    public readonly List<BoneData> bones = new();
    public readonly List<SlotData> slots = new();
    public readonly Dictionary<string, AttachmentData> attachments = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SkeletalClip> animations = new(StringComparer.Ordinal);

    /// <summary>
    /// The null check is needed because a dictionary lookup with a null key throws.
    /// </summary>
    public SkeletalClip? FindAnimation(string name) => name != null && animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Linear search giving the first match, or -1 when there is none; Parse relies on the -1 to
    /// detect unknown and repeated names.
    /// </summary>
    public int FindBoneIndex(string name) => bones.FindIndex(b => b.name == name);

    public int FindSlotIndex(string name) => slots.FindIndex(s => s.name == name);

    /// <summary>Reads skeleton data from its JSON text; null with the reason when it is not valid.</summary>
    public static SkeletonData? Parse(string json, out string error)
    {
        try
        {
            using var doc = JsonRead.Document(json);
            var d = new SkeletonData();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the skeleton is not a JSON object");
            foreach (var b in Array(root, "bones"))
            {
                var bone = new BoneData
                {
                    name = Str(b, "name") ?? throw new FormatException("a bone has no name"),
                    x = Num(b, "x"), y = Num(b, "y"), rotation = Num(b, "rotation"),
                    scaleX = Num(b, "scaleX", 1), scaleY = Num(b, "scaleY", 1),
                };
                // The bone is not in the list yet, so naming itself, a later bone or an unknown
                // one as parent fails. This rules out cycles and gives UpdateWorldTransform its
                // parents-first order.
                if (Str(b, "parent") is { } parent)
                {
                    bone.parent = d.FindBoneIndex(parent);
                    if (bone.parent < 0) throw new FormatException($"bone {bone.name}: its parent {parent} is not listed before it");
                }
                // Names must be unique because parents, slots and clips find bones by name.
                if (d.FindBoneIndex(bone.name) >= 0) throw new FormatException($"bone {bone.name} is listed twice");
                d.bones.Add(bone);
            }
            if (d.bones.Count == 0) throw new FormatException("the skeleton has no bones");
            foreach (var s in Array(root, "slots"))
            {
                var name = Str(s, "name") ?? throw new FormatException("a slot has no name");
                var boneName = Str(s, "bone") ?? throw new FormatException($"slot {name} has no bone");
                int bone = d.FindBoneIndex(boneName);
                if (bone < 0) throw new FormatException($"slot {name}: no bone {boneName}");
                d.slots.Add(new SlotData { name = name, bone = bone, attachment = Str(s, "attachment"), color = ColorOf(Str(s, "color")) });
            }
            // An attachment without a sprite name uses its own name. Neither slot attachments nor
            // sprite names are checked here; drawing skips those it cannot find.
            if (root.TryGetProperty("attachments", out var atts) && atts.ValueKind == JsonValueKind.Object)
                foreach (var a in atts.EnumerateObject())
                    d.attachments[a.Name] = new AttachmentData
                    {
                        name = a.Name, sprite = Str(a.Value, "sprite") ?? a.Name,
                        x = Num(a.Value, "x"), y = Num(a.Value, "y"), rotation = Num(a.Value, "rotation"),
                        width = Num(a.Value, "width"), height = Num(a.Value, "height"),
                    };
            // Comes last because SkeletalClip.Parse looks up bones and slots in d and throws on
            // unknown names.
            if (root.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Object)
                foreach (var a in anims.EnumerateObject()) d.animations[a.Name] = SkeletalClip.Parse(a.Name, a.Value, d);
            error = "";
            return d;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException is included because JsonElement throws it when a property
            // is looked up on a non-object, such as an animation given as a number. Other
            // exception types pass through to the caller.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Needs o to be a JSON object, as Parse checks for the root; a missing or non-array property
    /// yields no elements.
    /// </summary>
    internal static IEnumerable<JsonElement> Array(JsonElement o, string name) =>
        o.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : System.Linq.Enumerable.Empty<JsonElement>();

    internal static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number written as a string, such as "5", counts as absent and gives the fallback.
    /// </summary>
    internal static float Num(JsonElement o, string name, float fallback = 0) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>"rrggbbaa" hexadecimal (or "rrggbb"); white when absent.</summary>
    internal static Color ColorOf(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.white;
        // The length is checked first because TryParse also accepts shorter hexadecimal numbers.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"bad colour {hex}");
        // Six digits get an opaque alpha byte appended: ff8000 becomes ff8000ff, which unpacks to
        // red 1, green 128/255 (about 0.5), blue 0, alpha 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
