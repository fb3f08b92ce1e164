using GameLib.ResManager.Request;
using Wendmoor.Engine;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace GameLib.UI;

/// <summary>The toolkit's picture loader extended with two kinds of address: "ext://{file}" shows
/// a texture file of the resource packages, "http..." a picture from the web. It holds exactly the
/// references its current and pending pictures need.</summary>
public class UIExtLoader : UiLoader, IReqTexture
{
    public const string EXTDATA_PREFIX = "ext://";
    public const string HTTP_PREFIX = "http";

    private bool isValid_ = true;
    private string newPath_ = "";
    private string newUrl_ = "";
    private readonly List<string> loadPaths_ = new();
    private TextureWrapper? mTexture;
    private Action<UIExtLoader>? uiExtLoadTextureCallback;
    private bool pointMode_;
    private bool readable;

    /// <summary>Free for the script's own use.</summary>
    public object? userdata;

    /// <summary>Makes the toolkit create this loader wherever a package places a loader.</summary>
    public static void Register() => UiConfig.loaderFactory = static () => new UIExtLoader();

    /// <summary>The references this loader holds, oldest first.</summary>
    public IReadOnlyList<string> LoadPaths => loadPaths_;

    public override string? url
    {
        get => newUrl_.Length > 0 ? newUrl_ : base.url;
        set
        {
            var v = value ?? "";
            if (v.StartsWith(EXTDATA_PREFIX, StringComparison.Ordinal))
            {
                newUrl_ = v;
                newPath_ = v[EXTDATA_PREFIX.Length..];
                loadPaths_.Add(v);
                Res.AsyncLoadTexture(newPath_, this);
            }
            else if (v.StartsWith(HTTP_PREFIX, StringComparison.Ordinal))
            {
                newUrl_ = newPath_ = v;
                loadPaths_.Add(v);
                Res.AsyncLoadUrlTexture(v, this);
            }
            else
            {
                ClearRes();
                base.url = value;
            }
        }
    }

    /// <summary>The picture for the address last set arrived (older ones are ignored).</summary>
    public void OnLoadAsset(string path, Texture2D textureObj)
    {
        if (path != newPath_) return;
        FreeTexture();
        var wrapper = new TextureWrapper(textureObj);
        mTexture = wrapper;
        if (pointMode_) textureObj.filterMode = FilterMode.Point;
        textureObj.wrapMode = TextureWrapMode.Clamp;
        texture = wrapper;
        uiExtLoadTextureCallback?.Invoke(this);
    }

    public void OnLoadError(string why)
    {
        Debug.LogError($"Load texture error:{newPath_} {why}");
        onExternalLoadFailed();
    }

    public bool IsValid() => isValid_ && !isDisposed;

    public bool IsReadable() => readable;

    public void SetReadable(bool value) => readable = value;

    public void SetLoadSuccessCallback(Action<UIExtLoader>? callback, object? userData)
    {
        uiExtLoadTextureCallback = callback;
        userdata = userData;
    }

    public void EnableTexurePoint()
    {
        if (mTexture?.nativeTexture is Texture t && EngineObject.IsAlive(t)) t.filterMode = FilterMode.Point;
        pointMode_ = true;
    }

    /// <summary>Drops the picture and every reference held.</summary>
    public void ClearRes()
    {
        DisposeShown();
        foreach (var entry in loadPaths_) Release(entry);
        loadPaths_.Clear();
        newUrl_ = "";
    }

    /// <summary>Drops the picture and every reference but the newest.</summary>
    public void FreeTexture()
    {
        DisposeShown();
        if (loadPaths_.Count == 0) return;
        for (var i = 0; i < loadPaths_.Count - 1; i++) Release(loadPaths_[i]);
        loadPaths_.RemoveRange(0, loadPaths_.Count - 1);
    }

    protected override void OnDispose()
    {
        isValid_ = false;
        uiExtLoadTextureCallback = null;
        ClearRes();
        base.OnDispose();
    }

    private void DisposeShown()
    {
        if (mTexture == null) return;
        if (ReferenceEquals(texture, mTexture)) texture = null;
        mTexture.Dispose();
        mTexture = null;
    }

    private static void Release(string entry)
    {
        if (entry.StartsWith(HTTP_PREFIX, StringComparison.Ordinal)) Res.UnloadUrlTexture(entry);
        else if (entry.StartsWith(EXTDATA_PREFIX, StringComparison.Ordinal)) Res.UnloadTexture(entry[EXTDATA_PREFIX.Length..]);
    }
}
