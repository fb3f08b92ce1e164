/*
 * Drives the language manager through complete loads, frame by frame, with bundles from a
 * temporary disk or from the sample content. Start sets up the resource host, the language host on
 * the same clock, and the provider rows, then picks the start language. Run begins the first load
 * and Load switches later; each goes through the UI package and then the translation table before
 * the state is Loaded. The loaders, packages and provider are static, so Dispose has to empty them
 * between tests.
 */
using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Scripting;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>Loading languages through the resource manager over a package disk: the start
/// language, switches with their releases and callback, the empty language, retries of failed
/// loads and a broken translation table.</summary>
public sealed class LangLoadTests : IDisposable
{
    /// <summary>
    /// The keys decide which bundles LangDisk writes. The empty language gets a package but no
    /// table.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new()
    {
        ["zh"] = new() { ["Start"] = "开始" },
        ["en"] = new() { ["Start"] = "Begin" },
        [""] = new(),
    };

    private LangDisk? _disk;
    private ResHost? _res;
    private LangHost? _lang;

    /// <summary>
    /// Prepares everything up to InitStartLang but loads nothing yet; the test calls Run itself.
    /// Without a disk the sample content is mounted instead.
    /// </summary>
    private LangManager Start(LangDisk? disk)
    {
        _disk = disk;
        _res = disk == null ? new ResHost(mountSample: true) : new ResHost(disk: disk.Folder);
        _res.LoadIndex();
        // Sharing the resource host's world keeps both on one clock, so the frames run through
        // _res also advance the language manager.
        _lang = new LangHost("zh,en", null, _res.Host);
        var provider = DataManager.langProvider;
        // These ids and names must match the packages that LangDisk writes: "id" with CommonText,
        // "idzh" with CommonText_zh.
        provider.langGlobalMap["defaultTextResId"] = new LangGlobalData { id = "defaultTextResId", strvalue = "id" };
        provider.langGlobalMap["defaultTextResName"] = new LangGlobalData { id = "defaultTextResName", strvalue = "CommonText" };
        foreach (var lang in new[] { "zh", "en" })
            provider.langUIMap[lang] = new LangUIMap { lang = lang, resid = "id" + lang, resname = "CommonText_" + lang };
        var m = LangManager.Inst;
        m.InitStartLang();
        return m;
    }

    public void Dispose()
    {
        // The language host goes first and leaves the shared world alone, which is released with
        // _res after the static loaders and packages have been cleared.
        _lang?.Dispose();
        ((ITableSource)DataManager.langProvider).ClearData();
        foreach (var loader in Res.s_UILoaders.Values) loader.Discard();
        Res.s_UILoaders.Clear();
        Res.s_ToRemoveUILoaders.Clear();
        UiPackage.RemoveAllPackages();
        _res?.Dispose();
        _disk?.Dispose();
    }

    [Fact]
    public void The_start_language_loads_then_a_switch_releases_the_old_package_and_table_and_calls_back()
    {
        var m = Start(new LangDisk(Tables));
        var init = m.Run(null);
        _res!.FramesUntil(() => init.IsDone);

        Assert.Equal(LangState.Loaded, m.state);
        Assert.Equal("zh", m.curLang);
        Assert.Equal("zh", CacheUtils.ReadKeyValue("lang"));
        // The field keeps its source text "Start"; the translation shows only in shownText.
        Assert.Equal("开始", new UiTextField { text = "Start" }.shownText);
        // Lookups by the common name or id lead to the current language's package, so callers need
        // not know the language.
        Assert.Equal("CommonText_zh", UiPackage.GetByName("CommonText")!.name);
        Assert.Equal("CommonText_zh", UiPackage.GetById("id")!.name);
        Assert.Contains(_lang!.Host.Lines, l => l.Text.StartsWith("LangManager end ", StringComparison.Ordinal));
        // Kept now because the switch replaces curLangAssetId, and the old id is needed to check
        // the release.
        int zhAsset = m.curLangAssetId;
        Assert.NotEqual(0, zhAsset);

        var calls = 0;
        m.Load("en", () => calls++);
        // The state changes inside Load itself, before any frame runs, so the IsDone wait below
        // cannot end on the previous load.
        Assert.Equal(LangState.LoadUIPackage, m.state);
        _res.FramesUntil(m.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal("Begin", new UiTextField { text = "Start" }.shownText);
        Assert.Equal("CommonText_en", UiPackage.GetByName("CommonText")!.name);
        Assert.Equal("en", LangManager.GetCurLang());
        Assert.Equal("en", CacheUtils.ReadKeyValue("lang"));
        // The previous language's package reference and asset request are given back.
        Assert.Equal(0, Res.s_UILoaders["CommonText_zh"].Reference);
        // The old package's loader stays in the dictionary at reference 0, while the new one holds
        // exactly one.
        Assert.Equal(1, Res.s_UILoaders["CommonText_en"].Reference);
        Assert.False(Res.s_AssetLoaders.ContainsKey(zhAsset));
        Assert.Equal(0, m.lastLangAssetId);
        Assert.Null(m.lastUIPackageName);

        // Back again: both tables stay cached, the callback runs once more.
        m.Load("zh", () => calls++);
        _res.FramesUntil(m.IsDone);
        Assert.Equal(2, calls);
        Assert.Equal(2, m.langTextMap.Count);
        Assert.Equal("开始", m.GetTextMap("Start"));
        Assert.Empty(_res.Errors);
    }

    [Fact]
    public void The_sample_content_carries_a_text_package_and_a_table_for_each_configured_language()
    {
        var m = Start(null);
        var init = m.Run(null);
        _res!.FramesUntil(() => init.IsDone);
        Assert.Equal("zh", m.curLang);
        Assert.Equal("聊天", new UiTextField { text = "Chat" }.shownText);
        Assert.Equal("CommonText_zh", UiPackage.GetByName("CommonText")!.name);
        m.Load("en", null);
        _res.FramesUntil(m.IsDone);
        // The English table gives the same word as the key, so the proof of the switch is that
        // "聊天" is no longer shown.
        Assert.Equal("Chat", new UiTextField { text = "Chat" }.shownText);
        Assert.IsType<UiComponent>(UiPackage.CreateObject("CommonText", "Texts"));
        Assert.Empty(_res.Errors);
    }

    [Fact]
    public void The_empty_language_loads_only_the_common_package_and_translates_nothing()
    {
        var m = Start(new LangDisk(Tables));
        var init = m.Run(null);
        _res!.FramesUntil(() => init.IsDone);
        var done = false;
        m.Load("", () => done = true);
        _res.FramesUntil(m.IsDone);
        Assert.True(done);
        // With no table in use, texts come out as their own keys.
        Assert.Null(m.curTextMap);
        Assert.Equal("Start", new UiTextField { text = "Start" }.shownText);
        Assert.Equal("CommonText", m.curUIPackageName);
        Assert.Equal("CommonText", UiPackage.GetByName("CommonText")!.name);
        // The empty language is stored as a choice too, as an empty value.
        Assert.Equal("", CacheUtils.ReadKeyValue("lang"));
    }

    [Fact]
    public void A_missing_translation_table_is_retried_every_frame_without_growing_and_other_loads_wait()
    {
        var m = Start(new LangDisk(Tables, withTextBundles: false));
        // The returned operation is not awaited, since this load can never finish.
        m.Run(null);
        _res!.FramesUntil(() => m.state == LangState.LoadText);
        _res.Frames(20);

        Assert.Equal(LangState.LoadText, m.state);
        Assert.True(_res.Count("LangManager load error in LoadText") > 5);
        // Each retry must drop its failed request before making a new one; otherwise the loaders
        // would pile up by one per attempt.
        Assert.Single(Res.s_AssetLoaders);
        Assert.Equal(m.curLangAssetId, Res.s_AssetLoaders.Keys.Single());
        // A switch to another language during a load is ignored, so the current language stays
        // "zh".
        m.Load("en", null);
        Assert.Equal("zh", m.curLang);
    }

    [Fact]
    public void A_missing_text_package_is_retried_and_a_broken_table_leaves_texts_untranslated()
    {
        // The disk holds only "en" while the start language is "zh", so the very first step, the
        // package, fails.
        var m = Start(new LangDisk(new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["Start"] = "Begin" } }));
        m.Run(null);
        _res!.Frames(20);
        Assert.Equal(LangState.LoadUIPackage, m.state);
        Assert.True(_res.Count("LangManager load error in LoadUIPackage") > 3);

        // The current language forces the state; a switch to a language with a broken table then loads.
        m.Load("zh", null);
        Assert.True(m.IsDone());
        // Must happen before the switch, while the table has not been read yet.
        _disk!.Corrupt("en");
        m.Load("en", null);
        _res.FramesUntil(m.IsDone);
        Assert.Contains(_res.Errors, e => e.StartsWith("LangManager translation table Assets/Lang/en.txt is malformed", StringComparison.Ordinal));
        // A malformed table is logged and not cached, yet the load still completes; the lookup
        // then returns the key itself.
        Assert.Equal("Start", m.GetTextMap("Start"));
        Assert.Empty(m.langTextMap);
    }

    [Fact]
    public void Scripts_switch_the_language_with_a_finish_function_and_read_the_current_one()
    {
        var m = Start(new LangDisk(Tables));
        var init = m.Run(null);
        _res!.FramesUntil(() => init.IsDone);
        using var env = new LuaEnv();
        ScriptBindings.Install(env);
        // The state is stored right after Load, within the same chunk, so no frame can run in
        // between.
        env.DoString(@"
            finished = 0
            local lm = GameLib.LangManager.Inst
            lm:Load('en', function() finished = finished + 1 end)
            state = lm.state");
        // The enum reaches Lua as an integer and comes back as a long, hence the cast.
        Assert.Equal((long)LangState.LoadUIPackage, env.DoString("return state")[0]);
        _res.FramesUntil(m.IsDone);
        var r = env.DoString(@"
            local lm = GameLib.LangManager.Inst
            return finished, GameLib.LangManager.GetCurLang(), lm:GetTextMap('Start'), lm:IsDone(),
                GameLib.DataManager.langProvider:GetUIMap('en').resname");
        // The finish function ran exactly once, and only after frames were run outside the script.
        Assert.Equal(new object?[] { 1L, "en", "Begin", true, "CommonText_en" }, r);
    }
}
