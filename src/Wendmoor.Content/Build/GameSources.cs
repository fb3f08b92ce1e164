namespace Wendmoor.Content.Build;

/// <summary>
/// Where each part of a game's sources comes from: the game folder, or, for a part the game does
/// not bring, the framework's defaults (<c>GameDefaults/</c> next to this assembly): the
/// configuration "app/Config.json", the loading panel "ui/Loading", the font recipes "fonts/", the
/// language kit "lang/", the tables the managers read under "tables/client/", the loading picture
/// in "art/art.json" and the schema "schema/" the dev game server speaks. A folder with only
/// "lua/game.lua" is therefore a whole game. (The configuration is merged key by key instead: the
/// game's "app/Config.json" sets members over the default one.)
/// </summary>
public sealed class GameSources
{
    /// <summary>The defaults shipped with the content builder.</summary>
    public static string? DefaultFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "GameDefaults");
            return Directory.Exists(dir) ? dir : null;
        }
    }

    public GameSources(string gameFolder, string? defaultsFolder)
    {
        Game = gameFolder;
        Defaults = defaultsFolder;
    }

    public string Game { get; }
    public string? Defaults { get; }

    /// <summary>The game's file at <paramref name="relative"/>, else the default one, else the
    /// game's path (which does not exist).</summary>
    public string File(string relative)
    {
        var own = Path.Combine(Game, relative);
        if (System.IO.File.Exists(own) || Defaults == null) return own;
        var fallback = Path.Combine(Defaults, relative);
        return System.IO.File.Exists(fallback) ? fallback : own;
    }

    /// <summary>The game's folder at <paramref name="relative"/> when it holds a file matching
    /// <paramref name="pattern"/>, else the default folder (a game that brings the part brings all
    /// of it).</summary>
    public string Folder(string relative, string pattern = "*")
    {
        var own = Path.Combine(Game, relative);
        if (HasFiles(own, pattern) || Defaults == null) return own;
        var fallback = Path.Combine(Defaults, relative);
        return HasFiles(fallback, pattern) ? fallback : own;
    }

    /// <summary>Every file under <paramref name="relative"/> by its path below it: the game's, and
    /// the default files of paths the game does not have.</summary>
    public List<(string Relative, string Path)> MergedFiles(string relative)
    {
        var byName = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in Roots(relative))
            foreach (var f in SourceFiles.List(root, "*"))
                byName.TryAdd(System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'), f);
        return byName.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>The package folders (those with a "package.json") under <paramref name="relative"/>:
    /// the game's, and the default packages whose names the game does not use.</summary>
    public List<string> PackageFolders(string relative)
    {
        var byName = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in Roots(relative))
        {
            if (!Directory.Exists(root)) continue;
            foreach (var dir in Directory.GetDirectories(root))
                if (System.IO.File.Exists(System.IO.Path.Combine(dir, "package.json")))
                    byName.TryAdd(System.IO.Path.GetFileName(dir), dir);
        }
        return byName.Values.ToList();
    }

    private IEnumerable<string> Roots(string relative)
    {
        yield return Path.Combine(Game, relative);
        if (Defaults != null) yield return Path.Combine(Defaults, relative);
    }

    private static bool HasFiles(string folder, string pattern) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Any();
}
