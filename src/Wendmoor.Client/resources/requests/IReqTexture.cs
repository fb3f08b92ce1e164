using Wendmoor.Engine;

namespace GameLib.ResManager.Request;

/// <summary>Requester of a loose texture (from a package file or a web address).</summary>
public interface IReqTexture : IReq
{
    bool IsReadable();
    void OnLoadAsset(string name, Texture2D obj);
}
