/*
 * Prepares the static state that the localisation code reads, such as paths, caches and
 * configuration, and clears it again afterwards. The constructor clears the caches and resets the
 * manager before it creates the boot component, so nothing from an earlier test is seen. Since
 * this state is static, two instances must not be alive at once.
 */
using System.Text.Json.Nodes;
using GameLib;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Lang;

/// <summary>A headless host on a virtual clock with a fresh configuration, key-value store,
/// built-in resources folder, boot component and localisation manager; all of it is put back on
/// dispose.</summary>
internal sealed class LangHost : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-lang-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// paths are replaced.
    /// </summary>
    private readonly string _oldResources = Application.resourcesPath;
    private readonly string _oldSystemLanguage = Application.systemLanguage;

    /// <summary>
    /// True only when the constructor made the host itself; a host passed in stays the caller's to
    /// dispose.
    /// </summary>
    private readonly bool _ownsHost;

    public LangHost(string langs = "zh,en", JsonObject? versionData = null, TestWorld? host = null)
    {
        Application.persistentDataPath = Path.Combine(_dir, "data");
        Application.resourcesPath = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Application.resourcesPath);
        CacheUtils.dataPath = null;
        CacheUtils.jsonData = null;
        GameConfig.m_Config = new JsonObject { ["Lang"] = langs };
        OtherTools.m_Tools = null;
        LangManager.Reset();
        UiConfig.Reset();
        _ownsHost = host == null;
        Host = host ?? new TestWorld(0.1);
        Main = new GameObject("GameMain").AddComponent<GameMain>();
        Main.resVersionData = versionData;
    }

    public TestWorld Host { get; }
    public GameMain Main { get; }

    /// <summary>Writes the built-in "LangMap" table (CSV text: names line, types line, rows).</summary>
    public void WriteLangMap(params (string Lang, string LangID)[] rows)
    {
        // One row ("zh", "1") gives the text "lang,langID\nstring,string\nzh,1\n". Values are not
        // quoted, so they must hold no comma or line break.
        var text = "lang,langID\nstring,string\n" + string.Concat(rows.Select(r => r.Lang + "," + r.LangID + "\n"));
        File.WriteAllText(Path.Combine(Application.resourcesPath, LangManager.LangMapAsset + ".txt"), text);
    }

    /// <summary>
    /// Matches a whole line, not a part of it.
    /// </summary>
    public bool Logged(string text) => Host.Lines.Any(l => l.Text == text);

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
        EngineObject.DestroyImmediate(Main.gameObject);
        LangManager.Reset();
        UiConfig.Reset();
        OtherTools.m_Tools = null;
        GameConfig.m_Config = null;
        CacheUtils.dataPath = null;
        CacheUtils.jsonData = null;
        Application.resourcesPath = _oldResources;
        Application.systemLanguage = _oldSystemLanguage;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
