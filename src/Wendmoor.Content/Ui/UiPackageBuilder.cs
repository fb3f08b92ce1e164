using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Content.Build;
using Wendmoor.UI;
using Wendmoor.Engine;

namespace Wendmoor.Content.Ui;

/// <summary>Builds the UI packages authored under game/ui/: each folder holds a "package.json"
/// (name, id, art, file items and the list of component files) and the component files. The
/// build merges them into one description "{name}_ui.json", checks that every component builds,
/// and hands out the package's files by name for the built-in resources or a bundle.</summary>
public static class UiPackageBuilder
{
    public sealed record BuiltPackage(string name, IReadOnlyDictionary<string, byte[]> files);

    /// <summary>Builds the package in <paramref name="folder"/>; throws <see cref="ContentBuildException"/>
    /// naming every problem when the sources are broken.</summary>
    public static BuiltPackage Build(string folder)
    {
        var manifestPath = Path.Combine(folder, "package.json");
        if (!File.Exists(manifestPath)) throw new ContentBuildException($"{folder}: no package.json");
        var manifest = ParseObject(manifestPath);
        var name = (string?)manifest["name"] ?? throw new ContentBuildException($"{manifestPath}: no \"name\"");
        var merged = new JsonObject
        {
            ["format"] = (int?)manifest["format"] ?? 1,
            ["name"] = name,
            ["id"] = (string?)manifest["id"] ?? "",
        };
        foreach (var key in new[] { "art", "images", "fonts", "sounds" })
            if (manifest[key] is JsonObject section) merged[key] = section.DeepClone();

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var key in new[] { "images", "fonts", "sounds" })
        {
            if (manifest[key] is not JsonObject items) continue;
            foreach (var (item, node) in items)
            {
                var file = (string?)node?["file"] ?? throw new ContentBuildException($"{manifestPath}: {key}.{item} has no \"file\"");
                var ext = (string?)node?["ext"] ?? "";
                var src = Path.Combine(folder, "files", file + ext);
                if (!File.Exists(src)) throw new ContentBuildException($"{manifestPath}: {key}.{item}: {src} is missing");
                files[file + ext] = File.ReadAllBytes(src);
            }
        }

        var components = new JsonObject();
        if (manifest["components"] is not JsonArray list || list.Count == 0) throw new ContentBuildException($"{manifestPath}: no \"components\" list");
        foreach (var entry in list)
        {
            var compFile = Path.Combine(folder, (string?)entry ?? throw new ContentBuildException($"{manifestPath}: bad component entry"));
            if (!File.Exists(compFile)) throw new ContentBuildException($"{manifestPath}: component file {compFile} is missing");
            JsonNode? node;
            try { node = JsonNode.Parse(File.ReadAllText(compFile), documentOptions: JsonOptions); }
            catch (JsonException e) { throw new ContentBuildException($"{compFile}: {e.Message}"); }
            var nodes = node is JsonArray arr ? arr.ToList() : new List<JsonNode?> { node };
            foreach (var n in nodes)
            {
                if (n is not JsonObject comp) throw new ContentBuildException($"{compFile}: a component is not an object");
                var compName = (string?)comp["name"] ?? throw new ContentBuildException($"{compFile}: a component has no \"name\"");
                if (components.ContainsKey(compName)) throw new ContentBuildException($"{compFile}: component {compName} is defined twice");
                var copy = (JsonObject)comp.DeepClone();
                copy.Remove("name");
                components[compName] = copy;
            }
        }
        merged["components"] = components;

        var json = merged.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var problems = UiPackage.Validate(json, (string n, string ext, UiResourceType type, out DestroyMethod dm) =>
        {
            dm = DestroyMethod.None;
            return files.TryGetValue(n + ext, out var b) ? b : null;
        });
        if (problems.Count > 0) throw new ContentBuildException($"UI package {name} in {folder}:\n  " + string.Join("\n  ", problems));
        files[name + "_ui.json"] = Encoding.UTF8.GetBytes(json);
        return new BuiltPackage(name, files);
    }

    /// <summary>Builds every package folder under <paramref name="uiRoot"/> (game/ui).</summary>
    /// <summary>Builds each of the package folders given, in order.</summary>
    public static List<BuiltPackage> BuildFolders(IEnumerable<string> packageFolders) => packageFolders.Select(Build).ToList();

    public static List<BuiltPackage> BuildAll(string uiRoot)
    {
        var result = new List<BuiltPackage>();
        if (!Directory.Exists(uiRoot)) return result;
        foreach (var dir in Directory.GetDirectories(uiRoot).OrderBy(d => d, StringComparer.Ordinal))
            if (File.Exists(Path.Combine(dir, "package.json"))) result.Add(Build(dir));
        return result;
    }

    /// <summary>Writes a package's files into the built-in resources under "UI/", so that
    /// the toolkit's AddPackage("UI/{name}") finds them. Unchanged files are not rewritten.</summary>
    public static void WriteBuiltIn(BuiltPackage pkg, string resourcesDir)
    {
        var dir = Path.Combine(resourcesDir, "UI");
        Directory.CreateDirectory(dir);
        foreach (var (file, bytes) in pkg.files)
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>The asset names a bundle of the package holds ("Assets/UI/{name}/{file}") with their bytes.</summary>
    public static IEnumerable<KeyValuePair<string, byte[]>> BundleEntries(BuiltPackage pkg) =>
        pkg.files.Select(kv => new KeyValuePair<string, byte[]>($"Assets/UI/{pkg.name}/{kv.Key}", kv.Value));

    private static readonly JsonDocumentOptions JsonOptions = JsonRead.Options(lenient: true);

    private static JsonObject ParseObject(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: JsonOptions) as JsonObject
                   ?? throw new ContentBuildException($"{path}: not a JSON object");
        }
        catch (JsonException e) { throw new ContentBuildException($"{path}: {e.Message}"); }
    }
}
