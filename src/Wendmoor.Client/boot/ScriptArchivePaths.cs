/*
 * Turns a module name into an archive path and a member path by string work alone, so true means
 * the name has a known form, not that the archive or member exists. The first segment picks the
 * archive, except under "GameClient", where the text after "src." decides.
 */
namespace GameLib;

/// <summary>Where a dotted module name lives in the script archives of the package disk.</summary>
public static class ScriptArchivePaths
{
    /// <summary>Resolves a module to (archive, member); false for a "GameClient." name without "src.".</summary>
    public static bool TryResolve(string module, bool batching, out string archive, out string member)
    {
        archive = member = "";
        int dot = module.IndexOf('.');
        if (dot < 0)
        {
            archive = "public/zip/GameClient.zip";
            member = module + ".lua";
            return true;
        }
        string prefix = module[..dot];
        if (prefix != "GameClient")
        {
            archive = $"public/zip/{prefix}.zip";
            member = ToPath(module[(dot + 1)..]) + ".lua";
            return true;
        }
        // For "GameClient.src.Game.ui.bag.View" the match is at 11, so the rest is
        // "Game.ui.bag.View".
        int src = module.IndexOf("src.", StringComparison.Ordinal);
        if (src < 0) return false;
        string rest = module[(src + 4)..];
        int restDot = rest.IndexOf('.');
        if (restDot < 0)
        {
            archive = "public/zip/src.zip";
            member = rest + ".lua";
            return true;
        }
        string group = rest[..restDot];
        if (group != "Game")
        {
            archive = $"public/zip/{group}.zip";
            member = ToPath(rest[(restDot + 1)..]) + ".lua";
            return true;
        }
        int second = rest.IndexOf('.', restDot + 1);
        if (second < 0)
        {
            archive = "public/zip/Game/Game.zip";
            member = rest[(restDot + 1)..] + ".lua";
            return true;
        }
        string sub = rest[(restDot + 1)..second];
        string tail = ToPath(rest[(second + 1)..]);
        // With batching, "ui" and "bag/View" give "U.zip" and "ui/bag/View.lua"; the folder stays
        // in the member because folders sharing an initial share an archive. Otherwise they give
        // "ui.zip" and "bag/View.lua". The length test keeps an empty segment, as in "Game..View",
        // from being indexed.
        if (batching && sub.Length > 0)
        {
            archive = $"public/zip/Game/{char.ToUpperInvariant(sub[0])}.zip";
            member = $"{sub}/{tail}.lua";
        }
        else
        {
            archive = $"public/zip/Game/{sub}.zip";
            member = tail + ".lua";
        }
        return true;
    }

    private static string ToPath(string dotted) => dotted.Replace('.', '/');
}
