using Wendmoor.Content.Build;
using Wendmoor.Content.Zip;

namespace Wendmoor.Content.Steps;

/// <summary>game/tables/client → the table archives: files directly in it go to
/// "public/config/client.zip" under their own name; files of a sub-folder go to
/// "public/config/{folder}.zip" under their path below that folder. The framework's default tables
/// fill in those the game has not.</summary>
public sealed class TablesStep : IContentStep
{
    public int Order => 200;

    public void Run(ContentContext context)
    {
        var root = Path.Combine(context.GameFolder, "tables", "client");
        var archives = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        Add(archives, root);
        // The framework's tables (header lines only) that the game does not bring itself.
        var defaults = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        Add(defaults, Path.Combine(ContentDefaults.Folder, "tables", "client"));
        foreach (var (archive, members) in defaults)
        {
            if (!archives.TryGetValue(archive, out var own)) archives[archive] = own = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (member, bytes) in members) own.TryAdd(member, bytes);
        }
        foreach (var (name, members) in archives)
            context.AddEntry(name, DeterministicZip.Write(members), ContentContext.Tables);
    }

    private static void Add(SortedDictionary<string, SortedDictionary<string, byte[]>> archives, string root)
    {
        foreach (var file in SourceFiles.List(root, "*"))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var slash = rel.IndexOf('/');
            var archive = slash < 0 ? "public/config/client.zip" : $"public/config/{rel[..slash]}.zip";
            var member = slash < 0 ? rel : rel[(slash + 1)..];
            if (!archives.TryGetValue(archive, out var members))
                archives[archive] = members = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            members[member] = File.ReadAllBytes(file);
        }
    }
}
