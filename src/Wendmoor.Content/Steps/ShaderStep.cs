/*
 * Wraps each fragment shader listed in shaders.json in a small JSON asset and adds it to a single
 * bundle. Run checks each entry before adding it, so a missing name, file or main function stops
 * the build with a message that names the place. Without shaders.json the step adds nothing.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Content.Build;

namespace Wendmoor.Content.Steps;

/// <summary>game/shaders/shaders.json ({"bundle", "shaders": [{"name", "fragment": file}]}) →
/// one "shader" asset per program ("Assets/Shaders/{file name without extension}.shader": {"name",
/// "fragment": the GLSL text}) in the shader bundle, which the boot loads before the game starts.</summary>
public sealed class ShaderStep : IContentStep
{
    public int Order => 330;

    public void Run(ContentContext context)
    {
        var folder = Path.Combine(context.GameFolder, "shaders");
        var path = Path.Combine(folder, "shaders.json");
        if (!File.Exists(path)) return;
        var root = ContentJson.ReadObject(path);
        // Bundle and group are read once and hold for the whole list; a shader cannot choose its
        // own.
        var bundle = (string?)root["bundle"] ?? "assets/shaders.ab";
        var group = new ContentContext.Group((string?)root["group"] ?? "art", true);
        foreach (var n in root["shaders"] as JsonArray ?? [])
        {
            if (n is not JsonObject s) continue;
            var name = (string?)s["name"] ?? throw new ContentBuildException($"{path}: a shader has no name");
            var file = (string?)s["fragment"] ?? throw new ContentBuildException($"{path}: shader {name} has no fragment file");
            var source = Path.Combine(folder, file);
            if (!File.Exists(source)) throw new ContentBuildException($"{path}: shader {name}: {file} is missing");
            var text = File.ReadAllText(source);
            // A plain text search that catches an empty or wrong file at build time; the GLSL is
            // not compiled here.
            if (!text.Contains("void main", StringComparison.Ordinal)) throw new ContentBuildException($"{source} has no main function");
            var asset = new JsonObject { ["name"] = name, ["fragment"] = text };
            // The asset is named after the fragment file, not the shader: name "Glow" with file
            // "fx/soft.frag" gives "Assets/Shaders/soft.shader", and "Glow" is found only inside
            // the JSON.
            context.AddBundleAsset(bundle, $"Assets/Shaders/{Path.GetFileNameWithoutExtension(file)}.shader", "shader",
                Encoding.UTF8.GetBytes(asset.ToJsonString(new JsonSerializerOptions { WriteIndented = false })), group);
        }
    }
}
