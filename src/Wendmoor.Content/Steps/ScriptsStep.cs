/*
 * Packs the Lua sources into zip archives: ScriptArchiveBuilder.Collect sorts them into archives
 * and members, and Run adds one entry per archive, or none when the folder is missing.
 */
using Wendmoor.Content.Build;
using Wendmoor.Content.Scripts;
using Wendmoor.Content.Zip;

namespace Wendmoor.Content.Steps;

/// <summary>game/lua → the script archives under "public/zip/".</summary>
public sealed class ScriptsStep : IContentStep
{
    public int Order => 100;

    public void Run(ContentContext context)
    {
        foreach (var (name, members) in ScriptArchiveBuilder.Collect(Path.Combine(context.GameFolder, "lua"), context.Log))
            context.AddEntry(name, DeterministicZip.Write(members), ContentContext.Scripts);
    }
}
