/*
 * Generates the Lua reference files in memory, then either compares them with a docs folder or
 * brings the folder up to date. Main reads the arguments, gets a map of relative path to text from
 * LuaApiDocs, and passes it to ReferenceFiles. Both modes run the same comparison first; check
 * mode reports it through the exit code, while write mode goes on to change the disk.
 */
namespace Wendmoor.LuaApi;

/// <summary>Writes the Lua API reference and the editor annotations into a docs folder, or with
/// <c>--check</c> only tells whether the folder's copies are current.</summary>
public static class Program
{
    private const string Usage = @"Usage: Wendmoor.LuaApi [--check] DOCS_DIR
  writes DOCS_DIR/lua-api.md and DOCS_DIR/lua-annotations/*.lua (stale annotation files are removed)
  --check   write nothing; exit 1 and name the files that differ";

    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        var rest = args.Where(a => a != "--check").ToArray();
        // Exactly one argument must remain besides --check, so an unknown option such as "-x" ends
        // here instead of becoming a folder name.
        if (rest.Length != 1 || rest[0].StartsWith('-'))
        {
            Console.Error.WriteLine(Usage);
            // Asking for help exits with 0, bad usage with 2; 1 is kept for stale files or failed
            // generation.
            return rest.Length == 1 && rest[0] is "--help" or "-h" ? 0 : 2;
        }
        SortedDictionary<string, string> files;
        try
        {
            files = LuaApiDocs.Generate();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        // Must run before Write, which removes the differences that the closing message counts.
        var stale = ReferenceFiles.Differences(rest[0], files);
        if (check)
        {
            foreach (var s in stale) Console.Error.WriteLine("stale: " + s);
            if (stale.Count > 0) Console.Error.WriteLine("regenerate with: " + LuaApiDocs.Command);
            return stale.Count == 0 ? 0 : 1;
        }
        ReferenceFiles.Write(rest[0], files);
        Console.WriteLine($"wrote {files.Count} files into {Path.GetFullPath(rest[0])} ({stale.Count} changed)");
        return 0;
    }
}

/// <summary>Comparing and writing the generated files against a docs folder.</summary>
public static class ReferenceFiles
{
    /// <summary>Relative paths whose text differs from <paramref name="files"/>, including
    /// annotation files in the folder that are no longer generated.</summary>
    public static List<string> Differences(string docs, IReadOnlyDictionary<string, string> files)
    {
        var result = new List<string>();
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(docs, rel);
            // The comparison is exact, so a change in line endings alone makes a file stale.
            if (!File.Exists(path) || File.ReadAllText(path) != text) result.Add(rel);
        }
        foreach (var extra in Existing(docs))
            if (!files.ContainsKey(extra)) result.Add(extra + " (no longer generated)");
        return result;
    }

    public static void Write(string docs, IReadOnlyDictionary<string, string> files)
    {
        foreach (var extra in Existing(docs))
            if (!files.ContainsKey(extra)) File.Delete(Path.Combine(docs, extra));
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(docs, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Files with unchanged text are not rewritten and keep their timestamps.
            if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
        }
    }

    private static IEnumerable<string> Existing(string docs)
    {
        var folder = Path.Combine(docs, LuaApiDocs.AnnotationFolder);
        if (!Directory.Exists(folder)) yield break;
        // GetFiles returns a complete array, so Write can delete files while it walks this
        // sequence.
        foreach (var f in Directory.GetFiles(folder, "*.lua").OrderBy(f => f, StringComparer.Ordinal))
            yield return LuaApiDocs.AnnotationFolder + "/" + Path.GetFileName(f);
    }
}
