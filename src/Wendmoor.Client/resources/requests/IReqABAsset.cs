using Wendmoor.Engine;

namespace GameLib.ResManager.Request;

/// <summary>Requester of assets of one loaded bundle.</summary>
public interface IReqABAsset : IReq
{
    void OnLoadAsset(string abName, string assetName, EngineObject obj);
    void OnAllFinish(string abName);
}
