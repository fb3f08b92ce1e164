/*
 * Collects analytics events and user properties in memory, with one status value gating what is
 * accepted and what leaves the queue. Track merges the property layers into an event, queues it
 * and calls Flush when the queue is full enough; Flush moves the queue to the sent list only in
 * Normal status. The account id and super-properties set beforehand are read at the moment of each
 * Track, so login and property calls affect later events only. Engine callbacks hooked by
 * EnableAutoTrack feed automatic events through AutoEvent into the same Track.
 */
using Wendmoor.Engine;

namespace GameLib;

/// <summary>One started instance of the analytics SDK. It keeps what a real SDK keeps on the
/// device (the queue of events, super-properties, the account id, the user properties it was
/// told about) and "sends" by moving flushed events to <see cref="Sent"/>: this build talks to
/// no analytics server.</summary>
public sealed class AnalyticsInstance
{
    /// <summary>Queued events past this count are sent at once.</summary>
    public const int FlushBulkSize = 20;

    /// <summary>Sent events kept for inspection.</summary>
    public const int SentKept = 1000;

    private readonly List<AnalyticsEvent> _queue = new();
    private readonly List<AnalyticsEvent> _sent = new();
    private readonly Dictionary<string, object?> _super = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _user = new(StringComparer.Ordinal);

    public AnalyticsInstance(string appId, string serverUrl)
    {
        AppId = appId;
        ServerUrl = serverUrl;
    }

    public string AppId { get; }
    public string ServerUrl { get; }
    public string DistinctId { get; } = SystemIdentity.DeviceUniqueIdentifier;
    public string? AccountId { get; private set; }
    public AnalyticsTrackStatus Status { get; private set; } = AnalyticsTrackStatus.Normal;
    public AnalyticsAutoTrack AutoTrack { get; private set; }
    public IDynamicSuperProperties? DynamicSuperProperties { get; set; }
    public bool UserDeleted { get; private set; }

    public IReadOnlyList<AnalyticsEvent> Queued => _queue;
    public IReadOnlyList<AnalyticsEvent> Sent => _sent;
    public IReadOnlyDictionary<string, object?> SuperProperties => _super;
    public IReadOnlyDictionary<string, object?> UserProperties => _user;

    /// <summary>
    /// SaveOnly still records events and changes but Flush holds them back; in other states the
    /// mutators guarded by this return without effect.
    /// </summary>
    private bool Accepts => Status is AnalyticsTrackStatus.Normal or AnalyticsTrackStatus.SaveOnly;

    public void Track(AnalyticsEventKind kind, string name, string? eventId, IReadOnlyDictionary<string, object?> props)
    {
        if (!Accepts) return;
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("analytics: an event needs a name");
            return;
        }
        // Later layers overwrite earlier ones: super-properties, then dynamic ones, then the
        // event's own. With level 1, 2 and 3 in that order, the event carries 3. Starting from a
        // copy keeps the event's values out of _super.
        var all = new Dictionary<string, object?>(_super, StringComparer.Ordinal);
        var dynamic = DynamicSuperProperties?.GetDynamicSuperProperties();
        if (dynamic != null) foreach (var kv in dynamic) all[kv.Key] = kv.Value;
        foreach (var kv in props) all[kv.Key] = kv.Value;
        var e = new AnalyticsEvent(kind, name, eventId, all, AccountId, DistinctId, DateTime.UtcNow);
        _queue.Add(e);
        if (AnalyticsSdk.LogEnabled) Debug.Log("analytics: " + kind + " " + name + (eventId == null ? "" : " " + eventId) + " " + AnalyticsJson.Encode(all));
        // The event that brings the queue to 20 triggers the flush itself. In SaveOnly, Flush
        // returns at once and the queue keeps growing.
        if (_queue.Count >= FlushBulkSize) Flush();
    }

    public void Login(string? accountId)
    {
        // An empty id is stored as null, the same state Logout leaves.
        if (Accepts) AccountId = string.IsNullOrEmpty(accountId) ? null : accountId;
    }

    public void Logout()
    {
        if (Accepts) AccountId = null;
    }

    public void SetSuperProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (!Accepts) return;
        foreach (var kv in props) _super[kv.Key] = kv.Value;
    }

    public void UnsetSuperProperty(string? name)
    {
        if (Accepts && name != null) _super.Remove(name);
    }

    public void ClearSuperProperties()
    {
        if (Accepts) _super.Clear();
    }

    public void UserSet(IReadOnlyDictionary<string, object?> props, bool onlyIfUnset)
    {
        if (!Accepts) return;
        UserDeleted = false;
        // With onlyIfUnset, a key already present keeps its value, even when that value is null.
        foreach (var kv in props)
            if (!onlyIfUnset || !_user.ContainsKey(kv.Key)) _user[kv.Key] = kv.Value;
    }

    /// <summary>Adds numbers to numeric user properties; values that are not numbers are refused.</summary>
    public void UserAdd(IReadOnlyDictionary<string, object?> props)
    {
        if (!Accepts) return;
        UserDeleted = false;
        foreach (var kv in props)
        {
            // Only long and double pass, the two number types AnalyticsJson decodes to; a boxed
            // int would be refused. A refused entry is skipped and the rest still apply.
            if (kv.Value is not (long or double))
            {
                Debug.LogError("analytics: UserAdd of " + kv.Key + " needs a number");
                continue;
            }
            object? old = _user.GetValueOrDefault(kv.Key);
            // Two longs stay long (5 + 2 gives 7), and any double makes the sum double (5 + 0.5
            // gives 5.5). A missing or non-numeric old value is replaced by the new number.
            _user[kv.Key] = (old, kv.Value) switch
            {
                (long a, long b) => a + b,
                (long a, double b) => a + b,
                (double a, long b) => a + b,
                (double a, double b) => a + b,
                _ => kv.Value,
            };
        }
    }

    public void UserUnset(string? name)
    {
        if (Accepts && name != null) _user.Remove(name);
    }

    public void UserDelete()
    {
        if (!Accepts) return;
        _user.Clear();
        UserDeleted = true;
    }

    public void Flush()
    {
        if (Status != AnalyticsTrackStatus.Normal || _queue.Count == 0) return;
        _sent.AddRange(_queue);
        _queue.Clear();
        // Drops the oldest entries first: 995 kept plus 20 new makes 1015, so the first 15 go.
        if (_sent.Count > SentKept) _sent.RemoveRange(0, _sent.Count - SentKept);
    }

    public void SetTrackStatus(AnalyticsTrackStatus status)
    {
        Status = status;
        if (status != AnalyticsTrackStatus.Stop) return;
        // Stopping drops everything kept on the device.
        _queue.Clear();
        _super.Clear();
        AccountId = null;
    }

    public void EnableAutoTrack(AnalyticsAutoTrack events)
    {
        // Must be computed before AutoTrack is overwritten: app_start is sent only when its flag
        // goes from off to on, so repeating the same call sends nothing.
        bool startNow = (events & AnalyticsAutoTrack.AppStart) != 0 && (AutoTrack & AnalyticsAutoTrack.AppStart) == 0;
        AutoTrack = events;
        if (events != AnalyticsAutoTrack.None && !_hooked)
        {
            _hooked = true;
            Application.focusChanged += OnFocus;
            Application.quitting += OnQuit;
            Application.logMessageReceived += OnLog;
        }
        if (startNow) AutoEvent(AnalyticsAutoTrack.AppStart, "app_start", null);
    }

    /// <summary>
    /// Set once and never cleared, so the handlers are subscribed a single time. After a change to
    /// None they still run, but AutoEvent filters them out.
    /// </summary>
    private bool _hooked;

    private void OnFocus(bool focus)
    {
        // Regaining focus counts as a start and losing it as an end, so one process can report
        // several pairs.
        if (focus) AutoEvent(AnalyticsAutoTrack.AppStart, "app_start", null);
        else AutoEvent(AnalyticsAutoTrack.AppEnd, "app_end", null);
    }

    private void OnQuit()
    {
        AutoEvent(AnalyticsAutoTrack.AppEnd, "app_end", null);
        // Runs after app_end is queued so that this last event is flushed too.
        Flush();
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Exception) AutoEvent(AnalyticsAutoTrack.AppCrash, "app_crash", message);
    }

    private void AutoEvent(AnalyticsAutoTrack kind, string name, string? reason)
    {
        if ((AutoTrack & kind) == 0) return;
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (reason != null) props["reason"] = reason;
        Track(AnalyticsEventKind.Track, name, null, props);
    }

    /// <summary>
    /// Screen sizes are cast to long to match the integer type of decoded properties. The zone
    /// offset is in hours and may be fractional, such as 5.5 for UTC+05:30.
    /// </summary>
    public Dictionary<string, object?> PresetProperties() => new(StringComparer.Ordinal)
    {
        ["os"] = Environment.OSVersion.Platform.ToString(),
        ["os_version"] = Environment.OSVersion.VersionString,
        ["device_id"] = DistinctId,
        ["device_model"] = SystemIdentity.DeviceModel,
        ["app_version"] = Application.version,
        ["bundle_id"] = Application.identifier,
        ["system_language"] = Application.systemLanguage,
        ["screen_width"] = (long)Screen.width,
        ["screen_height"] = (long)Screen.height,
        ["zone_offset"] = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalHours,
    };
}
