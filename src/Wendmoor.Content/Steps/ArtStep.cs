/*
 * Renders the pictures described by art.json and hands their bytes to the ContentContext, bundle
 * pictures first and app files after them. Run walks the JSON, and Recipe turns each image object
 * into an ImageRecipe whose Render gives the bytes. Without the recipe file the step adds nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Content.Art;
using Wendmoor.Content.Build;

namespace Wendmoor.Content.Steps;

/// <summary>game/art/art.json → generated pictures in bundles and in the app's files. The recipe
/// file lists bundles ({"name", "group", "required", "depends", "images"}) and app files
/// ({"path", ...image fields}); an image is {"name", "width", "height", "pattern", "color"}.</summary>
public sealed class ArtStep : IContentStep
{
    public int Order => 300;

    public void Run(ContentContext context)
    {
        var path = context.Sources.File("art/art.json");
        if (!File.Exists(path)) return;
        JsonObject root = ContentJson.ReadObject(path);
        try
        {
            // A missing "bundles" or "app" list counts as empty, so a recipe file may hold just
            // one of the two.
            foreach (var node in root["bundles"] as JsonArray ?? [])
            {
                if (node is not JsonObject b) continue;
                var name = (string?)b["name"] ?? throw new ContentBuildException($"{path}: a bundle has no name");
                var group = new ContentContext.Group((string?)b["group"] ?? "art", (bool?)b["required"] ?? true);
                foreach (var dep in b["depends"] as JsonArray ?? []) context.AddBundleDependency(name, (string)dep!, group);
                foreach (var img in b["images"] as JsonArray ?? [])
                {
                    // The cast turns an entry that is not an object into null, which Recipe
                    // reports as an error.
                    var recipe = Recipe(img as JsonObject, "name", path);
                    context.AddBundleAsset(name, recipe.Name, "texture", recipe.Render(), group);
                }
            }
            foreach (var node in root["app"] as JsonArray ?? [])
            {
                var recipe = Recipe(node as JsonObject, "path", path);
                context.AddAppFile(recipe.Name, recipe.Render());
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // The JsonNode casts throw InvalidOperationException for a value of the wrong kind,
            // such as "width": "64"; wrapping it puts the recipe's path in front of the message.
            throw new ContentBuildException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// nameKey is "name" for a bundle picture and "path" for an app file, and its value ends up in
    /// ImageRecipe.Name either way. Just that field is required: an image that gives nothing else
    /// is a solid 64 by 64 picture in #ffffff.
    /// </summary>
    private static ImageRecipe Recipe(JsonObject? o, string nameKey, string path)
    {
        if (o == null) throw new ContentBuildException($"{path}: an image is not an object");
        return new ImageRecipe(
            (string?)o[nameKey] ?? throw new ContentBuildException($"{path}: an image has no {nameKey}"),
            (int?)o["width"] ?? 64, (int?)o["height"] ?? 64,
            (string?)o["pattern"] ?? "solid", (string?)o["color"] ?? "#ffffff");
    }
}
