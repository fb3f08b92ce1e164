namespace Wendmoor.NativeRuntime.Disk;

/// <summary>Checks names that come from outside (snapshots, archives, callers) before they become
/// file paths under the disk folder.</summary>
public static class DiskPath
{
    /// <summary>True for a relative name with "/" or "\" separators whose parts are all plain
    /// names: no "..", no ".", no empty part, no drive letter, no rooted path, no control
    /// characters.</summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (name[0] == '/' || name[0] == '\\') return false;
        if (name.Contains(':')) return false;
        foreach (var c in name)
            if (c < 0x20 || c == 0x7f) return false;
        var start = 0;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i < name.Length && name[i] != '/' && name[i] != '\\') continue;
            var len = i - start;
            if (len == 0) return false;
            if (len == 1 && name[start] == '.') return false;
            if (len == 2 && name[start] == '.' && name[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="root"/>, or null
    /// when the name is unsafe or would resolve outside the root.</summary>
    public static string? Resolve(string root, string name)
    {
        if (!IsSafeRelative(name)) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, name.Replace('\\', '/')));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
