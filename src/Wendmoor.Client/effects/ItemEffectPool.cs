using Wendmoor.Engine;

namespace GameLib;

/// <summary>Ended effects parked, still instantiated, by template path, to be played again without
/// a load. A periodic sweep destroys, per path, the oldest parked effect once its survive time has
/// run out, as long as that path holds more than <see cref="maxCacheCnt"/> effects.
/// <see cref="Push"/> refuses (destroys) an effect only when more than <see cref="maxItemCnt"/>
/// are parked, so at most that many plus one wait. A capacity of 0 switches the pool off.</summary>
internal class ItemEffectPool
{
    public string name = string.Empty;
    public float itemSurviveTime = 10.0f;
    public int maxCacheCnt = 3;
    public int maxItemCnt = 30;
    public float gcInterval = 1.0f;
    /// <summary>Milliseconds of wall-clock time one path's expiry step may take before the sweep stops.</summary>
    public float runInterval = 5.0f;
    public Dictionary<string, List<EffectItem>> pool = new();
    public Dictionary<EffectItem, float> itemToSurviveTime = new(ReferenceEqualityComparer.Instance);
    public int curCnt;
    public float nextGCTime = float.MinValue;

    public int GetCnt() => curCnt;

    public void SetPoolOptions(int maxCacheCnt, int maxItemCnt, float itemSurviveTime)
    {
        this.maxCacheCnt = maxCacheCnt;
        this.maxItemCnt = maxItemCnt;
        this.itemSurviveTime = itemSurviveTime;
    }

    public void SetMaxItemCount(int maxItemCnt) => this.maxItemCnt = maxItemCnt;

    public void SetName(string name) => this.name = name;

    /// <summary>The local wall-clock time in whole milliseconds.</summary>
    public long GetMilliseconds() => DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Takes the oldest parked effect of <paramref name="key"/>; false when there is
    /// none or the pool is off.</summary>
    public bool TryGet(string key, out EffectItem? item)
    {
        if (maxItemCnt == 0 || !pool.TryGetValue(key, out var list) || list.Count == 0)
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
            item.OnGetFromPool();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} getFromPool item error:{1}", name, e.Message));
        }
        return true;
    }

    /// <summary>Keeps <paramref name="item"/> waiting under <paramref name="key"/>, or destroys it
    /// when the pool is off or over its limit.</summary>
    public void Push(string key, EffectItem item)
    {
        if (maxItemCnt == 0 || curCnt > maxItemCnt)
        {
            DestroyItem(item, "destroy");
            return;
        }
        if (!pool.TryGetValue(key, out var list))
        {
            list = new List<EffectItem>();
            pool.Add(key, list);
        }
        itemToSurviveTime[item] = Time.time + itemSurviveTime;
        curCnt++;
        list.Add(item);
        try
        {
            item.OnPushToPool();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} pushToPool item error:{1}", name, e.Message));
        }
    }

    /// <summary>The expiry sweep; the owner calls it every frame with the engine time. It runs at
    /// most once per <see cref="gcInterval"/> and removes at most one effect per path.</summary>
    public void Update(float curTime)
    {
        if (maxItemCnt == 0 || !(curTime > nextGCTime)) return;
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
        nextGCTime = curTime + gcInterval;
    }

    /// <summary>Destroys every parked effect and empties the pool.</summary>
    public void Clear()
    {
        foreach (var entry in pool)
            foreach (var item in entry.Value)
                DestroyItem(item, "clear");
        pool.Clear();
        itemToSurviveTime.Clear();
        curCnt = 0;
    }

    private void DestroyItem(EffectItem item, string what)
    {
        try
        {
            item.Destroy();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("ItemPoolEx {0} {1} item error:{2}", name, what, e.Message));
        }
    }
}
