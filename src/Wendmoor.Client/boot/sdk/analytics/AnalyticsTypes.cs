namespace GameLib;

/// <summary>How the analytics SDK handles new data: <see cref="Normal"/> queues and sends,
/// <see cref="Pause"/> ignores it, <see cref="Stop"/> ignores it and drops what is queued,
/// <see cref="SaveOnly"/> queues without sending.</summary>
public enum AnalyticsTrackStatus
{
    Normal = 0,
    Pause = 1,
    Stop = 2,
    SaveOnly = 3,
}

/// <summary>Events the analytics SDK can track by itself.</summary>
[Flags]
public enum AnalyticsAutoTrack
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppCrash = 4,
    All = AppStart | AppEnd | AppCrash,
}

public enum AnalyticsEventKind
{
    Track,
    First,
    Updatable,
    Overwritable,
}

/// <summary>Something that supplies the properties added to every event at the time it is tracked.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object?>? GetDynamicSuperProperties();
}

/// <summary>One tracked event as the SDK queues and sends it: its properties are the super- and
/// dynamic super-properties with the event's own on top.</summary>
public sealed record AnalyticsEvent(AnalyticsEventKind Kind, string Name, string? EventId, IReadOnlyDictionary<string, object?> Properties,
    string? AccountId, string DistinctId, DateTime Time);
