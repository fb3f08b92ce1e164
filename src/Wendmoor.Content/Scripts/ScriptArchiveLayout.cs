namespace Wendmoor.Content.Scripts;

/// <summary>Where the script host looks a Lua module up: the archive on the package disk and the
/// member inside it, for a dotted module name. The content builder files every script by the same
/// rule, so a module is found exactly where it was put.</summary>
public static class ScriptArchiveLayout
{
    public const string Root = "public/zip/";

    /// <summary>The (archive, member) of <paramref name="module"/>, or null for a name the look-up
    /// cannot place (empty, or "GameClient." without "src.").</summary>
    public static (string Archive, string Member)? Locate(string module, bool batching)
    {
        if (string.IsNullOrEmpty(module)) return null;
        var dot = module.IndexOf('.');
        if (dot < 0) return (Root + "GameClient.zip", module + ".lua");
        var prefix = module[..dot];
        if (prefix != "GameClient")
            return (Root + prefix + ".zip", ToPath(module[(dot + 1)..]) + ".lua");
        var src = module.IndexOf("src.", StringComparison.Ordinal);
        if (src < 0) return null;
        var rest = module[(src + 4)..];
        var groupDot = rest.IndexOf('.');
        if (groupDot < 0) return (Root + "src.zip", rest + ".lua");
        var group = rest[..groupDot];
        if (group != "Game")
            return (Root + group + ".zip", ToPath(rest[(groupDot + 1)..]) + ".lua");
        var second = rest.IndexOf('.', groupDot + 1);
        if (second < 0) return (Root + "Game/Game.zip", rest[(groupDot + 1)..] + ".lua");
        var sub = rest[(groupDot + 1)..second];
        var tail = ToPath(rest[(second + 1)..]);
        if (sub.Length == 0) return null;
        if (batching)
            return (Root + "Game/" + char.ToUpperInvariant(sub[0]) + ".zip", sub + "/" + tail + ".lua");
        return (Root + "Game/" + sub + ".zip", tail + ".lua");
    }

    private static string ToPath(string dotted) => dotted.Replace('.', '/');
}
