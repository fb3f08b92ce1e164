using Wendmoor.Content.Build;
using Wendmoor.Content.Zip;

namespace Wendmoor.Content.Steps;

/// <summary>game/tables/client → the table archives: files directly in it go to
/// "public/config/client.zip" under their own name; files of a sub-folder go to
/// "public/config/{folder}.zip" under their path below that folder.</summary>
public sealed class TablesStep : IContentStep
{
    public int Order => 200;

    public void Run(ContentContext context)
    {
        var archives = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        // The game's tables, and the framework's default of each table the game does not have.
        foreach (var (rel, file) in context.Sources.MergedFiles("tables/client"))
        {
            var slash = rel.IndexOf('/');
            var archive = slash < 0 ? "public/config/client.zip" : $"public/config/{rel[..slash]}.zip";
            var member = slash < 0 ? rel : rel[(slash + 1)..];
            if (!archives.TryGetValue(archive, out var members))
                archives[archive] = members = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            members[member] = File.ReadAllBytes(file);
        }
        foreach (var (name, members) in archives)
            context.AddEntry(name, DeterministicZip.Write(members), ContentContext.Tables);
    }
}
