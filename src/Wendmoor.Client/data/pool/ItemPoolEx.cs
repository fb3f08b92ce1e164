using Wendmoor.Engine;
using Wendmoor.Scripting.Binding;

namespace GameLib;

/// <summary>Idle reusable objects grouped by key. A periodic pass destroys, per key, the oldest
/// idle object once its survive time has run out, as long as the key holds more than
/// <see cref="maxCacheCnt"/> idle objects. <see cref="Push"/> refuses (destroys) an object only
/// when more than <see cref="maxItemCnt"/> are idle, so the pool holds at most that many plus one.
/// A failing item call (a script table's included) is logged with the pool's name and goes on.</summary>
public class ItemPoolEx<Key, T> where Key : notnull where T : class, IItemPoolItem
{
    public string name = string.Empty;
    public float itemSurviveTime = 10.0f;
    public int maxCacheCnt = 3;
    public int maxItemCnt = 30;
    public float gcInterval = 1.0f;
    /// <summary>Milliseconds one key's expiry step may take before the pass stops.</summary>
    public float runInterval = 5.0f;
    public Dictionary<Key, List<T>> pool = new();
    public Dictionary<T, float> itemToSurviveTime = new(ReferenceEqualityComparer.Instance);
    public int curCnt;
    public float nextGCTime = float.MinValue;

    public void SetPoolOptions(int maxCacheCnt, int maxItemCnt, float itemSurviveTime)
    {
        this.maxCacheCnt = maxCacheCnt;
        this.maxItemCnt = maxItemCnt;
        this.itemSurviveTime = itemSurviveTime;
    }

    public void SetName(string name) => this.name = name;

    /// <summary>True while the pool keeps nothing: every pushed object is destroyed, nothing is
    /// handed out and the expiry pass does not run. This pool is never off; pools with a
    /// switch-off rule override it.</summary>
    protected virtual bool IsOff => false;

    /// <summary>Takes the oldest idle object of <paramref name="key"/>; false when there is none.</summary>
    public bool TryGet(Key key, out T? item)
    {
        if (IsOff || !pool.TryGetValue(key, out var list) || list.Count == 0)
        {
            item = null;
            return false;
        }
        item = list[0];
        list.RemoveAt(0);
        itemToSurviveTime.Remove(item);
        curCnt--;
        try
        {
            using var reports = ScriptCallbacks.ReportToCaller(item);
            item.OnGetFromPool();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} getFromPool item error:{1}", name, e.Message));
        }
        return true;
    }

    /// <summary>Keeps <paramref name="item"/> idle under <paramref name="key"/>, or destroys it
    /// when the pool is over its limit.</summary>
    public void Push(Key key, T item)
    {
        if (IsOff || curCnt > maxItemCnt)
        {
            DestroyItem(item, "destroy");
            return;
        }
        if (!pool.TryGetValue(key, out var list))
        {
            list = new List<T>();
            pool.Add(key, list);
        }
        list.Add(item);
        itemToSurviveTime[item] = Time.time + itemSurviveTime;
        curCnt++;
        try
        {
            using var reports = ScriptCallbacks.ReportToCaller(item);
            item.OnPushToPool();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} pushToPool item error:{1}", name, e.Message));
        }
    }

    /// <summary>The expiry pass; the owner calls it every frame with the engine time.</summary>
    public void Update(float curTime)
    {
        if (IsOff || !(curTime > nextGCTime)) return;
        if (pool.Count > 0)
        {
            foreach (var entry in pool)
            {
                long start = GetMilliseconds();
                var list = entry.Value;
                if (list.Count > maxCacheCnt)
                {
                    var oldest = list[0];
                    if (itemToSurviveTime.TryGetValue(oldest, out float surviveTime) && curTime >= surviveTime)
                    {
                        list.RemoveAt(0);
                        itemToSurviveTime.Remove(oldest);
                        curCnt--;
                        DestroyItem(oldest, "destroy");
                    }
                }
                if (GetMilliseconds() - start > runInterval) break;
            }
        }
        nextGCTime = curTime + gcInterval;
    }

    /// <summary>Destroys every idle object and empties the pool.</summary>
    public void Clear()
    {
        foreach (var entry in pool)
            foreach (var item in entry.Value)
                DestroyItem(item, "clear");
        pool.Clear();
        itemToSurviveTime.Clear();
        curCnt = 0;
    }

    /// <summary>The local wall-clock time in whole milliseconds.</summary>
    public long GetMilliseconds() => DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond;

    private void DestroyItem(T item, string what)
    {
        try
        {
            using var reports = ScriptCallbacks.ReportToCaller(item);
            item.Destroy();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} {1} item error:{2}", name, what, e.Message));
        }
    }
}
