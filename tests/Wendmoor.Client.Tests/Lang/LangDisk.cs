/*
 * Builds a temporary folder of real bundle files so that language loading can be tested through
 * the resource manager. The constructor writes the bundles of each language and gathers their
 * names and assets, then writes the index from that list, so both agree. Corrupt can later swap
 * one bundle's content, and Dispose deletes the folder.
 */
using GameLib;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Engine.Bundles;

using Wendmoor.Formats.Lang;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>A package disk holding, per language, the text UI package bundle
/// "assets/ui/commontext_{lang}.ab" (one component "Title" with the text "Start") and the
/// translation bundle "assets/lang/{lang}.ab", with the resource index over them.</summary>
internal sealed class LangDisk : IDisposable
{
    public LangDisk(IReadOnlyDictionary<string, Dictionary<string, string>> tables, bool withTextBundles = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "wm-lang-disk-" + Guid.NewGuid().ToString("N"));
        var bundles = new List<(string, int[]?, string[])>();
        foreach (var (lang, table) in tables)
        {
            // The empty language takes the plain package name without a suffix: "zh" gives
            // CommonText_zh, "" gives CommonText.
            string package = lang.Length == 0 ? LangManager.CommonTextPackage : LangManager.CommonTextPackage + "_" + lang;
            string uiBundle = ("assets/ui/" + package + ".ab").ToLowerInvariant();
            string uiAsset = $"Assets/UI/{package}/{package}_ui.json".ToLowerInvariant();
            Write(uiBundle, new BundleWriter(uiBundle).Add(uiAsset, "text", System.Text.Encoding.UTF8.GetBytes(Description(package, lang))));
            bundles.Add((uiBundle, null, new[] { uiAsset }));
            // The empty language has no translation table. With withTextBundles off, the table is
            // missing from both the disk and the index, so a request for it fails.
            if (!withTextBundles || lang.Length == 0) continue;
            string textBundle = $"assets/lang/{lang}.ab";
            string textAsset = string.Format(LangManager.langFormatStr, lang).ToLowerInvariant();
            Write(textBundle, new BundleWriter(textBundle).Add(textAsset, "text", LangTextTable.Write(table)));
            bundles.Add((textBundle, null, new[] { textAsset }));
        }
        bundles.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        var index = Path.Combine(Folder, "public/abs/Android/Index_All");
        Directory.CreateDirectory(Path.GetDirectoryName(index)!);
        File.WriteAllBytes(index, IndexBytes.Of(false, bundles.ToArray()));
    }

    public string Folder { get; }

    /// <summary>Replaces a language's translation bundle with bytes that are not a table.</summary>
    public void Corrupt(string lang)
    {
        // Bundle and asset names must be built just as in the constructor, since the index is not
        // rewritten and still points at them.
        string textBundle = $"assets/lang/{lang}.ab";
        string textAsset = string.Format(LangManager.langFormatStr, lang).ToLowerInvariant();
        Write(textBundle, new BundleWriter(textBundle).Add(textAsset, "text", new byte[] { 9, 0, 0, 0, 200 }));
    }

    private void Write(string bundle, BundleWriter writer)
    {
        var path = Path.Combine(Folder, "public/abs/android", bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes());
    }

    /// <summary>
    /// The package id is "id" plus the language, such as "idzh"; the language provider's rows in
    /// the tests must use the same ids.
    /// </summary>
    private static string Description(string package, string lang) =>
        "{\"format\": 1, \"name\": \"" + package + "\", \"id\": \"id" + lang + "\", \"components\": {\"Title\": "
        + "{\"width\": 200, \"height\": 50, \"children\": [{\"type\": \"text\", \"name\": \"label\", \"text\": \"Start\", "
        + "\"width\": 200, \"height\": 50}]}}}";

    public void Dispose()
    {
        // A folder that is locked or already gone must not fail a test that has passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
