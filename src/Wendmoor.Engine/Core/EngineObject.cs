namespace Wendmoor.Engine;

/// <summary>Base of every engine object: a name, an instance id and a destroyed flag.
/// <see cref="Destroy"/> is deferred to the end of the frame; <see cref="IsAlive"/> is the
/// "not null and not destroyed" test.</summary>
public abstract class EngineObject
{
    [NoReset("object ids only need to be unique in the process")]
    private static int s_nextId;

    // Every object still in memory, held weakly: the diagnostics count them by type.
    [NoReset("weak: an entry goes with its object")]
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, object?> s_all = new();

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        s_all.Add(this, null);
    }

    /// <summary>The objects in memory that are not destroyed, counted by type name (sorted by name).</summary>
    public static SortedDictionary<string, int> CountByType()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (obj, _) in s_all)
        {
            if (obj.IsDestroyed) continue;
            string type = obj.GetType().Name;
            counts[type] = counts.TryGetValue(type, out int n) ? n + 1 : 1;
        }
        return counts;
    }

    public virtual string name { get; set; } = "";
    public int InstanceId { get; }
    public bool IsDestroyed { get; private set; }

    public int GetInstanceID() => InstanceId;

    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>Destroys the object at the end of the current frame (immediately when no host runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var host = EngineHost.CurrentOrNull;
        if (host == null) DestroyImmediate(obj);
        else host.QueueDestroy(obj!);
    }

    /// <summary>A new active, parentless copy of <paramref name="original"/> and its children, with
    /// the components' authored values; references inside the copied tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject original) => ObjectTemplate.Capture(original).Instantiate();

    /// <summary>A new active, parentless object tree built from <paramref name="template"/>.</summary>
    public static GameObject Instantiate(ObjectTemplate template) => template.Instantiate();

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroyObject();
        IsDestroyed = true;
    }

    /// <summary>Releases what the object holds; called once, before it is marked destroyed.</summary>
    protected virtual void OnDestroyObject() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
