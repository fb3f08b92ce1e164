using GameLib.ResManager.Request;

namespace GameLib.ResManager;

/// <summary>A plain validity flag, valid when made.</summary>
public class ResValidComponent : IValidComponent
{
    private bool isValid_ = true;

    public bool isValid
    {
        get => isValid_;
        set => isValid_ = value;
    }
}
