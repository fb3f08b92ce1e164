using System.Text.Json;
using Wendmoor.Content.Build;
using Wendmoor.Content.Bundles;
using Wendmoor.Content.Packaging;
using Wendmoor.Content.Ui;

namespace Wendmoor.Content;

/// <summary>Builds the sample game's shipped and downloaded content from its sources.
/// Output layout under the output folder:
/// <list type="bullet">
/// <item>disk/ — every disk entry as a loose file ("public/zip/GameClient.zip", ...), for runs
/// without a CDN;</item>
/// <item>cdn/{platform}/ — "TimeSnaperVersion.txt", the snapshot "public/TimeSnaper_{platform}.{version}"
/// and the packages "pkg/*.wpk";</item>
/// <item>app/ — the installed app: "Resources/Config.json", "assets/CommonDisk_Android.qpk" and
/// the app files the steps make, among them the built-in UI packages "Resources/UI/" from game/ui
/// and the font asset "Resources/Fonts/font_style.fontasset" from game/fonts;</item>
/// <item>build.json — what the last build made; .inputs — the fingerprint of its inputs.</item>
/// </list>
/// A build whose inputs and options match the last one writes nothing.</summary>
public static class ContentBuilder
{
    /// <summary>Changes whenever the builder writes different bytes for the same inputs.</summary>
    public const int FormatVersion = 2;

    private static readonly object s_lock = new();

    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        var game = Path.GetFullPath(options.GameFolder);
        var outDir = Path.GetFullPath(options.OutputFolder);
        var layout = new Layout(outDir, options.Platform);
        lock (s_lock)
        {
            using var processLock = BuildLock.Take(outDir);
            var stamp = Fingerprint(game, options);
            if (!options.Force && File.Exists(layout.Stamp) && File.ReadAllText(layout.Stamp) == stamp
                && BuildRecord.TryRead(layout.Record) is { } record && layout.OutputsPresent(record))
                return layout.Result(record, rebuilt: false);

            var log = new BuildLog();
            var sources = new GameSources(game, options.DefaultsFolder);
            var context = new ContentContext { GameFolder = game, Sources = sources, Platform = options.Platform, Log = log, Options = options };
            foreach (var step in ContentSteps.All()) step.Run(context);
            foreach (var pkg in UiPackageBuilder.BuildFolders(sources.PackageFolders("ui")))
                foreach (var (file, bytes) in pkg.files)
                    context.AddAppFile("Resources/UI/" + file, bytes);
            BundleSetBuilder.Build(context);
            var set = PackageSetBuilder.Build(context);

            var diskFiles = new List<string>();
            foreach (var (name, entry) in context.Entries)
            {
                OutputWriter.Write(Path.Combine(layout.Disk, name), entry.Bytes);
                diskFiles.Add(name);
            }
            var cdnFiles = new List<string>();
            foreach (var (name, bytes) in set.CdnFiles)
            {
                OutputWriter.Write(Path.Combine(layout.CdnPlatform, name), bytes);
                cdnFiles.Add(name);
            }
            var appFiles = new List<string> { "Resources/Config.json", PackageSetBuilder.ReadOnlyMember };
            OutputWriter.Write(layout.Config, ConfigBuilder.Build(Path.Combine(game, "app", "Config.json"), options.ConfigOverrides,
                options.DefaultsFolder == null ? null : Path.Combine(options.DefaultsFolder, "app", "Config.json")));
            OutputWriter.Write(Path.Combine(layout.App, PackageSetBuilder.ReadOnlyMember), set.ReadOnlyPackage);
            foreach (var (path, bytes) in context.AppFiles)
            {
                if (appFiles.Contains(path)) throw new ContentBuildException($"app file {path} is made by the builder itself");
                OutputWriter.Write(Path.Combine(layout.App, path), bytes);
                appFiles.Add(path);
            }
            RemoveStale(layout.Disk, diskFiles);
            RemoveStale(layout.CdnPlatform, cdnFiles);
            RemoveStale(layout.App, appFiles);

            var packages = new List<BuiltPackage>();
            foreach (var p in set.Packages) packages.Add(new BuiltPackage(p.File, p.Group, p.Required, p.Shipped, p.Size));
            record = new BuildRecord
            {
                Platform = options.Platform,
                Version = set.Version,
                SnapshotName = set.SnapshotName,
                Entries = diskFiles,
                Packages = packages,
                Warnings = new List<string>(log.Warnings),
            };
            OutputWriter.Write(layout.Record, JsonSerializer.SerializeToUtf8Bytes(record, BuildRecord.Json));
            OutputWriter.Write(layout.Stamp, System.Text.Encoding.UTF8.GetBytes(stamp));
            return layout.Result(record, rebuilt: true);
        }
    }

    private static string Fingerprint(string game, ContentBuildOptions options)
    {
        var fp = new InputFingerprint();
        fp.AddText($"v{FormatVersion} platform={options.Platform} gzip={options.CompressIndex} version={options.Version}");
        // The key and the signing key change the bytes; only their digests enter the stamp.
        fp.AddSecret("key", options.EncryptionKey);
        fp.AddSecret("sign", options.SigningKeyPem);
        if (options.ConfigOverrides != null)
        {
            var keys = new List<string>(options.ConfigOverrides.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) fp.AddText(k + "=" + options.ConfigOverrides[k]);
        }
        fp.AddFolder(game);
        if (options.DefaultsFolder != null) fp.AddFolder(options.DefaultsFolder);
        var sources = new GameSources(game, options.DefaultsFolder);
        foreach (var step in ContentSteps.All())
            if (step is IContentInputs inputs) inputs.AddInputs(fp, sources, options);
        return fp.Finish();
    }

    /// <summary>Deletes files under <paramref name="folder"/> that the build no longer makes.</summary>
    private static void RemoveStale(string folder, List<string> keepList)
    {
        if (!Directory.Exists(folder)) return;
        var keep = new HashSet<string>(keepList, StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetRelativePath(folder, f).Replace('\\', '/'))) File.Delete(f);
    }

    private sealed class Layout(string outDir, string platform)
    {
        public string Disk { get; } = Path.Combine(outDir, "disk");
        public string Cdn { get; } = Path.Combine(outDir, "cdn");
        public string CdnPlatform { get; } = Path.Combine(outDir, "cdn", platform);
        public string App { get; } = Path.Combine(outDir, "app");
        public string Config { get; } = Path.Combine(outDir, "app", "Resources", "Config.json");
        public string Record { get; } = Path.Combine(outDir, "build.json");
        public string Stamp { get; } = Path.Combine(outDir, ".inputs");

        /// <summary>True when every output the record names is still there (someone may have
        /// deleted a folder of the output by hand).</summary>
        public bool OutputsPresent(BuildRecord r)
        {
            if (!File.Exists(Config) || !File.Exists(Path.Combine(App, PackageSetBuilder.ReadOnlyMember))) return false;
            if (!File.Exists(Path.Combine(CdnPlatform, PackageSetBuilder.VersionFile))) return false;
            if (!File.Exists(Path.Combine(CdnPlatform, Wendmoor.NativeRuntime.Snapshots.SnapshotDocument.FileName(r.SnapshotName, r.Version)))) return false;
            foreach (var p in r.Packages)
                if (!File.Exists(Path.Combine(CdnPlatform, p.File))) return false;
            foreach (var e in r.Entries)
                if (!File.Exists(Path.Combine(Disk, e))) return false;
            return true;
        }

        public ContentBuildResult Result(BuildRecord r, bool rebuilt) => new()
        {
            OutputFolder = outDir,
            DiskFolder = Disk,
            CdnFolder = Cdn,
            AppFolder = App,
            ResourcesFolder = Path.Combine(App, "Resources"),
            ConfigPath = Config,
            Platform = r.Platform,
            Version = r.Version,
            SnapshotName = r.SnapshotName,
            Rebuilt = rebuilt,
            Entries = r.Entries,
            Packages = r.Packages,
            Warnings = r.Warnings,
        };
    }
}
