/*
 * Forwards the outcome of an index load to callbacks set by its owner; unset callbacks are
 * skipped.
 */
using Common;

namespace GameLib.ResManager.Request;

/// <summary>The request of the resource index load.</summary>
public class ReqDepends : IRequestDepends
{
    public IValidComponent? validObj;
    public Action<GlobalRes>? OnLoaded;
    public Action<string>? OnLoadFail;
    public Action<ulong, ulong>? OnLoadProgress;

    /// <summary>
    /// A null validObj counts as invalid, so it must be set for deliveries to arrive.
    /// </summary>
    public bool IsValid() => validObj is { isValid: true };

    public void OnLoadFinish(GlobalRes define) => OnLoaded?.Invoke(define);

    public void OnLoadError(string why) => OnLoadFail?.Invoke(why);

    public void OnFinish() { }
}
