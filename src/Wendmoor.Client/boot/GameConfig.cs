/*
 * Holds the packaged settings and supplies script modules to the Lua environment. initConfig fills
 * m_Config and the resource switches, and has to run first: before it the typed look-ups return
 * their defaults and LuaCustomLoader returns null. The loader turns a module name into an archive
 * and a member, tries the rebuilt archives of a development run, then asks the native package
 * disk. A local table-folder file, when present and not empty, replaces the configured table root.
 */
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>The packaged configuration ("Config", one JSON object) with typed look-ups, the choice of
/// packaged resources, the table root, and the script loader that reads modules from the script archives.</summary>
public static class GameConfig
{
    public static bool UseRemoteResource;
    public static bool UseLocalConfig;
    public static string LocalConfigPath = "";
    public static JsonObject? m_Config;
    /// <summary>
    /// Passed to the archive path resolver for each module; the boot sets it from the version
    /// data's "scriptBatching" option, before the game script is required.
    /// </summary>
    public static bool LuaBatching;

    /// <summary>
    /// Puts the static fields back to their starting values; a new static field needs a line here,
    /// or its value survives the reset.
    /// </summary>
    internal static void ResetProcessState()
    {
        UseRemoteResource = false;
        UseLocalConfig = false;
        LocalConfigPath = "";
        m_Config = null;
        LuaBatching = false;
    }

    /// <summary>Name of the optional local table-folder file, looked up in the working directory.</summary>
    public const string DataConfigFile = "DataConfig.txt";

    public static void initConfig()
    {
        // Must precede the look-up below, which reads m_Config.
        m_Config = loadConfig();
        var res = GetStringValue("Resource", null);
        if (!string.IsNullOrEmpty(res)) Debug.Log($"UseRemoteResource {res}");
        // Set whatever "Resource" holds; that value is only logged.
        UseRemoteResource = true;
        if (File.Exists(DataConfigFile))
        {
            string text;
            try { text = File.ReadAllText(DataConfigFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{DataConfigFile} could not be read: {e.Message}");
                // An unreadable file is treated like an empty one, so the configured table root
                // stays in use.
                text = "";
            }
            if (text != "")
            {
                LocalConfigPath = text;
                UseLocalConfig = true;
            }
        }
    }

    /// <summary>
    /// Returns an object in the handled cases: a missing asset, text that fails to parse or a root
    /// that is not an object gives an empty one, and look-ups then fall back to their defaults.
    /// </summary>
    public static JsonObject loadConfig()
    {
        var asset = Resources.Load<TextAsset>("Config");
        if (asset == null) return new JsonObject();
        try
        {
            // A root such as [1] makes the cast null; the throw lands in the catch below and is
            // logged like a parse error.
            return JsonRead.Parse(asset.text) as JsonObject ?? throw new FormatException("the configuration is not a JSON object");
        }
        catch (Exception e)
        {
            Debug.LogError("---------load GameConfig error" + e.Message);
            return new JsonObject();
        }
    }

    public static string? GetStringValue(string key, string? defReturn) => ConfigValues.GetString(m_Config, key, defReturn);
    public static bool GetBoolValue(string key, bool defReturn) => ConfigValues.GetBool(m_Config, key, defReturn);
    public static int GetIntValue(string key, int defReturn) => ConfigValues.GetInt(m_Config, key, defReturn);
    public static float GetFloatValue(string key, float defReturn) => ConfigValues.GetFloat(m_Config, key, defReturn);

    /// <summary>
    /// The result is not null: an absent "csvRoot" gives the default path and a JSON null gives "".
    /// </summary>
    public static string GetCsvRoot() => UseLocalConfig ? LocalConfigPath : GetStringValue("csvRoot", "../data/csv/client")!;

    /// <summary>The bytes of a module from the script archives of the package disk, or null.</summary>
    public static byte[]? LuaCustomLoader(ref string filename)
    {
        if (!UseRemoteResource || string.IsNullOrEmpty(filename)) return null;
        if (!ScriptArchivePaths.TryResolve(filename, LuaBatching, out var archive, out var member))
        {
            Debug.LogError("load lua file error!! " + filename);
            return null;
        }
        // Rebuilt archives come first so that an edited module wins over the packaged copy; null
        // means the package disk is asked.
        var rebuilt = DevReload.ReadRebuiltModule(archive, member);
        if (rebuilt != null)
        {
            DevReload.ModuleLoaded(filename);
            return rebuilt;
        }
        var ptr = Native.DiskManager_GetPkgFile(archive, member, true, out ulong size);
        if (size == 0 || ptr == IntPtr.Zero)
        {
            Debug.Log($"DiskManager_GetPkgFile fail {archive} {member}");
            Debug.LogError("load lua file error!! " + archive + "  " + member);
            return null;
        }
        // The checked cast throws for a size above int.MaxValue instead of wrapping to a wrong
        // length.
        var bytes = new byte[checked((int)size)];
        Marshal.Copy(ptr, bytes, 0, bytes.Length);
        // Cleared only after the copy, because ptr refers to native memory belonging to this
        // entry.
        Native.DiskManager_ClearPkgFile(archive, member);
        // Both successful paths report the module, so hot reload can register its source file when
        // enabled.
        DevReload.ModuleLoaded(filename);
        return bytes;
    }
}
