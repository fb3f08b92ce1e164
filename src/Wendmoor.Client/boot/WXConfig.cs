using System.Text.Json.Nodes;

namespace GameLib;

/// <summary>The web mini-game build's configuration; this build never fills it, so every look-up
/// returns its default.</summary>
public static class WXConfig
{
    private static JsonObject? s_config;

    internal static void ResetProcessState() => s_config = null;

    public static void Init() => s_config = new JsonObject();

    public static string? GetStringValue(string key, string? defReturn) => ConfigValues.GetString(s_config, key, defReturn);
    public static bool GetBoolValue(string key, bool defReturn) => ConfigValues.GetBool(s_config, key, defReturn);
    public static int GetIntValue(string key, int defReturn) => ConfigValues.GetInt(s_config, key, defReturn);
    public static float GetFloatValue(string key, float defReturn) => ConfigValues.GetFloat(s_config, key, defReturn);
}
