using GameLib.ResManager.Res;

namespace GameLib.ResManager.Request;

/// <summary>Requester of a bundle.</summary>
public interface IReqAssetbundle : IReq
{
    void OnLoadFinish(BundleAsset resource);
}
