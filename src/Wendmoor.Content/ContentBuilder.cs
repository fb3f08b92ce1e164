using Wendmoor.Content.Build;
using Wendmoor.Content.Scripts;
using Wendmoor.Content.Ui;
using Wendmoor.Content.Zip;

namespace Wendmoor.Content;

/// <summary>Builds the sample game's shipped and downloaded content from its sources.
/// Output layout under the output folder:
/// <list type="bullet">
/// <item>disk/ — every disk entry as a loose file ("public/zip/GameClient.zip", ...);</item>
/// <item>app/Resources/Config.json — the packaged "Config";</item>
/// <item>app/Resources/UI/ — the built-in UI packages ("UI/Loading") built from game/ui;</item>
/// <item>.inputs — the fingerprint of the inputs of the last build.</item>
/// </list>
/// A build whose inputs and options match the last one writes nothing.</summary>
public static class ContentBuilder
{
    /// <summary>Changes whenever the builder writes different bytes for the same inputs.</summary>
    public const int FormatVersion = 1;

    private static readonly object s_lock = new();

    /// <summary>Deletes files of the disk folder that the build no longer makes.</summary>
    private static void RemoveStale(string diskDir, List<string> entries)
    {
        if (!Directory.Exists(diskDir)) return;
        var keep = new HashSet<string>(entries, StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(diskDir, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetRelativePath(diskDir, f).Replace('\\', '/'))) File.Delete(f);
    }

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        var game = Path.GetFullPath(options.GameFolder);
        var outDir = Path.GetFullPath(options.OutputFolder);
        var diskDir = Path.Combine(outDir, "disk");
        var resDir = Path.Combine(outDir, "app", "Resources");
        var configPath = Path.Combine(resDir, "Config.json");
        var stampPath = Path.Combine(outDir, ".inputs");
        var log = new BuildLog();

        lock (s_lock)
        {
            var fp = new InputFingerprint();
            fp.AddText($"v{FormatVersion} platform={options.Platform}");
            if (options.ConfigOverrides != null)
                foreach (var kv in options.ConfigOverrides.OrderBy(k => k.Key, StringComparer.Ordinal))
                    fp.AddText(kv.Key + "=" + kv.Value);
            foreach (var sub in new[] { "lua", "app", "ui" })
                fp.AddFolder(Path.Combine(game, sub));
            var stamp = fp.Finish();

            var entries = new List<string>();
            var upToDate = !options.Force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && File.Exists(configPath);
            if (!upToDate)
            {
                var archives = ScriptArchiveBuilder.Collect(Path.Combine(game, "lua"), log);
                foreach (var (name, members) in archives)
                {
                    OutputWriter.Write(Path.Combine(diskDir, name), DeterministicZip.Write(members));
                    entries.Add(name);
                }
                OutputWriter.Write(configPath, ConfigBuilder.Build(Path.Combine(game, "app", "Config.json"), options.ConfigOverrides));
                foreach (var pkg in UiPackageBuilder.BuildAll(Path.Combine(game, "ui")))
                    UiPackageBuilder.WriteBuiltIn(pkg, resDir);
                entries.Sort(StringComparer.Ordinal);
                RemoveStale(diskDir, entries);
                OutputWriter.Write(Path.Combine(outDir, "entries.txt"), System.Text.Encoding.UTF8.GetBytes(string.Join("\n", entries)));
                OutputWriter.Write(stampPath, System.Text.Encoding.UTF8.GetBytes(stamp));
            }
            else
            {
                var list = Path.Combine(outDir, "entries.txt");
                if (File.Exists(list)) entries.AddRange(File.ReadAllLines(list).Where(l => l.Length > 0));
            }
            return new ContentBuildResult
            {
                OutputFolder = outDir,
                DiskFolder = diskDir,
                ResourcesFolder = resDir,
                ConfigPath = configPath,
                Rebuilt = !upToDate,
                Entries = entries,
                Warnings = log.Warnings,
            };
        }
    }
}
