using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager.Loader;

/// <summary>The base of every loader: a four-state machine stepped by <see cref="Update"/>, the
/// requests waiting for the result, a retry budget and the reference count the resource manager
/// keeps. Exceptions inside a step never leave <see cref="Update"/>: they become the loader's error,
/// which the waiting requests receive on the next update.</summary>
public abstract class AssetBaseLoader<TRequest> : IAsync where TRequest : class, Request.IReq
{
    protected List<TRequest> requests_ = new();
    protected LoadState state_ = LoadState.Start;
    protected string name_;
    protected string? errmsg_;
    protected bool working_ = true;

    /// <summary>Reference count kept by the resource manager; the loader never changes it.</summary>
    public int Reference;

    /// <summary>Number of successful restarts since the last <see cref="ClearErrorCount"/>.</summary>
    public byte tryCount;

    /// <summary>Retry budget: a loader can be restarted this many times plus one.</summary>
    public static byte MaxTryCount = 10;

    internal static void ResetProcessState() => MaxTryCount = 10;

    protected AssetBaseLoader(string name) => name_ = name;

    /// <summary>Set by the concrete loader once its resource is ready.</summary>
    public bool IsLoadFinish { get; set; }

    /// <summary>Set by <see cref="Discard"/>: the loader is finished with for good, so it leaves
    /// the polling slot of the async loader even when it was discarded in the middle of loading.</summary>
    public bool IsDiscarded { get; private set; }

    public virtual bool IsDone() => IsDiscarded || Update();

    public virtual string Name() => name_;

    public LoadState GetState() => state_;

    public bool IsError() => state_ == LoadState.Error;

    public bool IsWorking() => working_;

    /// <summary>The error text of the last failure, or null.</summary>
    public string? GetErrorMessage() => errmsg_;

    /// <summary>The requests still waiting (a copy of the count, for diagnostics).</summary>
    public int RequestCount => requests_.Count;

    public void LoadReq(TRequest request) => requests_.Add(request);

    /// <summary>Makes a stopped loader start again, within the retry budget.</summary>
    public virtual bool ResetError()
    {
        if (tryCount > MaxTryCount) return false;
        state_ = LoadState.Start;
        working_ = true;
        tryCount++;
        return true;
    }

    public void ClearErrorCount() => tryCount = 0;

    public void OnFinish()
    {
        state_ = LoadState.Finish;
        requests_.Clear();
    }

    /// <summary>Records the failure while loading; at any other time only logs it.</summary>
    public virtual void SetError(string errorMsg)
    {
        if (state_ == LoadState.Loading && !IsLoadFinish)
        {
            errmsg_ = errorMsg;
            state_ = LoadState.Error;
        }
        else
        {
            Debug.LogError(errorMsg);
        }
    }

    /// <summary>For the callbacks the native runtime makes into a loader: nothing may escape into it.
    /// The exception is logged and the loader (when there is one) fails with its text, so its
    /// requests hear of it on the next update.</summary>
    protected static void CallbackFailed(AssetBaseLoader<TRequest>? loader, string callback, Exception e)
    {
        Debug.LogError($"{callback} {loader?.name_}: {e}");
        if (loader == null) return;
        try
        {
            loader.SetError(e.Message);
        }
        catch (Exception again)
        {
            Debug.LogError($"{callback} {loader.name_}: {again}");
        }
    }

    /// <summary>One step of the state machine; true when the loader needs no more polling.</summary>
    public bool Update()
    {
        try
        {
            switch (state_)
            {
                case LoadState.Start:
                    state_ = LoadState.Loading;
                    Setup();
                    return false;
                case LoadState.Loading:
                    Process();
                    if (!IsLoadFinish) return false;
                    working_ = false;
                    OnFinish();
                    return true;
                case LoadState.Finish:
                    return true;
                case LoadState.Error:
                    working_ = false;
                    OnLoadResError();
                    return true;
                default:
                    SetError("load res error:" + name_ + ", unknown type " + state_);
                    return false;
            }
        }
        catch (Exception e)
        {
            if (state_ == LoadState.Error || IsLoadFinish) Debug.LogError($"load res error: {name_}, {e}");
            else SetError("load res error:" + name_ + ", " + e);
            return false;
        }
    }

    /// <summary>Hands the error to the requests waiting now; the list starts empty again.</summary>
    public void OnLoadResError()
    {
        var list = requests_;
        requests_ = new List<TRequest>();
        foreach (var r in list)
            if (r.IsValid()) r.OnLoadError(errmsg_ ?? "");
    }

    /// <summary>Starts the loading (once per start or restart).</summary>
    public abstract void Setup();

    /// <summary>Called on every update while loading.</summary>
    public abstract void Process();

    /// <summary>Releases everything the loader holds. Overrides call this first.</summary>
    public virtual void Discard() => IsDiscarded = true;
}
