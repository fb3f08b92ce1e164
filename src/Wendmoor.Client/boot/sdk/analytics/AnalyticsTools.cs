using Wendmoor.Engine;

namespace GameLib;

/// <summary>The scripts' entry to the analytics SDK: events and user properties with their
/// properties given as JSON object text. Every call goes to the SDK's default instance. Text
/// that does not decode is logged and the event or change is dropped; nothing raises to the scripts.</summary>
public static class AnalyticsTools
{
    /// <summary>The default instance of the SDK.</summary>
    private const string AppId = "";

    public static void Track(string eventName, string props) =>
        WithProps(nameof(Track), props, p => AnalyticsSdk.Track(eventName, p, AppId));

    public static void FirstEvent(string eventName, string props) =>
        WithProps(nameof(FirstEvent), props, p => AnalyticsSdk.TrackFirst(eventName, p, AppId));

    public static void UpdatableEvent(string eventName, string eventID, string props) =>
        WithProps(nameof(UpdatableEvent), props, p => AnalyticsSdk.TrackUpdatable(eventName, eventID, p, AppId));

    public static void OverWritableEvent(string eventName, string eventID, string props) =>
        WithProps(nameof(OverWritableEvent), props, p => AnalyticsSdk.TrackOverwritable(eventName, eventID, p, AppId));

    public static void Login(string roleID) => AnalyticsSdk.Login(roleID, AppId);

    public static void Logout() => AnalyticsSdk.Logout(AppId);

    public static void SetSuperProperties(string props) =>
        WithProps(nameof(SetSuperProperties), props, p => AnalyticsSdk.SetSuperProperties(p, AppId));

    public static void UnsetSuperProperty(string name) => AnalyticsSdk.UnsetSuperProperty(name, AppId);

    public static void ClearSuperProperties() => AnalyticsSdk.ClearSuperProperties(AppId);

    /// <summary>The super-properties as JSON object text.</summary>
    public static string GetSuperProperties() => AnalyticsJson.Encode(AnalyticsSdk.GetSuperProperties(AppId));

    public static void SetDynamicSuperProperties(SuperPropertiesCallBack? callback)
    {
        if (callback == null) return;
        AnalyticsSdk.SetDynamicSuperProperties(new DynamicProp(callback), AppId);
    }

    public static void UserSet(string props) => WithProps(nameof(UserSet), props, p => AnalyticsSdk.UserSet(p, AppId));

    public static void UserSetOnce(string props) => WithProps(nameof(UserSetOnce), props, p => AnalyticsSdk.UserSetOnce(p, AppId));

    public static void UserAdd(string props) => WithProps(nameof(UserAdd), props, p => AnalyticsSdk.UserAdd(p, AppId));

    public static void UserUnset(string name) => AnalyticsSdk.UserUnset(name, AppId);

    public static void UserUnsetList(string[]? names)
    {
        if (names == null || names.Length == 0) return;
        foreach (var n in names) AnalyticsSdk.UserUnset(n, AppId);
    }

    public static void UserDelete() => AnalyticsSdk.UserDelete(AppId);

    public static void Flush() => AnalyticsSdk.Flush(AppId);

    public static void SetTrackStatus(AnalyticsTrackStatus status) => AnalyticsSdk.SetTrackStatus(status, AppId);

    public static void EnableLog(bool flag) => AnalyticsSdk.EnableLog(flag);

    /// <summary>The SDK's preset event properties as JSON object text.</summary>
    public static string GetPresetProperties() => AnalyticsJson.Encode(AnalyticsSdk.GetPresetProperties(AppId));

    /// <summary>One preset property as text, or null when there is no such property.</summary>
    public static string? GetPresetProperty(string key) =>
        key != null && AnalyticsSdk.GetPresetProperties(AppId).TryGetValue(key, out var v) ? AnalyticsJson.Text(v) : null;

    private static void WithProps(string operation, string props, Action<Dictionary<string, object?>> call)
    {
        try
        {
            call(AnalyticsJson.DecodeObject(props));
        }
        catch (Exception e)
        {
            Debug.LogError("-------" + nameof(AnalyticsTools) + "." + operation + ":" + e.Message);
        }
    }
}
