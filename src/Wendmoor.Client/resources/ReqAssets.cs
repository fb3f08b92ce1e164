using GameLib.ResManager.Request;
using Wendmoor.Engine;

namespace GameLib.ResManager;

/// <summary>A ready-made asset request for callers that need only a result and an error callback.</summary>
public class ReqAssets : IReqAssets
{
    public IValidComponent? validObj;
    public Action<string, EngineObject>? OnLoaded;
    public Action<string>? OnError;

    public virtual void OnLoadFinish(int id, string assetName, EngineObject obj)
    {
        if (OnLoaded == null) throw new InvalidOperationException("ReqAssets.OnLoaded is not set");
        OnLoaded(assetName, obj);
    }

    public virtual void OnFinish(int id) { }

    public virtual bool IsValid() => validObj is { isValid: true };

    public virtual void OnLoadError(string why) => OnError?.Invoke(why);
}
