/*
 * Runs InitStartLang against a LangHost holding a configured language list, an optional
 * langsSwitch value, a stored language and a LangMap file. Each test sets these up first, because
 * the choice is made during that call, and then reads startLang, GetCurLang or the log.
 * LangManager.Inst carries the result, so a test that chooses more than once calls
 * LangManager.Reset in between.
 */
using System.Text.Json.Nodes;
using GameLib;
using UtilityTool;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>The start language: the stored one, the device's through "LangMap", or the first
/// configured one, and the current language reported before and after the choice.</summary>
public sealed class StartLangTests
{
    /// <summary>
    /// Without langsSwitch the stored en is passed over for zh, the first configured language. With
    /// it, a stored language counts if it is configured, so fr gives way to the device's. LangMap
    /// keys match part of the device name, as Eng does in English. Japanese maps to ja, which is
    /// not in the list, so zh is used.
    /// </summary>
    public static TheoryData<string?, string?, string, bool, string> Cases => new()
    {
        // stored, langsSwitch, device language, LangMap present, expected start language
        { null, "1", "English", true, "en" },
        { null, null, "English", true, "zh" },
        { "en", null, "English", true, "zh" },
        { "en", "1", "ChineseSimplified", true, "en" },
        { "fr", "1", "English", true, "en" },
        { null, "1", "French", true, "zh" },
        { null, "1", "Japanese", true, "zh" },
        { null, "1", "English", false, "zh" },
        { null, "1", "", true, "zh" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_start_language_follows_the_stored_device_and_configured_languages(
        string? stored, string? langsSwitch, string device, bool withLangMap, string expected)
    {
        var data = new JsonObject();
        if (langsSwitch != null) data["langsSwitch"] = langsSwitch;
        using var host = new LangHost("zh,en", data);
        if (stored != null) CacheUtils.SaveKeyValue("lang", stored);
        if (withLangMap) host.WriteLangMap(("Chinese", "zh"), ("Eng", "en"), ("Japan", "ja"));
        Application.systemLanguage = device;

        // Before the choice GetCurLang reports the stored value unchecked, even fr, which the list
        // does not contain; with nothing stored it reports the first configured language.
        Assert.Equal(stored ?? "zh", LangManager.GetCurLang());
        LangManager.Inst.InitStartLang();

        Assert.True(LangManager.Inst.isInit);
        Assert.Equal(expected, LangManager.Inst.startLang);
        Assert.Equal(expected, LangManager.GetCurLang());
        Assert.True(LangManager.Inst.langSupportMap.ContainsKey("zh") && LangManager.Inst.langSupportMap.ContainsKey("en"));
    }

    [Fact]
    public void The_device_language_look_up_logs_what_it_found()
    {
        // The switch is on and nothing is stored, so each round gets as far as the device
        // language. The three rounds expect different messages, so a line logged by an earlier
        // round cannot satisfy a later check.
        using var host = new LangHost("zh,en", new JsonObject { ["langsSwitch"] = "1" });
        Application.systemLanguage = "French";
        LangManager.Inst.InitStartLang();
        Assert.True(host.Logged("LangManager InitStartLang can not find LangMap"));

        // The manager is reset but the host stays, so the LangMap written next is still there for
        // the English round.
        LangManager.Reset();
        host.WriteLangMap(("Eng", "en"));
        LangManager.Inst.InitStartLang();
        Assert.True(host.Logged("LangManager InitStartLang can not find sysLang:French"));

        LangManager.Reset();
        Application.systemLanguage = "English";
        LangManager.Inst.InitStartLang();
        Assert.True(host.Logged("LangManager InitStartLang find lang:en"));
        Assert.Equal("en", LangManager.Inst.startLang);
    }

    [Fact]
    public void A_broken_LangMap_is_logged_and_the_first_language_is_used()
    {
        using var host = new LangHost("zh,en", new JsonObject { ["langsSwitch"] = "1" });
        // The second row declares the first column int32, which Eng cannot be read as, so the
        // table fails to load.
        File.WriteAllText(Path.Combine(Application.resourcesPath, "LangMap.txt"), "lang,langID\nint32,string\nEng,en\n");
        LangManager.Inst.InitStartLang();
        Assert.Equal("zh", LangManager.Inst.startLang);
        Assert.Contains(host.Host.Errors, e => e.StartsWith("LangManager InitStartLang", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_configured_list_the_language_is_empty()
    {
        // An empty list leaves no first language to fall back on, and the boot language is then
        // empty too.
        using var host = new LangHost("");
        Assert.Equal("", LangManager.GetCurLang());
        LangManager.Inst.InitStartLang();
        Assert.Equal("", LangManager.Inst.startLang);
        Assert.Equal("", LangManager.GetCurLang());
        Assert.Equal("", GameMain.BootLanguage());
    }
}
