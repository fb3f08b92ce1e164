using Wendmoor.Formats.Lang;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Localisation: chooses the language at start, loads the language's text UI package and
/// translation table, and translates shown texts, text UI package look-ups and language-dependent
/// effect paths on the fly. One instance, made on first use of <see cref="Inst"/>.</summary>
public partial class LangManager
{
    /// <summary>Asset path of a language's translation table; {0} is the language code.</summary>
    public static string langFormatStr = LangFiles.TextAssetFormat;

    /// <summary>Language code of the initial state: nothing loaded yet.</summary>
    public const string NoLang = "noLang";

    /// <summary>Stored key of the last language loaded.</summary>
    public const string LangKey = "lang";

    /// <summary>Name of the text UI package; a language's own package is "{name}_{lang}".</summary>
    public const string CommonTextPackage = "CommonText";

    public static LangManager? langManager;

    internal static void ResetProcessState()
    {
        langFormatStr = LangFiles.TextAssetFormat;
        langManager = null;
    }

    public bool isInit;
    public string? startLang;
    public string curLang = NoLang;
    public LangState state = LangState.Idle;
    public bool isValid = true;
    public Dictionary<string, string>? curTextMap;
    public LangProvider? langProvider;
    public string? defaultTextResId;
    public string? defaultTextResName;
    public int lastLangAssetId;
    public int curLangAssetId;
    public string curLangName = string.Empty;
    public string? lastUIPackageName = string.Empty;
    public string curUIPackageName = string.Empty;
    public Action? loadLangFinish;
    public Dictionary<string, Dictionary<string, string>> langTextMap = new();
    public Dictionary<string, bool> langSupportMap = new();

    public static LangManager Inst => langManager ??= new LangManager();

    /// <summary>The current language: before the start language is chosen, the stored one or else
    /// the first configured one; then the start language until a load begins, then the language
    /// loaded or being loaded.</summary>
    public static string GetCurLang()
    {
        var inst = langManager;
        if (inst == null || !inst.isInit) return StoredOrFirstConfigured();
        if (inst.curLang == NoLang && inst.startLang != null) return inst.startLang;
        return inst.curLang;
    }

    private static string StoredOrFirstConfigured()
    {
        string? stored = UtilityTool.CacheUtils.ReadKeyValue(LangKey);
        if (stored != null) return stored;
        string list = GameConfig.GetStringValue("Lang", "") ?? "";
        int comma = list.IndexOf(',');
        return comma < 0 ? list : list[..comma];
    }

    public bool IsDone() => state == LangState.Loaded;

    public bool IsValid() => isValid;

    /// <summary>The translation of <paramref name="oriText"/>, or the text itself when the current
    /// table has none.</summary>
    public string GetTextMap(string oriText)
    {
        var map = curTextMap;
        if (map == null || oriText == null) return oriText!;
        return map.TryGetValue(oriText, out var text) ? text : oriText;
    }

    /// <summary>The current language's text UI package id in place of the default one.</summary>
    public string GetUIPackageIdMap(string id)
    {
        if (id == null || id != defaultTextResId || string.IsNullOrEmpty(curLang)) return id!;
        return langProvider?.GetUIMap(curLang) is { } row ? row.resid : id;
    }

    /// <summary>The current language's text UI package name in place of the default one.</summary>
    public string GetUIPackageNameMap(string name)
    {
        if (name == null || name != defaultTextResName || string.IsNullOrEmpty(curLang)) return name!;
        return langProvider?.GetUIMap(curLang) is { } row ? row.resname : name;
    }

    /// <summary>The language's variant of an effect path: the folder (or file) right after the
    /// first "/Lang/" gets the suffix "_{curLang}" ("fx/Lang/hit/a.ab" → "fx/Lang/hit_en/a.ab").
    /// Unchanged when "UseLangEffect" is off, no language is set or the path has no "/Lang/".</summary>
    public string GetEffectResPath(string path)
    {
        const string marker = "/Lang/";
        if (path == null || !GameConfig.GetBoolValue("UseLangEffect", true) || string.IsNullOrEmpty(curLang)) return path!;
        int at = path.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return path;
        int restStart = at + marker.Length;
        int slash = path.IndexOf('/', restStart);
        if (slash < 0) return path + "_" + curLang;
        return string.Concat(path.AsSpan(0, slash), "_", curLang, path.AsSpan(slash));
    }

    private static string TimeOfDay() => DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Forgets the instance and the toolkit hooks it installed (a new session, or a test).</summary>
    internal static void Reset()
    {
        if (langManager != null) langManager.UninstallHooks();
        langManager = null;
    }
}
