namespace GameLib.ResManager.Res;

/// <summary>A loaded resource held by a loader.</summary>
public class BaseAsset
{
    public string name_;

    public BaseAsset(string name) => name_ = name;

    public string Name() => name_;

    public virtual void Release() { }
}
