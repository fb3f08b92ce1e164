namespace GameLib.ResManager.Loader;

/// <summary>The state of a loader.</summary>
public enum LoadState
{
    Start = 0,
    Loading = 1,
    Finish = 2,
    Error = 3,
}
