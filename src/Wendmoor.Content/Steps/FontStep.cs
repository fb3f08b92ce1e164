using System.Text.Json.Nodes;
using Wendmoor.Content.Build;
using Wendmoor.UI;

namespace Wendmoor.Content.Steps;

/// <summary>game/fonts/{name}.json → the font asset "Resources/Fonts/{name}.fontasset" of the app's
/// built-in resources (the boot loads "Fonts/font_style"). A recipe is {"pixelSize", "faces":
/// [{"files": [file names, first found wins], "package": the Debian package that ships them}]}:
/// the first face is the main one, each further face the fallback for characters the one before
/// lacks. Faces are looked for in game/fonts, then in the system's font folders; a face that is
/// found nowhere is left out with a warning that names its package, and a font with no face at
/// all is not made (texts then use the default font).</summary>
public sealed class FontStep : IContentStep, IContentInputs
{
    public const string AssetFolder = "Resources/Fonts/";
    public const string AssetExtension = ".fontasset";

    public int Order => 320;

    public void Run(ContentContext context)
    {
        var fonts = context.Sources.Folder("fonts", "*.json");
        foreach (var recipe in SourceFiles.List(fonts, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(recipe);
            var (pixelSize, faces) = Read(recipe);
            var bytes = new List<byte[]>();
            foreach (var face in faces)
            {
                var file = Find(face.Files, fonts, context.Options);
                if (file == null)
                {
                    context.Log.Warning($"font {name}: none of {string.Join(", ", face.Files)} is installed"
                        + (face.Package != null ? $" (Debian package {face.Package}; scripts/setup.sh installs it)" : "")
                        + "; that face is left out");
                    continue;
                }
                var data = File.ReadAllBytes(file);
                if (!FontAsset.IsFontFile(data)) throw new ContentBuildException($"font {name}: {file} is not a TrueType/OpenType font");
                bytes.Add(data);
            }
            if (bytes.Count == 0)
            {
                context.Log.Warning($"font {name}: no face found; the font asset is not made and texts use the default font");
                continue;
            }
            context.AddAppFile(AssetFolder + name + AssetExtension, new FontAsset(pixelSize, bytes).ToBytes());
        }
    }

    public void AddInputs(InputFingerprint fingerprint, GameSources sources, ContentBuildOptions options)
    {
        var fonts = sources.Folder("fonts", "*.json");
        foreach (var recipe in SourceFiles.List(fonts, "*.json"))
        {
            List<Face> faces;
            try { faces = Read(recipe).Faces; }
            catch (ContentBuildException) { continue; } // the build itself reports it
            foreach (var face in faces)
            {
                var file = Find(face.Files, fonts, options);
                fingerprint.AddText("font face:" + (file ?? "(none)"));
                if (file != null) fingerprint.AddBytes(File.ReadAllBytes(file));
            }
        }
    }

    private sealed record Face(List<string> Files, string? Package);

    private static (int PixelSize, List<Face> Faces) Read(string path)
    {
        var root = ContentJson.ReadObject(path);
        int pixelSize;
        try { pixelSize = (int?)root["pixelSize"] ?? FontAsset.DefaultPixelSize; }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new ContentBuildException($"{path}: pixelSize is not a number"); }
        if (pixelSize is < 8 or > 128) throw new ContentBuildException($"{path}: pixelSize {pixelSize} is not 8 to 128");
        var faces = new List<Face>();
        foreach (var node in root["faces"] as JsonArray ?? [])
        {
            if (node is not JsonObject o || o["files"] is not JsonArray files)
                throw new ContentBuildException($"{path}: a face is not an object with a \"files\" list");
            var names = new List<string>();
            foreach (var f in files)
            {
                var n = f is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                // Plain file names only: a recipe picks fonts, it does not reach into other folders.
                if (string.IsNullOrEmpty(n) || n != Path.GetFileName(n) || n is "." or "..")
                    throw new ContentBuildException($"{path}: \"{f}\" is not a plain font file name");
                names.Add(n);
            }
            faces.Add(new Face(names, o["package"] is JsonValue p && p.TryGetValue(out string? pkg) ? pkg : null));
        }
        if (faces.Count == 0) throw new ContentBuildException($"{path}: no faces");
        return (pixelSize, faces);
    }

    /// <summary>The first of <paramref name="names"/> found in the recipes' folder, then in the font folders.</summary>
    private static string? Find(List<string> names, string fontsFolder, ContentBuildOptions options)
    {
        var folders = new List<string> { fontsFolder };
        folders.AddRange(options.FontFolders ?? SystemFontFolders());
        foreach (var name in names)
            foreach (var folder in folders)
            {
                if (!Directory.Exists(folder)) continue;
                var direct = Path.Combine(folder, name);
                if (File.Exists(direct)) return direct;
                try
                {
                    var hits = new List<string>(Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories));
                    if (hits.Count == 0) continue;
                    hits.Sort(StringComparer.Ordinal);
                    return hits[0];
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return null;
    }

    private static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) yield return windows;
    }
}
