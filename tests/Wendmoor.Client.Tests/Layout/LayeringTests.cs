using System.Text.RegularExpressions;

namespace Wendmoor.Client.Tests.Layout;

/// <summary>The boot code is the top of the client: the folders below it are handed what they need
/// (a callback, a look-up, a flag) and never reach up into the boot component.</summary>
public class LayeringTests
{
    // The reflection walk that instantiates every public type skips the boot component by its type.
    private static readonly string[] Allowed = { "data/utility/ReflectionWalk.cs" };

    [Fact]
    public void No_folder_below_boot_names_the_boot_component()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir)!;
        var client = Path.Combine(dir, "src", "Wendmoor.Client");
        var offenders = new List<string>();
        foreach (var file in Directory.GetFiles(client, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(client, file).Replace('\\', '/');
            if (rel.StartsWith("boot/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)
                || rel.StartsWith("bin/", StringComparison.Ordinal) || Allowed.Contains(rel)) continue;
            var text = File.ReadAllText(file);
            if (Regex.IsMatch(text, @"\bGameMain\b")) offenders.Add(rel);
        }
        Assert.Empty(offenders);
    }
}
