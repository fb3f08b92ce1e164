/*
 * Turns one animation's JSON into timelines of time-sorted keys, then samples them onto a
 * Skeleton. SkeletonData.Parse calls Parse after reading bones and slots, because each name is
 * resolved here to a list index. Apply writes local bone values and slot state for the targets
 * that have timelines, and leaves the rest as it finds them. So SkeletonAnimationState.Apply
 * resets to the setup pose before the clips run and updates world transforms after them.
 */
using System.Text.Json;

namespace Wendmoor.Engine.Skeletal;

/// <summary>A named animation of a skeleton: keyed bone rotations, translations and scales, and
/// slot colours and attachments, over <see cref="Duration"/> seconds (the last key, unless given).
/// Numbers are linear between keys; attachments switch at their keys.</summary>
public sealed class SkeletalClip
{
    /// <summary>
    /// What a to d hold depends on the channel: degrees in a for Rotate, x and y in a and b for
    /// Translate and Scale, red, green, blue and alpha for Color. Attachment keys carry just the
    /// name.
    /// </summary>
    internal readonly struct Key
    {
        public readonly float time, a, b, c, d;
        public readonly string? name;

        public Key(float time, float a, float b = 0, float c = 0, float d = 0, string? name = null)
        {
            this.time = time; this.a = a; this.b = b; this.c = c; this.d = d; this.name = name;
        }
    }

    internal enum Channel { Rotate, Translate, Scale, Color, Attachment }

    internal sealed class Timeline
    {
        /// <summary>
        /// Index into the skeleton's Bones for Rotate, Translate and Scale, and into its Slots for
        /// Color and Attachment.
        /// </summary>
        public int target;
        public Channel channel;
        /// <summary>
        /// Add stores timelines with at least one key, sorted by time; Apply relies on both when it
        /// reads keys[0] and scans forward.
        /// </summary>
        public Key[] keys = System.Array.Empty<Key>();
    }

    internal readonly List<Timeline> Timelines = new();

    public string Name { get; }
    public float Duration { get; private set; }

    private SkeletalClip(string name) => Name = name;

    internal static SkeletalClip Parse(string name, JsonElement o, SkeletonData data)
    {
        var clip = new SkeletalClip(name);
        float end = 0;
        if (o.TryGetProperty("bones", out var bones) && bones.ValueKind == JsonValueKind.Object)
            foreach (var b in bones.EnumerateObject())
            {
                int bone = data.FindBoneIndex(b.Name);
                if (bone < 0) throw new FormatException($"animation {name}: no bone {b.Name}");
                // Bone keys are relative to the setup pose, so an omitted value means no change: 0
                // for rotation and translation, 1 for scale.
                end = MathF.Max(end, Add(clip, bone, Channel.Rotate, b.Value, "rotate", k => new Key(SkeletonData.Num(k, "time"), SkeletonData.Num(k, "value"))));
                end = MathF.Max(end, Add(clip, bone, Channel.Translate, b.Value, "translate", k => new Key(SkeletonData.Num(k, "time"), SkeletonData.Num(k, "x"), SkeletonData.Num(k, "y"))));
                end = MathF.Max(end, Add(clip, bone, Channel.Scale, b.Value, "scale", k => new Key(SkeletonData.Num(k, "time"), SkeletonData.Num(k, "x", 1), SkeletonData.Num(k, "y", 1))));
            }
        if (o.TryGetProperty("slots", out var slots) && slots.ValueKind == JsonValueKind.Object)
            foreach (var s in slots.EnumerateObject())
            {
                int slot = data.FindSlotIndex(s.Name);
                if (slot < 0) throw new FormatException($"animation {name}: no slot {s.Name}");
                // A key without a colour reads as white; a malformed one throws FormatException,
                // which makes SkeletonData.Parse reject the whole skeleton.
                end = MathF.Max(end, Add(clip, slot, Channel.Color, s.Value, "color", k =>
                {
                    var c = SkeletonData.ColorOf(SkeletonData.Str(k, "color"));
                    return new Key(SkeletonData.Num(k, "time"), c.r, c.g, c.b, c.a);
                }));
                // A key without a name stores null, which empties the slot from that time on.
                end = MathF.Max(end, Add(clip, slot, Channel.Attachment, s.Value, "attachment", k => new Key(SkeletonData.Num(k, "time"), 0, name: SkeletonData.Str(k, "name"))));
            }
        // A given duration wins even when it is shorter or longer than the keys; a negative one
        // becomes 0, and TrackEntry then keeps the clip at time 0.
        clip.Duration = o.TryGetProperty("duration", out var dur) && dur.ValueKind == JsonValueKind.Number ? Math.Max(0, dur.GetSingle()) : end;
        return clip;
    }

    /// <summary>
    /// Returns the time of the last key so Parse can work out the clip's length. A missing,
    /// non-array or empty property adds no timeline and returns 0.
    /// </summary>
    private static float Add(SkeletalClip clip, int target, Channel channel, JsonElement o, string prop, Func<JsonElement, Key> read)
    {
        if (!o.TryGetProperty(prop, out var arr) || arr.ValueKind != JsonValueKind.Array) return 0;
        var keys = new List<Key>();
        foreach (var k in arr.EnumerateArray()) keys.Add(read(k));
        if (keys.Count == 0) return 0;
        keys.Sort(static (x, y) => x.time.CompareTo(y.time));
        clip.Timelines.Add(new Timeline { target = target, channel = channel, keys = keys.ToArray() });
        return keys[^1].time;
    }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds of this clip.</summary>
    internal void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in Timelines)
        {
            var keys = t.keys;
            // Finds the last key at or before time: with keys at 0, 1 and 2, time 1.5 gives i = 1.
            // Before the first key i stays 0.
            int i = 0;
            while (i + 1 < keys.Length && keys[i + 1].time <= time) i++;
            if (t.channel == Channel.Attachment)
            {
                // Before its first key the timeline leaves the attachment set by the setup pose or
                // an earlier track.
                if (time >= keys[0].time) skeleton.Slots[t.target].attachment = keys[i].name;
                continue;
            }
            // Past the last key both ends are the same key, so its value is held.
            Key k0 = keys[i], k1 = i + 1 < keys.Length ? keys[i + 1] : keys[i];
            // Keys of 10 at 1 s and 30 at 3 s, sampled at 1.5 s, give f = 0.25 and a = 15. The
            // time checks hold the first value before the first key and avoid dividing by zero
            // when both ends share a time.
            float f = time <= k0.time || k1.time <= k0.time ? 0 : Math.Clamp((time - k0.time) / (k1.time - k0.time), 0, 1);
            if (time < keys[0].time) { k1 = k0; f = 0; }
            float a = k0.a + (k1.a - k0.a) * f, b = k0.b + (k1.b - k0.b) * f;
            switch (t.channel)
            {
                case Channel.Rotate:
                    // Added to the setup rotation, not the current one, so a later track replaces
                    // an earlier track's rotation of this bone. Degrees blend as plain numbers:
                    // from 350 to 10 the bone turns back through 340 degrees.
                    skeleton.Bones[t.target].rotation = skeleton.Data.bones[t.target].rotation + a;
                    break;
                case Channel.Translate:
                    var bd = skeleton.Data.bones[t.target];
                    skeleton.Bones[t.target].x = bd.x + a;
                    skeleton.Bones[t.target].y = bd.y + b;
                    break;
                case Channel.Scale:
                    var sd = skeleton.Data.bones[t.target];
                    // Key values are factors on the setup scale: setup 2 with key 1.5 gives 3.
                    skeleton.Bones[t.target].scaleX = sd.scaleX * a;
                    skeleton.Bones[t.target].scaleY = sd.scaleY * b;
                    break;
                case Channel.Color:
                    // Replaces the slot's colour outright; the setup colour is not multiplied in.
                    skeleton.Slots[t.target].color = new Color(a, b, k0.c + (k1.c - k0.c) * f, k0.d + (k1.d - k0.d) * f);
                    break;
            }
        }
    }
}
