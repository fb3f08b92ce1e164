/*
 * Turns each sub-folder of prefabs into one bundle of object templates. For each folder, Run first
 * settles the group and dependencies from the optional bundle.json, then adds the other JSON files
 * as assets under that group. Folders and files are sorted ordinally, so the sequence does not
 * depend on the file system.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Content.Build;

namespace Wendmoor.Content.Steps;

/// <summary>Object templates from game/prefabs/{Folder}/: each "{name}.json" (an object template)
/// becomes the asset "Assets/Prefabs/{Folder}/{name}.prefab" (kind "template") of the bundle
/// "assets/prefabs/{folder}.ab"; an optional "bundle.json" there gives the bundle's "group",
/// "required" and "depends" (the bundles whose assets its templates name).</summary>
public sealed class TemplateStep : IContentStep
{
    public int Order => 340;

    public void Run(ContentContext context)
    {
        var root = Path.Combine(context.GameFolder, "prefabs");
        if (!Directory.Exists(root)) return;
        var folders = Directory.GetDirectories(root);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            // Only the bundle name is lowercased; the asset paths keep the folder's case. A folder
            // "Sound" would share the prefix "Assets/Prefabs/Sound/" with the templates SoundStep
            // makes, so names there must not clash.
            var bundle = $"assets/prefabs/{name.ToLowerInvariant()}.ab";
            var group = new ContentContext.Group("art", true);
            var settingsPath = Path.Combine(folder, "bundle.json");
            JsonObject? settings = File.Exists(settingsPath) ? ContentJson.ReadObject(settingsPath) : null;
            if (settings != null) group = new ContentContext.Group((string?)settings["group"] ?? "art", (bool?)settings["required"] ?? true);
            // Without bundle.json settings is null, the list counts as empty and the group stays
            // "art", required.
            foreach (var dep in settings?["depends"] as JsonArray ?? []) context.AddBundleDependency(bundle, (string)dep!, group);
            var files = Directory.GetFiles(folder, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                // The settings file matches the *.json pattern too and would otherwise be packed
                // as a template.
                if (Path.GetFileName(file) == "bundle.json") continue;
                var template = ContentJson.ReadObject(file);
                // Writing the parsed object back without indentation means that a change of
                // whitespace in the source leaves the asset bytes unchanged.
                var compact = template.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
                context.AddBundleAsset(bundle, $"Assets/Prefabs/{name}/{Path.GetFileNameWithoutExtension(file)}.prefab", "template", Encoding.UTF8.GetBytes(compact), group);
            }
        }
    }
}
