using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>The analytics SDK the client talks to. Instances are started by app id; an empty app
/// id names the default instance (the first one started). Calls to an instance that was never
/// started are ignored (said once in the log). The app id and server come from the configuration
/// keys "AnalyticsAppId" and "AnalyticsServerUrl".</summary>
[ScriptHidden]
public static class AnalyticsSdk
{
    private static readonly Dictionary<string, AnalyticsInstance> s_instances = new(StringComparer.Ordinal);
    private static AnalyticsInstance? s_default;
    private static bool s_warned;

    public static bool LogEnabled { get; private set; }

    internal static void ResetProcessState()
    {
        s_instances.Clear();
        s_default = null;
        s_warned = false;
        LogEnabled = false;
    }

    /// <summary>Starts an instance (again for the same app id: the running one is kept).</summary>
    public static AnalyticsInstance Start(string appId, string serverUrl)
    {
        appId ??= "";
        if (!s_instances.TryGetValue(appId, out var inst))
        {
            inst = new AnalyticsInstance(appId, serverUrl ?? "");
            s_instances[appId] = inst;
            Debug.Log("analytics: started " + (appId.Length == 0 ? "(no app id)" : appId) + (string.IsNullOrEmpty(serverUrl) ? "" : " for " + serverUrl));
        }
        s_default ??= inst;
        return inst;
    }

    /// <summary>Starts the default instance with the configured app id and server, the way the
    /// boot sequence does: default settings, log off, every kind of automatic event tracked.</summary>
    public static AnalyticsInstance StartFromConfig()
    {
        var inst = Start(GameConfig.GetStringValue("AnalyticsAppId", "") ?? "", GameConfig.GetStringValue("AnalyticsServerUrl", "") ?? "");
        EnableLog(false);
        inst.EnableAutoTrack(AnalyticsAutoTrack.All);
        return inst;
    }

    /// <summary>The instance of <paramref name="appId"/> (empty: the default one), or null.</summary>
    public static AnalyticsInstance? Instance(string appId = "")
    {
        var inst = string.IsNullOrEmpty(appId) ? s_default : s_instances.GetValueOrDefault(appId);
        if (inst == null && !s_warned)
        {
            s_warned = true;
            Debug.LogWarning("analytics: the SDK has not been started (\"openAnalytics\" is off); its calls are ignored");
        }
        return inst;
    }

    /// <summary>Forgets every instance (tests, and a process that stops analytics for good).</summary>
    public static void Shutdown()
    {
        s_instances.Clear();
        s_default = null;
        s_warned = false;
        LogEnabled = false;
    }

    public static void EnableLog(bool flag) => LogEnabled = flag;

    public static void Track(string name, Dictionary<string, object?> props, string appId) => Instance(appId)?.Track(AnalyticsEventKind.Track, name, null, props);
    public static void TrackFirst(string name, Dictionary<string, object?> props, string appId) => Instance(appId)?.Track(AnalyticsEventKind.First, name, null, props);
    public static void TrackUpdatable(string name, string eventId, Dictionary<string, object?> props, string appId) => Instance(appId)?.Track(AnalyticsEventKind.Updatable, name, eventId, props);
    public static void TrackOverwritable(string name, string eventId, Dictionary<string, object?> props, string appId) => Instance(appId)?.Track(AnalyticsEventKind.Overwritable, name, eventId, props);
    public static void Login(string accountId, string appId) => Instance(appId)?.Login(accountId);
    public static void Logout(string appId) => Instance(appId)?.Logout();
    public static void SetSuperProperties(Dictionary<string, object?> props, string appId) => Instance(appId)?.SetSuperProperties(props);
    public static void UnsetSuperProperty(string name, string appId) => Instance(appId)?.UnsetSuperProperty(name);
    public static void ClearSuperProperties(string appId) => Instance(appId)?.ClearSuperProperties();

    public static IReadOnlyDictionary<string, object?> GetSuperProperties(string appId) =>
        Instance(appId)?.SuperProperties ?? new Dictionary<string, object?>();

    public static void SetDynamicSuperProperties(IDynamicSuperProperties dynamic, string appId)
    {
        if (Instance(appId) is { } inst) inst.DynamicSuperProperties = dynamic;
    }

    public static void UserSet(Dictionary<string, object?> props, string appId) => Instance(appId)?.UserSet(props, onlyIfUnset: false);
    public static void UserSetOnce(Dictionary<string, object?> props, string appId) => Instance(appId)?.UserSet(props, onlyIfUnset: true);
    public static void UserAdd(Dictionary<string, object?> props, string appId) => Instance(appId)?.UserAdd(props);
    public static void UserUnset(string name, string appId) => Instance(appId)?.UserUnset(name);
    public static void UserDelete(string appId) => Instance(appId)?.UserDelete();
    public static void Flush(string appId) => Instance(appId)?.Flush();
    public static void SetTrackStatus(AnalyticsTrackStatus status, string appId) => Instance(appId)?.SetTrackStatus(status);

    public static Dictionary<string, object?> GetPresetProperties(string appId) =>
        Instance(appId)?.PresetProperties() ?? new Dictionary<string, object?>();
}
