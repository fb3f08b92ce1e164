namespace Wendmoor.Content.Build;

/// <summary>Lists source files in a stable order (ordinal by relative path), skipping hidden
/// files and folders.</summary>
public static class SourceFiles
{
    public static List<string> List(string folder, string pattern)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            if (rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) continue;
            list.Add(f);
        }
        list.Sort((a, b) => string.CompareOrdinal(
            Path.GetRelativePath(folder, a).Replace('\\', '/'), Path.GetRelativePath(folder, b).Replace('\\', '/')));
        return list;
    }
}
