namespace GameLib.ResManager;

/// <summary>An unreferenced loader waiting to be discarded at <see cref="expireTime"/> (seconds
/// of unscaled time).</summary>
public abstract class RemoveLoaderInfo<TLoader> where TLoader : class
{
    public float expireTime;
    public TLoader? loader;
}
