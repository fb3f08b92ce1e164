/*
 * Downloads the image at the address held in name_ in a coroutine and delivers it to the waiting
 * requests. Setup starts Download; a transfer error or an undecodable body goes to OpenError,
 * which starts a new coroutine through Setup until the retries are used up. Success sets Resource,
 * notifies the requests and then marks the loader finished.
 */
using System.Collections;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager.Loader;

/// <summary>Downloads a picture (PNG or JPEG) from a web address into a texture.</summary>
public class AssetUrlTextureLoader : AssetBaseLoader<IReqTexture>
{
    public static byte MaxRetryCount = 3;

    internal static new void ResetProcessState() => MaxRetryCount = 3;
    public byte openErrorCount;

    public AssetUrlTextureLoader(string url) : base(url) { }

    public Texture2D? Resource { get; private set; }

    public override void Setup() => AsyncLoader.Inst.StartCoroutine(new CatchableEnumerator(Download()));

    public override void Process() { }

    /// <summary>A web texture is kept when its loader goes (callers may still show it).</summary>
    public override void Discard() => base.Discard();

    public void OpenError(string msg)
    {
        // With a limit of 3, the fourth failure ends the loader; a body that fails to decode uses
        // up retries just as a transfer error does.
        if (openErrorCount >= MaxRetryCount)
        {
            SetError(msg);
            return;
        }
        openErrorCount++;
        Setup();
    }

    private IEnumerator Download()
    {
        // Disposed when the coroutine ends, so the body must be decoded before that.
        using var request = WebRequest.Get(name_);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            OpenError($"load asset error {name_} {request.error}");
            yield break;
        }
        var texture = Decode(request.downloadHandler?.data);
        if (texture == null)
        {
            OpenError($"load asset error {name_}");
            yield break;
        }
        Resource = texture;
        AssetTextureLoader.NotifyLoaded(requests_, name_, texture);
        IsLoadFinish = true;
    }

    private Texture2D? Decode(byte[]? body)
    {
        // A missing or empty body counts as a failed download.
        if (body == null || body.Length == 0) return null;
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = name_ };
        if (tex.LoadImage(body)) return tex;
        // The failed texture was never published, so it is destroyed here.
        EngineObject.DestroyImmediate(tex);
        return null;
    }
}
