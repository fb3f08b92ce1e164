/*
 * Packs the language sources into one app file and a set of bundles. Run handles three independent
 * parts in turn, the map file, the translation texts and the text UI packages, and skips a part
 * whose source is absent. ReadTexts parses a translation file into pairs for LangTextTable, while
 * UiPackageBuilder builds the UI packages and KindOf picks the asset kind of each file in them.
 */
using System.Text.Json;
using Wendmoor.Formats.Lang;
using Wendmoor.Content.Build;
using Wendmoor.Content.Ui;
using Wendmoor.Engine;

namespace Wendmoor.Content.Steps;

/// <summary>game/lang → the localisation data: "LangMap.csv" becomes the built-in resource
/// "LangMap"; each "texts/{lang}.json" (an object of original text → translation) becomes the
/// translation table "Assets/Lang/{lang}.txt" in the bundle "assets/lang/{lang}.ab"; each UI package
/// folder under "ui/" (the text UI packages "CommonText_{lang}") becomes the bundle
/// "assets/ui/{name}.ab". All of them are in the required group "lang".</summary>
public sealed class LangStep : IContentStep
{
    public static readonly ContentContext.Group Group = new("lang", true);

    public int Order => 320;

    public void Run(ContentContext context)
    {
        var root = context.Sources.Folder("lang");
        if (!Directory.Exists(root)) return;
        var langMap = Path.Combine(root, "LangMap.csv");
        if (File.Exists(langMap)) context.AddAppFile("Resources/" + LangFiles.MapAsset + ".csv", File.ReadAllBytes(langMap));

        var texts = Path.Combine(root, "texts");
        if (Directory.Exists(texts))
        {
            // Directory.GetFiles promises no order, so the ordinal sort keeps the sequence of
            // added assets the same on every machine.
            foreach (var file in Directory.GetFiles(texts, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var lang = Path.GetFileNameWithoutExtension(file);
                // The file name is used as it stands, case included, in both the bundle and the
                // asset name, whereas the UI bundle names below are lowercased.
                context.AddBundleAsset($"assets/lang/{lang}.ab", string.Format(LangFiles.TextAssetFormat, lang), "text",
                    LangTextTable.Write(ReadTexts(file)), Group);
            }
        }

        var ui = Path.Combine(root, "ui");
        foreach (var pkg in UiPackageBuilder.BuildAll(ui))
        {
            // Only the bundle name is lowercased: a package CommonText_EN goes to
            // "assets/ui/commontext_en.ab", but its assets keep the name
            // "Assets/UI/CommonText_EN/...".
            var bundle = $"assets/ui/{pkg.name}.ab".ToLowerInvariant();
            foreach (var (asset, bytes) in UiPackageBuilder.BundleEntries(pkg))
                context.AddBundleAsset(bundle, asset, KindOf(asset), bytes, Group);
        }
    }

    /// <summary>
    /// Returns the pairs in file order; nothing here sorts or merges them. One value that is not a
    /// string fails the whole file, and the message names its key.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadTexts(string file)
    {
        try
        {
            using var doc = JsonRead.Document(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentBuildException($"{file} does not hold a JSON object");
            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new ContentBuildException($"{file}: the translation of \"{member.Name}\" is not a string");
                pairs.Add(new(member.Name, member.Value.GetString()!));
            }
            return pairs;
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// The extension is compared in lower case, so "A.PNG" is a texture too. Whatever is not listed
    /// counts as text, which is how the package's "_ui.json" description gets its kind.
    /// </summary>
    private static string KindOf(string asset) => Path.GetExtension(asset).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".astc" => "texture",
        ".ttf" or ".otf" => "font",
        ".wav" or ".ogg" or ".mp3" => "audio",
        _ => "text",
    };
}
