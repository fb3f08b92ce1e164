using Wendmoor.Content.Build;

namespace Wendmoor.Content.Scripts;

/// <summary>Files the Lua sources of a folder into the script archives. A file's module name is
/// its path below the folder with "/" turned into "." and ".lua" dropped
/// (GameClient/src/ui/bag/view.lua is GameClient.src.ui.bag.view). Game modules are filed both one
/// archive per module group and batched by initial letter, since the version server decides at run
/// time which look-up the client uses.</summary>
public static class ScriptArchiveBuilder
{
    /// <summary>Archive name → member → bytes.</summary>
    public static SortedDictionary<string, SortedDictionary<string, byte[]>> Collect(string luaFolder, BuildLog log)
    {
        var archives = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        if (!Directory.Exists(luaFolder)) return archives;
        var origins = new Dictionary<(string, string), string>();
        foreach (var file in SourceFiles.List(luaFolder, "*.lua"))
        {
            var rel = Path.GetRelativePath(luaFolder, file).Replace('\\', '/');
            var module = rel[..^4].Replace('/', '.');
            if (module.Split('.').Any(p => p.Length == 0))
            {
                log.Warning($"script {rel} has no usable module name; skipped");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            var placed = false;
            foreach (var batching in new[] { false, true })
            {
                var spot = ScriptArchiveLayout.Locate(module, batching);
                if (spot == null) continue;
                placed = true;
                var (archive, member) = spot.Value;
                if (origins.TryGetValue((archive, member), out var other))
                {
                    if (other != rel) throw new ContentBuildException($"scripts {other} and {rel} both map to {member} in {archive}");
                    continue;
                }
                origins[(archive, member)] = rel;
                if (!archives.TryGetValue(archive, out var members))
                    archives[archive] = members = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
                members[member] = bytes;
            }
            if (!placed) log.Warning($"script {rel} (module {module}) has no place in the script archives; skipped");
        }
        return archives;
    }
}
