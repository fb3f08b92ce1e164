/*
 * Synthesises sounds from the note lists in sounds.json and adds two assets for each, a clip and a
 * template that plays it. Run reads the bundles and their sounds, Render computes the samples and
 * encodes them as WAV, and Template builds the object that refers to the clip. Without the recipe
 * file the step adds nothing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Content.Build;
using Wendmoor.Engine;

namespace Wendmoor.Content.Steps;

/// <summary>game/art/sounds.json → generated sounds in bundles. Each sound becomes a WAV clip
/// "Assets/Sounds/{name}.wav" and a sound template "Assets/Prefabs/Sound/{name}.prefab": an object
/// with an audio source that names the clip (loop flag from the recipe, play-on-awake off). A sound
/// is {"name", "loop", "notes": [Hz, 0 for a rest], "noteSeconds", "volume", "decay"}: the notes
/// one after the other, each a sine with its first overtones fading at "decay" per second.</summary>
public sealed class SoundStep : IContentStep
{
    public const int SampleRate = 22050;

    public int Order => 310;

    public void Run(ContentContext context)
    {
        var path = Path.Combine(context.GameFolder, "art", "sounds.json");
        if (!File.Exists(path)) return;
        JsonObject root = ContentJson.ReadObject(path);
        try
        {
            foreach (var node in root["bundles"] as JsonArray ?? [])
            {
                if (node is not JsonObject b) continue;
                var bundle = (string?)b["name"] ?? throw new ContentBuildException($"{path}: a bundle has no name");
                var group = new ContentContext.Group((string?)b["group"] ?? "sound", (bool?)b["required"] ?? true);
                foreach (var s in b["sounds"] as JsonArray ?? [])
                {
                    if (s is not JsonObject sound) throw new ContentBuildException($"{path}: a sound is not an object");
                    var name = (string?)sound["name"] ?? throw new ContentBuildException($"{path}: a sound has no name");
                    var clip = $"Assets/Sounds/{name}.wav";
                    // The template finds its clip by asset name, so both calls must use the same
                    // clip string and belong in the same bundle.
                    context.AddBundleAsset(bundle, clip, "audio", Render(sound, path), group);
                    context.AddBundleAsset(bundle, $"Assets/Prefabs/Sound/{name}.prefab", "template", Template(name, clip, (bool?)sound["loop"] ?? false), group);
                }
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // Values of the wrong kind make the JsonNode casts throw; the wrapper adds the
            // recipe's path.
            throw new ContentBuildException($"{path}: {e.Message}", e);
        }
    }

    private static byte[] Template(string name, string clip, bool loop)
    {
        var template = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Wendmoor.Engine.AudioSource",
                ["clip"] = clip,
                ["loop"] = loop,
                ["playOnAwake"] = false,
            }),
        };
        return System.Text.Encoding.UTF8.GetBytes(template.ToJsonString());
    }

    /// <summary>
    /// Volume is clamped to 0 to 1 and a negative decay becomes 0, but an empty note list or a
    /// noteSeconds outside (0, 10] fails the build. A null note counts as a rest.
    /// </summary>
    private static byte[] Render(JsonObject sound, string path)
    {
        double noteSeconds = (double?)sound["noteSeconds"] ?? 0.25;
        double volume = Math.Clamp((double?)sound["volume"] ?? 0.3, 0, 1);
        double decay = Math.Max(0, (double?)sound["decay"] ?? 3);
        var notes = new List<double>();
        foreach (var n in sound["notes"] as JsonArray ?? []) notes.Add((double?)n ?? 0);
        if (notes.Count == 0 || noteSeconds <= 0 || noteSeconds > 10)
            throw new ContentBuildException($"{path}: sound {(string?)sound["name"]} needs notes and a noteSeconds of (0, 10]");
        // With the default 0.25 seconds this is 5512.5, which Math.Round takes to the even 5512,
        // so two notes make 11024 samples.
        int perNote = (int)Math.Round(noteSeconds * SampleRate);
        var pcm = new float[perNote * notes.Count];
        // Length of the fade at each end of a note: at most 110 samples, about 5 ms, and at most a
        // quarter of the note so that the two fades cannot overlap. Under 4 samples per note it is
        // 0, hence the Math.Max(1, attack) in the divisions below.
        int attack = Math.Min(perNote / 4, SampleRate / 200);
        for (int i = 0; i < notes.Count; i++)
        {
            double hz = notes[i];
            // A rest needs no work, because the new array already holds zeros there.
            if (hz <= 0) continue;
            for (int j = 0; j < perNote; j++)
            {
                double t = j / (double)SampleRate;
                // Decay times the fade in times the fade out. The fades bring both ends of a note
                // close to zero, which avoids clicks between notes. Since t restarts with each
                // note, so does the decay: at 3 per second a quarter-second note drops to about
                // 0.47.
                double env = Math.Exp(-decay * t) * Math.Min(1, j / (double)Math.Max(1, attack)) * Math.Min(1, (perNote - j) / (double)Math.Max(1, attack));
                double w = Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t) + 0.1 * Math.Sin(6 * Math.PI * hz * t);
                // The three sine weights add up to 1.4, so the division keeps each sample within
                // plus or minus volume.
                pcm[i * perNote + j] = (float)(volume * env * w / 1.4);
            }
        }
        return WavCodec.Encode16(pcm, 1, SampleRate);
    }
}
