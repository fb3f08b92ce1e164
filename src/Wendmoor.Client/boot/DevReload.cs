using System.IO.Compression;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>Hot reload for development runs that watch the game's sources. The script archives
/// rebuilt from an edit are read from the build's disk folder (<see cref="ScriptFolder"/>) before
/// the mounted package disk, every module the loader hands out is registered with
/// <see cref="HotFix"/> under its source file, and <see cref="ScriptsChanged"/> runs
/// <see cref="HotFix.HotReload"/>: the scripts' own reload callback when they registered one,
/// otherwise a default one that requires the module again and copies its new fields into the
/// table the game already holds. A module that fails to load again keeps its old value, so the
/// game runs on with the old code while the error is shown.</summary>
public static class DevReload
{
    private static ScriptFunction? s_Reload;
    private static LuaEnv? s_ReloadEnv;

    /// <summary>On in watched runs: modules are registered with <see cref="HotFix"/> as they load.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The content build's disk folder holding the rebuilt script archives ("public/zip/..."),
    /// or null to read modules from the package disk only.</summary>
    public static string? ScriptFolder { get; set; }

    /// <summary>Module reloads done and failed since start (for tests and the log).</summary>
    public static int Reloaded { get; private set; }
    public static int Failed { get; private set; }

    internal static void ResetProcessState()
    {
        s_Reload = null;
        s_ReloadEnv = null;
        Enabled = false;
        ScriptFolder = null;
        Reloaded = 0;
        Failed = 0;
    }

    /// <summary>The source file HotFix compares for a module: "luaRoot" + "/" + the module's path + "luaSuffix".</summary>
    public static string SourcePath(string module) =>
        (GameConfig.GetStringValue("luaRoot", "") ?? "") + "/" + module.Replace('.', '/') + (GameConfig.GetStringValue("luaSuffix", "") ?? "");

    internal static void ModuleLoaded(string module)
    {
        if (!Enabled) return;
        string path = SourcePath(module);
        if (File.Exists(path)) HotFix.RegistLua(module, path);
    }

    /// <summary>The member of a rebuilt archive, or null when there is no rebuilt archive (or no
    /// such member) and the package disk answers instead.</summary>
    internal static byte[]? ReadRebuiltModule(string archive, string member)
    {
        string? folder = ScriptFolder;
        if (folder == null) return null;
        string root = Path.GetFullPath(folder);
        string file = Path.GetFullPath(Path.Combine(root, archive));
        // Module names come from scripts: an archive path must stay inside the build folder.
        if (!file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            return null;
        try
        {
            using var zip = ZipFile.OpenRead(file);
            var entry = zip.GetEntry(member);
            if (entry == null) return null;
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogError($"hot reload: cannot read {member} from the rebuilt {archive}: {e.Message}");
            return null;
        }
    }

    /// <summary>Called on the main thread after the script archives were rebuilt. A boot that
    /// failed runs the reload sequence again (the edit may be the fix); a running game reloads the
    /// changed modules; a boot still under way picks the new archives up by itself.</summary>
    public static void ScriptsChanged()
    {
        var main = GameMain.InstOrNull;
        if (main == null) return;
        if (ErrorScreen.inst is { IsVisible: true, IsFatal: true } screen)
        {
            Debug.Log("hot reload: the scripts changed after a failed start; reloading");
            screen.Retry();
            return;
        }
        if (!main.isReady || main.luaEnv == null) return;
        bool own = HotFix.m_ReloadLuaAction != null;
        int failedBefore = Failed;
        if (!own) HotFix.RegistReloadLuaFunc(ReloadModule);
        try
        {
            HotFix.HotReload();
            // The edit that mended an earlier broken one takes that error off the screen.
            if (Failed == failedBefore && ErrorScreen.inst is { IsVisible: true, IsFatal: false } shown) shown.Hide();
        }
        catch (Exception e)
        {
            // The scripts' own callback raised.
            Failed++;
            Report(main, "hot reload failed: " + ErrorScreen.TextOf(e));
        }
        finally
        {
            if (!own) HotFix.UnRegistReloadLuaFunc();
        }
    }

    /// <summary>Called on the main thread after UI, tables or art were rebuilt: the reload sequence.</summary>
    public static void ContentChanged()
    {
        var main = GameMain.InstOrNull;
        if (main == null) return;
        Debug.Log("hot reload: content changed; reloading");
        if (ErrorScreen.inst is { IsVisible: true } screen) screen.Hide();
        main.ReloadRes();
    }

    private const string ReloadSource = @"
local name = ...
local old = package.loaded[name]
package.loaded[name] = nil
local ok, new = xpcall(require, function(m) return debug.traceback(tostring(m), 2) end, name)
if not ok then
  package.loaded[name] = old
  return false, new
end
if type(old) == 'table' and type(new) == 'table' and old ~= new then
  for k, v in pairs(new) do old[k] = v end
  package.loaded[name] = old
end
return true";

    /// <summary>The default reload of one module (when the scripts registered no callback).</summary>
    public static void ReloadModule(string module)
    {
        var main = GameMain.InstOrNull;
        var env = main?.luaEnv;
        if (main == null || env == null || env.IsDisposed) return;
        try
        {
            if (!ReferenceEquals(s_ReloadEnv, env) || s_Reload == null)
            {
                s_Reload = (ScriptFunction)env.DoString("return function(...) " + ReloadSource + " end", "=hotreload")[0]!;
                s_ReloadEnv = env;
            }
            var result = s_Reload.Call(module);
            if (result.Length > 0 && result[0] is false)
            {
                Failed++;
                Report(main, $"hot reload of {module} failed; the old code keeps running:\n{result[1]}");
                return;
            }
            Reloaded++;
            Debug.Log($"hot reload: {module} reloaded");
        }
        catch (LuaScriptException e)
        {
            Failed++;
            Report(main, $"hot reload of {module} failed; the old code keeps running:\n{e.Message}");
        }
    }

    private static void Report(GameMain main, string text)
    {
        Debug.LogError(text);
        ErrorScreen.ShowRuntime(main.gameObject, text, replace: true);
    }
}
