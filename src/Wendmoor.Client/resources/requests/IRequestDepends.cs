using Common;

namespace GameLib.ResManager.Request;

/// <summary>Requester of the resource index.</summary>
public interface IRequestDepends : IReq
{
    void OnLoadFinish(GlobalRes define);
}
