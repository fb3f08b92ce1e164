namespace GameLib.ResManager.Request;

/// <summary>Requester of a UI package.</summary>
public interface IRequestUIPackage : IReq
{
    void OnLoadFinish(string uiName);
}
