namespace Wendmoor.DevServer.Cdn;

/// <summary>Maps a request path below "/res/" to a regular file of the CDN folder, or null when it
/// names nothing inside it: "..", rooted paths, drive letters, empty parts, and symbolic links
/// (of the file or of a folder on the way) whose target lies outside the folder.</summary>
internal static class CdnPath
{
    private const int MaxLinks = 40;

    public static string? Resolve(string root, string path)
    {
        if (path.Length == 0 || path.Length > 1024 || path.Contains(':') || path.Contains('\\')) return null;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        var realRoot = RealPath(Path.GetFullPath(root));
        if (realRoot == null) return null;
        var real = RealPath(Path.GetFullPath(Path.Combine(realRoot, path)));
        if (real == null || !IsInside(realRoot, real)) return null;
        // A file only, not a folder.
        return File.Exists(real) ? real : null;
    }

    private static bool IsInside(string root, string full)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The absolute path with every symbolic link on it followed, or null when a part is
    /// missing (but a missing last part is kept, so the caller sees a file that does not exist) or
    /// the links go round.</summary>
    internal static string? RealPath(string full)
    {
        var parts = new Queue<string>(full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        var current = Path.GetPathRoot(full) ?? "/";
        var links = 0;
        while (parts.Count > 0)
        {
            var part = parts.Dequeue();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks) return null;
                // Continue from the link's target, then the parts still to walk.
                var rest = parts.ToArray();
                var absolute = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                parts = new Queue<string>(absolute.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
                current = Path.GetPathRoot(absolute) ?? "/";
                continue;
            }
            if (!info.Exists && parts.Count > 0) return null;
            current = next;
        }
        return current;
    }
}
