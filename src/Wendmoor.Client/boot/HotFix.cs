using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Hot reload of script modules during development: remembers the checksum of each
/// registered module's source text and, on request, tells the scripts which ones changed since.</summary>
public static class HotFix
{
    public static Dictionary<string, ulong>? m_LuaCrcs;
    public static Action<string>? m_ReloadLuaAction;

    internal static void ResetProcessState()
    {
        m_LuaCrcs = null;
        m_ReloadLuaAction = null;
    }

    public static void RegistReloadLuaFunc(Action<string> cb) => m_ReloadLuaAction = cb;

    public static void UnRegistReloadLuaFunc() => m_ReloadLuaAction = null;

    /// <summary>Stores the checksum of <paramref name="filepath"/>'s text under the module name.
    /// An unreadable file is logged and not registered.</summary>
    public static void RegistLua(string luaName, string filepath)
    {
        string text;
        try { text = File.ReadAllText(filepath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"HotFix.RegistLua {luaName} {filepath}: {e.Message}");
            return;
        }
        m_LuaCrcs ??= new Dictionary<string, ulong>();
        m_LuaCrcs[luaName] = CRCUtil.GetCRC32Str(text);
    }

    /// <summary>Calls the reload callback for every registered module whose source text changed.
    /// The stored checksum is kept, so a changed module is reported again on the next call.</summary>
    public static void HotReload()
    {
        Debug.Log("HotReload Start!!");
        var callback = m_ReloadLuaAction;
        if (callback != null && m_LuaCrcs is { Count: > 0 })
        {
            string root = GameConfig.GetStringValue("luaRoot", "") ?? "";
            string suffix = GameConfig.GetStringValue("luaSuffix", "") ?? "";
            foreach (string name in m_LuaCrcs.Keys.ToArray())
            {
                string path = root + "/" + name.Replace('.', '/') + suffix;
                ulong crc;
                try { crc = CRCUtil.GetCRC32Str(File.ReadAllText(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Debug.LogError($"HotFix.HotReload {path}: {e.Message}");
                    continue;
                }
                if (crc != m_LuaCrcs[name])
                {
                    Debug.Log($"Reload lua:{path}");
                    callback(name);
                }
            }
        }
        Debug.Log("HotReload End!!");
    }
}
