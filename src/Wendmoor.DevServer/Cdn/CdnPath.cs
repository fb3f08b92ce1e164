namespace Wendmoor.DevServer.Cdn;

/// <summary>Maps a request path below "/res/" to a file of the CDN folder, or null when it names
/// nothing inside it ("..", rooted paths, drive letters, empty parts).</summary>
internal static class CdnPath
{
    public static string? Resolve(string root, string path)
    {
        if (path.Length == 0 || path.Length > 1024 || path.Contains(':') || path.Contains('\\')) return null;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, path));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
