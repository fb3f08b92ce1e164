using Wendmoor.Engine;

namespace GameLib.ResManager.Request;

/// <summary>Requester of assets by name (served by an asset loader under an id).</summary>
public interface IReqAssets : IReq
{
    void OnLoadFinish(int id, string assetPath, EngineObject obj);
    void OnFinish(int id);
}
