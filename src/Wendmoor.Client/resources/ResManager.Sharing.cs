using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// The reference counting and delayed removal shared by the four kinds of shared loaders.
public static partial class ResManager
{
    /// <summary>Gives back one reference on the loader under <paramref name="key"/>; when the count
    /// falls from 1 to 0 the loader is scheduled for discard (or discarded at once without delay).</summary>
    private static void ReleaseShared<TLoader, TReq, TRemove>(Dictionary<string, TLoader> loaders, Dictionary<string, TRemove> toRemove,
        string key, string notFoundFormat, string referenceErrorFormat)
        where TLoader : AssetBaseLoader<TReq>
        where TReq : class, IReq
        where TRemove : RemoveLoaderInfo<TLoader>, new()
    {
        if (!loaders.TryGetValue(key, out var loader))
        {
            Debug.LogError(string.Format(notFoundFormat, key));
            return;
        }
        if (loader.Reference <= 0) Debug.Assert(false, string.Format(referenceErrorFormat, key, loader.Reference));
        var was = loader.Reference--;
        if (was != 1) return;
        if (LoaderExpireTime != 0)
        {
            toRemove[key] = new TRemove { expireTime = Time.unscaledTime + LoaderExpireTime, loader = loader };
            return;
        }
        loader.Discard();
        loaders.Remove(key);
    }

    /// <summary>Discards every loader of one kind whose delay ran out by <paramref name="now"/>.</summary>
    private static void ExpireShared<TLoader, TReq, TRemove>(Dictionary<string, TLoader> loaders, Dictionary<string, TRemove> toRemove,
        List<string> scratch, float now)
        where TLoader : AssetBaseLoader<TReq>
        where TReq : class, IReq
        where TRemove : RemoveLoaderInfo<TLoader>
    {
        scratch.Clear();
        foreach (var (key, info) in toRemove)
            if (info.expireTime <= now) scratch.Add(key);
        foreach (var key in scratch)
        {
            if (loaders.Remove(key, out var loader)) loader.Discard();
            toRemove.Remove(key);
        }
    }
}
