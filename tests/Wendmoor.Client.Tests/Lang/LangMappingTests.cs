/*
 * Two of these tests build a LangManager by hand through Manager, so the text, package and
 * effect-path look-ups answer from values set in memory. They then change the language, the text
 * map or the config and look again. The last test drives the load state instead, so it works on
 * the shared LangManager.Inst inside a LangHost.
 */
using System.Text.Json.Nodes;
using GameLib;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>What the installed hooks answer: translated texts, the language's text UI package id
/// and name, and language-dependent effect paths; and the load requests that need no resources.</summary>
public sealed class LangMappingTests
{
    /// <summary>
    /// The langUIMap gets an entry for en alone, so under another curLang the package look-ups find
    /// nothing to map to and hand back their argument.
    /// </summary>
    private static LangManager Manager(string curLang)
    {
        var provider = new LangProvider();
        provider.langUIMap["en"] = new LangUIMap { lang = "en", resid = "t001", resname = "CommonText_en" };
        return new LangManager
        {
            curLang = curLang,
            langProvider = provider,
            defaultTextResId = "t000",
            defaultTextResName = "CommonText",
            curTextMap = new Dictionary<string, string> { ["Start"] = "Begin" },
        };
    }

    [Fact]
    public void Texts_and_the_default_text_package_map_to_the_current_language()
    {
        var m = Manager("en");
        Assert.Equal("Begin", m.GetTextMap("Start"));
        Assert.Equal("Other", m.GetTextMap("Other"));
        Assert.Equal("t001", m.GetUIPackageIdMap("t000"));
        Assert.Equal("CommonText_en", m.GetUIPackageNameMap("CommonText"));
        // Having an en entry is not enough: the package asked for must be the default text
        // package, so Hud and t009 come back unchanged.
        Assert.Equal("Hud", m.GetUIPackageNameMap("Hud"));
        Assert.Equal("t009", m.GetUIPackageIdMap("t009"));

        m.curLang = "fr";
        Assert.Equal("t000", m.GetUIPackageIdMap("t000"));
        Assert.Equal("CommonText", m.GetUIPackageNameMap("CommonText"));
        m.curLang = "";
        Assert.Equal("CommonText", m.GetUIPackageNameMap("CommonText"));

        // A null text map acts like a missing key: the key itself is the text.
        m.curTextMap = null;
        Assert.Equal("Start", m.GetTextMap("Start"));
        // Missing global keys leave the defaults null: nothing maps.
        m.curLang = "en";
        m.defaultTextResId = m.defaultTextResName = null;
        Assert.Equal("t000", m.GetUIPackageIdMap("t000"));
        Assert.Equal("CommonText", m.GetUIPackageNameMap("CommonText"));
    }

    /// <summary>
    /// The suffix goes on the single segment after the first "/Lang/", so fx/Lang/a/Lang/b becomes
    /// fx/Lang/a_en/Lang/b. The match is case-sensitive and needs the leading slash, which leaves
    /// fx/lang/hit/a.ab and Lang/hit alone.
    /// </summary>
    [Theory]
    [InlineData("en", true, "fx/Lang/hit/a.ab", "fx/Lang/hit_en/a.ab")]
    [InlineData("en", true, "fx/Lang/hit", "fx/Lang/hit_en")]
    [InlineData("en", true, "fx/Lang/hit/deep/a.ab", "fx/Lang/hit_en/deep/a.ab")]
    [InlineData("en", true, "fx/Lang/a/Lang/b", "fx/Lang/a_en/Lang/b")]
    [InlineData("en", true, "fx/lang/hit/a.ab", "fx/lang/hit/a.ab")]
    [InlineData("en", true, "Lang/hit", "Lang/hit")]
    [InlineData("en", false, "fx/Lang/hit/a.ab", "fx/Lang/hit/a.ab")]
    [InlineData("", true, "fx/Lang/hit/a.ab", "fx/Lang/hit/a.ab")]
    public void Effect_paths_under_Lang_take_the_language_suffix(string lang, bool useLangEffect, string path, string expected)
    {
        GameConfig.m_Config = new JsonObject { ["UseLangEffect"] = useLangEffect };
        try
        {
            Assert.Equal(expected, Manager(lang).GetEffectResPath(path));
        }
        finally
        {
            // The config is static, so it is cleared even when the assertion fails; otherwise
            // later tests would see this flag.
            GameConfig.m_Config = null;
        }
    }

    [Fact]
    public void Loading_the_current_language_marks_it_loaded_without_the_callback_and_a_running_load_ignores_others()
    {
        using var host = new LangHost();
        var m = LangManager.Inst;
        m.curLang = "en";
        m.state = LangState.LoadText;
        var calls = 0;
        // With the state at LoadText, a request for another language changes neither the state nor
        // curLang.
        m.Load("zh", () => calls++);
        Assert.Equal(LangState.LoadText, m.state);
        Assert.Equal("en", m.curLang);

        m.Load("en", () => calls++);
        Assert.Equal(LangState.Loaded, m.state);
        Assert.True(m.IsDone());
        Assert.Equal(0, calls);
        Assert.Null(m.loadLangFinish);
    }
}
