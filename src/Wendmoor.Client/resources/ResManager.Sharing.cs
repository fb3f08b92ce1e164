using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// The reference counting and delayed removal shared by the four kinds of shared loaders.
public static partial class ResManager
{
    /// <summary>Starts a loader again whose last attempt failed (a loader still working is left alone).</summary>
    private static void RestartShared<TReq>(AssetBaseLoader<TReq> loader) where TReq : class, IReq
    {
        if (!loader.IsWorking() && loader.ResetError()) AsyncLoader.Inst.StartAsync(loader);
    }

    /// <summary>Registers a new shared loader under <paramref name="key"/> and queues its start.</summary>
    private static TLoader AddShared<TLoader>(Dictionary<string, TLoader> loaders, string key, TLoader loader)
        where TLoader : IAsync
    {
        loaders.Add(key, loader);
        AsyncLoader.Inst.StartAsync(loader);
        return loader;
    }

    /// <summary>Takes one reference on the loader (cancelling a scheduled discard).</summary>
    private static void TakeShared<TLoader, TReq, TRemove>(TLoader loader, Dictionary<string, TRemove> toRemove, string key)
        where TLoader : AssetBaseLoader<TReq>
        where TReq : class, IReq
    {
        if (loader.Reference == 0) toRemove.Remove(key);
        loader.Reference++;
    }

    /// <summary>Takes one reference and adds <paramref name="request"/> to the loader's list. With a
    /// <paramref name="notWorkingFormat"/>, a loader that is not working (its error could not be
    /// reset) reports that text, filled with the key, to the request instead.</summary>
    private static void JoinShared<TLoader, TReq, TRemove>(TLoader loader, Dictionary<string, TRemove> toRemove, string key,
        TReq? request, string? notWorkingFormat)
        where TLoader : AssetBaseLoader<TReq>
        where TReq : class, IReq
    {
        bool working = notWorkingFormat == null || loader.IsWorking();
        TakeShared<TLoader, TReq, TRemove>(loader, toRemove, key);
        if (working)
        {
            if (request != null) loader.LoadReq(request);
            loader.Update();
        }
        else
        {
            request?.OnLoadError(string.Format(notWorkingFormat!, key));
        }
    }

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
        if (loader.Reference <= 0)
        {
            // Nothing to give back: lowering the count further would let a later acquire leave the
            // scheduled discard in place and unload the loader under its new holder.
            Debug.Assert(false, string.Format(referenceErrorFormat, key, loader.Reference));
            return;
        }
        if (--loader.Reference != 0) return;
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
