using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

public enum FillType { None = 0, Scale = 1, ScaleMatchHeight = 2, ScaleMatchWidth = 3, ScaleFree = 4, ScaleNoBorder = 5 }

/// <summary>Shows a picture given by URL or directly as a texture. "ui://package/item" URLs come
/// from registered packages; any other URL goes to <see cref="LoadExternal"/>, which a subclass
/// overrides (registered as <see cref="UiConfig.loaderFactory"/>) to fetch it and then calls
/// <see cref="onExternalLoadSuccess"/> or <see cref="onExternalLoadFailed"/>.</summary>
public class UiLoader : UiObject
{
    private string? _url;
    private TextureWrapper? _texture;
    private TextureWrapper? _external;

    public UiLoader()
    {
        touchable = false;
    }

    /// <summary>A loader of the class the game registered (or a plain one).</summary>
    public static UiLoader Create()
    {
        var f = UiConfig.loaderFactory;
        if (f == null) return new UiLoader();
        try { return f() ?? new UiLoader(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return new UiLoader();
        }
    }

    public FillType fill { get; set; } = FillType.Scale;
    public AlignType align { get; set; } = AlignType.Center;
    public VertAlignType verticalAlign { get; set; } = VertAlignType.Middle;
    public Color32 color { get; set; } = Color32.White;

    public virtual string? url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            ClearContent();
            _url = value;
            if (!string.IsNullOrEmpty(value)) LoadContent();
        }
    }

    /// <summary>The picture shown; setting it clears the URL.</summary>
    public TextureWrapper? texture
    {
        get => _texture;
        set
        {
            ClearContent();
            _url = null;
            _texture = value;
        }
    }

    protected void LoadContent()
    {
        var u = _url!;
        if (u.StartsWith("ui://", StringComparison.Ordinal))
        {
            _texture = UiPackage.GetTextureByURL(u);
            if (_texture == null) Debug.LogWarning($"loader {name}: no picture at {u}");
            return;
        }
        LoadExternal();
    }

    /// <summary>Fetches a picture that is not in a package. The default reads a built-in resource
    /// of that path through the texture adapters; subclasses load files, bundles or the web.</summary>
    protected virtual void LoadExternal()
    {
        var obj = Resources.Load(_url!);
        var tex = UiConfig.AdaptTexture(obj);
        if (tex != null) onExternalLoadSuccess(tex);
        else onExternalLoadFailed();
    }

    /// <summary>Gives back a picture that <see cref="LoadExternal"/> delivered.</summary>
    protected virtual void FreeExternal(TextureWrapper texture) { }

    /// <summary>Called by <see cref="LoadExternal"/> when the picture arrived; ignored when the URL
    /// changed or the loader was disposed meanwhile (the picture is freed then).</summary>
    public void onExternalLoadSuccess(TextureWrapper tex)
    {
        if (isDisposed || string.IsNullOrEmpty(_url))
        {
            FreeExternal(tex);
            return;
        }
        _external = tex;
        _texture = tex;
    }

    public void onExternalLoadFailed()
    {
        if (!isDisposed) Debug.LogWarning($"loader {name}: could not load {_url}");
    }

    private void ClearContent()
    {
        if (_external != null)
        {
            var e = _external;
            _external = null;
            try { FreeExternal(e); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        _texture = null;
    }

    protected override void OnDispose() => ClearContent();

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        var tex = _texture;
        if (tex == null || tex.disposed || tex.width <= 0 || tex.height <= 0 || width <= 0 || height <= 0) return;
        int id = tex.GetTextureId(ctx.Renderer);
        if (id == 0) return;
        float tw = tex.width, th = tex.height;
        var src = new RectF(0, 0, tw, th);
        float dw = tw, dh = th;
        switch (fill)
        {
            case FillType.Scale: { float k = Math.Min(width / tw, height / th); dw = tw * k; dh = th * k; break; }
            case FillType.ScaleMatchHeight: { float k = height / th; dw = tw * k; dh = height; break; }
            case FillType.ScaleMatchWidth: { float k = width / tw; dw = width; dh = th * k; break; }
            case FillType.ScaleFree: dw = width; dh = height; break;
            case FillType.ScaleNoBorder:
            {
                // Cover the box and crop the picture's overflow from its source rectangle.
                float k = Math.Max(width / tw, height / th);
                float sw = width / k, sh = height / k;
                src = new RectF((tw - sw) / 2, (th - sh) / 2, sw, sh);
                dw = width;
                dh = height;
                break;
            }
        }
        float ox = align switch { AlignType.Center => (width - dw) / 2, AlignType.Right => width - dw, _ => 0 };
        float oy = verticalAlign switch { VertAlignType.Middle => (height - dh) / 2, VertAlignType.Bottom => height - dh, _ => 0 };
        ctx.Renderer.DrawTexture(id, src, xf.Rect(ox, oy, dw, dh), Vector2.Zero, 0, color.WithAlpha(xf.Alpha));
    }
}
