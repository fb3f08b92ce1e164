namespace Wendmoor.Engine;

/// <summary>Built-in resources: files under <see cref="Application.resourcesPath"/>, named by their
/// path without extension ("Config", "UI/Loading"). A file with no registered loader for its
/// extension loads as a <see cref="TextAsset"/>.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<string, EngineObject?>> s_loaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Teaches <see cref="Load(string)"/> a file kind (".png" → texture, say).</summary>
    internal static void ResetProcessState() => s_loaders.Clear();

    public static void RegisterLoader(string extension, Func<string, EngineObject?> load) => s_loaders[extension] = load;

    /// <summary>The file backing a resource path, or null when there is none.</summary>
    public static string? FindFile(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var full = Path.Combine(Application.resourcesPath, path);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        if (File.Exists(full)) return full;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        return null;
    }

    public static EngineObject? Load(string path)
    {
        var file = FindFile(path);
        if (file == null) return null;
        try
        {
            if (s_loaders.TryGetValue(Path.GetExtension(file), out var load)) return load(file);
            return new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path));
        }
        catch (Exception e)
        {
            Debug.LogError($"could not load the built-in resource {path}: {e.Message}");
            return null;
        }
    }

    public static T? Load<T>(string path) where T : EngineObject
    {
        if (typeof(T) == typeof(TextAsset))
        {
            var file = FindFile(path);
            if (file == null) return null;
            try { return (T)(EngineObject)new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path)); }
            catch (Exception e) { Debug.LogError($"could not load the built-in resource {path}: {e.Message}"); return null; }
        }
        return Load(path) as T;
    }
}
