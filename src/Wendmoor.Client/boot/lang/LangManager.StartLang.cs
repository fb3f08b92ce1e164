using Wendmoor.Formats.Lang;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

// Choosing the language at start: the stored one, the device's, or the first configured one.
public partial class LangManager
{
    /// <summary>Name of the built-in table that maps device language names to language codes.</summary>
    public const string LangMapAsset = LangFiles.MapAsset;

    /// <summary>Chooses <see cref="startLang"/>: the stored language when it is supported (unless
    /// language switching is off, when the first configured language wins), else the device
    /// language through "LangMap" when switching is on, else the first configured language.</summary>
    public void InitStartLang()
    {
        string? stored = CacheUtils.ReadKeyValue(LangKey);
        string[] supported = (GameConfig.GetStringValue("Lang", "") ?? "").Split(',');
        foreach (var lang in supported) langSupportMap[lang] = true;
        bool switchOn = (GameMain.InstOrNull?.getPath("langsSwitch") ?? "") == "1";

        string? choice;
        if (stored != null && langSupportMap.ContainsKey(stored))
            choice = !switchOn && supported.Length > 0 ? supported[0] : stored;
        else
            choice = DeviceLanguageChoice(switchOn) ?? (supported.Length > 0 ? supported[0] : "");

        Debug.Assert(choice != null, "LangManager InitStartLang chose no language");
        startLang = choice;
        isInit = true;
    }

    /// <summary>The supported language the device language maps to, or null.</summary>
    private string? DeviceLanguageChoice(bool switchOn)
    {
        string device = OtherTools.Inst.GetCurDeviceLanguage() ?? "";
        if (device.Length == 0 || !switchOn) return null;
        var rows = ReadLangMap();
        if (rows == null)
        {
            Debug.Log("LangManager InitStartLang can not find LangMap");
            return null;
        }
        LangMap? found = null;
        foreach (var row in rows)
        {
            if (row.lang != null && device.Contains(row.lang, StringComparison.Ordinal))
            {
                found = row;
                break;
            }
        }
        if (found == null || found.langID == null)
        {
            Debug.Log("LangManager InitStartLang can not find sysLang:" + device);
            return null;
        }
        Debug.Log("LangManager InitStartLang find lang:" + found.langID);
        return langSupportMap.ContainsKey(found.langID) ? found.langID : null;
    }

    /// <summary>The rows of the built-in "LangMap" table in order; null when it is missing or
    /// cannot be read (the reason is logged).</summary>
    private static List<LangMap>? ReadLangMap()
    {
        if (Resources.Load<TextAsset>(LangMapAsset) is not { } asset) return null;
        try
        {
            var loader = new CSVLoaderEx();
            if (!loader.Load(asset.text))
            {
                Debug.LogError("LangManager InitStartLang: the header lines of LangMap are malformed");
                return null;
            }
            var factory = CSVReader<LangMap>.Build(loader);
            int count = loader.RowCount();
            var rows = new List<LangMap>(count);
            for (int i = 0; i < count; i++) rows.Add(factory.ProcessRow(i));
            return rows;
        }
        catch (Exception e)
        {
            Debug.LogError("LangManager InitStartLang: LangMap could not be read: " + e.Message);
            return null;
        }
    }
}
