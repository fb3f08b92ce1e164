using Wendmoor.Formats.Lang;
using System.Collections;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace GameLib;

// Loading a language: its text UI package first, then its translation table, both through the
// resource manager with this manager as the requester. Failures retry without limit.
public partial class LangManager : IReqAssets, IRequestUIPackage
{
    private Func<string, string>? m_TextHook, m_IdHook, m_NameHook;

    /// <summary>True while this manager is inside a resource-manager request, so that an error
    /// reported from within the request is retried on the next frame instead of recursing.</summary>
    private bool m_Requesting;
    private bool m_RetryPending;

    /// <summary>Starts <see cref="Init"/> on the shared routine runner.</summary>
    public Coroutine Run(Action? loadLangFinish) => RoutineManager.Inst.StartRoutine(Init(loadLangFinish));

    /// <summary>The step task that reads the default text UI package from the localisation
    /// tables, installs the translation hooks and loads the start language; it ends once the
    /// language is loaded.</summary>
    public IEnumerator Init(Action? loadLangFinish)
    {
        Debug.Log(string.Format("LangManager start {0}", TimeOfDay()));
        state = LangState.Idle;
        langProvider = DataManager.langProvider;
        defaultTextResId = langProvider.GetGlobalValue("defaultTextResId");
        if (defaultTextResId == null) Debug.LogError("---------LangManager Init error! defaultTextResId not found");
        defaultTextResName = langProvider.GetGlobalValue("defaultTextResName");
        if (defaultTextResName == null) Debug.LogError("---------LangManager Init error! defaultTextResName not found");
        InstallHooks();
        Load(startLang, loadLangFinish);
        while (state != LangState.Loaded) yield return null;
        Debug.Log(string.Format("LangManager end {0}", TimeOfDay()));
    }

    /// <summary>Switches to <paramref name="lang"/> (empty: the common texts only). The current
    /// language only marks the load done, without the callback; a call while a load runs is ignored.</summary>
    public void Load(string? lang, Action? loadLangFinish)
    {
        lang ??= string.Empty;
        if (lang == curLang)
        {
            state = LangState.Loaded;
            return;
        }
        if (state != LangState.Loaded && state != LangState.Idle) return;
        this.loadLangFinish = loadLangFinish;
        curLang = lang;
        state = LangState.LoadUIPackage;
        string package = lang.Length == 0 ? CommonTextPackage : string.Format("{0}_{1}", CommonTextPackage, lang);
        if (!string.IsNullOrEmpty(curUIPackageName))
        {
            // A package still waiting for release (a load cut short) goes now rather than never.
            if (!string.IsNullOrEmpty(lastUIPackageName)) Res.UnloadUIPackage(lastUIPackageName);
            lastUIPackageName = curUIPackageName;
        }
        curUIPackageName = package;
        RequestUIPackage();
    }

    /// <summary>The text UI package is in: the translation table is next, or the load is done for
    /// the empty language.</summary>
    public void OnLoadFinish(string uiName)
    {
        if (uiName != curUIPackageName)
        {
            Debug.Log("LangManager ignores the late UI package " + uiName);
            return;
        }
        if (string.IsNullOrEmpty(curLang))
        {
            curTextMap = null;
            SetLoadedState();
            return;
        }
        state = LangState.LoadText;
        if (curLangAssetId != 0)
        {
            if (lastLangAssetId != 0) Res.UnloadAssets(lastLangAssetId);
            lastLangAssetId = curLangAssetId;
            curLangAssetId = 0;
        }
        curLangName = string.Format(langFormatStr, curLang);
        RequestText();
    }

    /// <summary>The translation table is in: it becomes the current table and the load is done. A
    /// table that cannot be read is logged and leaves the texts untranslated.</summary>
    public void OnLoadFinish(int id, string assetPath, EngineObject obj)
    {
        if (!string.Equals(assetPath, curLangName, StringComparison.OrdinalIgnoreCase))
        {
            Debug.Log("LangManager ignores the late translation table " + assetPath);
            return;
        }
        Dictionary<string, string>? map = null;
        if (obj is TextAsset text)
        {
            map = LangTextTable.Parse(text.bytes, out string? error);
            if (map == null) Debug.LogError(string.Format("LangManager translation table {0} is malformed: {1}", assetPath, error));
        }
        else
        {
            Debug.LogError(string.Format("LangManager translation table {0} is not a text asset", assetPath));
        }
        if (map != null) langTextMap[assetPath] = map;
        curTextMap = map ?? new Dictionary<string, string>();
        SetLoadedState();
    }

    public void OnFinish(int id)
    {
    }

    /// <summary>A load failed: the failed step is requested again (bundle error counts cleared first).</summary>
    public void OnLoadError(string why)
    {
        Debug.LogWarning(string.Format("LangManager load error in {0}: {1}", state, why));
        Res.CleanBundlesErrorCount();
        if (!m_Requesting)
        {
            Retry();
            return;
        }
        if (m_RetryPending) return;
        m_RetryPending = true;
        RoutineManager.Inst.StartRoutine(RetryNextFrame());
    }

    private IEnumerator RetryNextFrame()
    {
        yield return null;
        m_RetryPending = false;
        Retry();
    }

    private void Retry()
    {
        if (state == LangState.LoadText)
        {
            if (curLangAssetId != 0) Res.UnloadAssets(curLangAssetId);
            curLangAssetId = 0;
            RequestText();
        }
        else if (state == LangState.LoadUIPackage)
        {
            Res.UnloadUIPackage(curUIPackageName);
            RequestUIPackage();
        }
    }

    /// <summary>The load is done: the previous text UI package and table are released, the
    /// language is stored and the finish callback runs.</summary>
    private void SetLoadedState()
    {
        state = LangState.Loaded;
        if (lastLangAssetId != 0)
        {
            Res.UnloadAssets(lastLangAssetId);
            lastLangAssetId = 0;
        }
        if (!string.IsNullOrEmpty(lastUIPackageName))
        {
            Res.UnloadUIPackage(lastUIPackageName);
            lastUIPackageName = null;
        }
        CacheUtils.SaveKeyValue(LangKey, curLang);
        try { loadLangFinish?.Invoke(); }
        catch (Exception e) { Debug.LogError("LangManager loadLangFinish error: " + e.Message); }
    }

    private void RequestUIPackage()
    {
        bool outer = m_Requesting;
        m_Requesting = true;
        try { Res.AsyncLoadUIPackage(curUIPackageName, this); }
        finally { m_Requesting = outer; }
    }

    private void RequestText()
    {
        bool outer = m_Requesting;
        m_Requesting = true;
        try { curLangAssetId = Res.AsyncLoadAsset(curLangName, this); }
        finally { m_Requesting = outer; }
    }

    private void InstallHooks()
    {
        m_TextHook ??= GetTextMap;
        m_IdHook ??= GetUIPackageIdMap;
        m_NameHook ??= GetUIPackageNameMap;
        UiConfig.textTranslator = m_TextHook;
        UiConfig.inputTranslator = m_TextHook;
        UiConfig.packageIdMapper = m_IdHook;
        UiConfig.packageNameMapper = m_NameHook;
        EffectManager.MapEffectPath = GetEffectResPath;
    }

    private void UninstallHooks()
    {
        if (m_TextHook != null && UiConfig.textTranslator == m_TextHook) UiConfig.textTranslator = null;
        if (m_TextHook != null && UiConfig.inputTranslator == m_TextHook) UiConfig.inputTranslator = null;
        if (m_IdHook != null && UiConfig.packageIdMapper == m_IdHook) UiConfig.packageIdMapper = null;
        if (m_NameHook != null && UiConfig.packageNameMapper == m_NameHook) UiConfig.packageNameMapper = null;
        if (EffectManager.MapEffectPath == (Func<string, string>)GetEffectResPath) EffectManager.MapEffectPath = null;
    }
}
