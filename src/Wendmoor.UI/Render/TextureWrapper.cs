using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A texture the UI draws: CPU pixels uploaded to the renderer on first use (again after
/// the renderer changes), or a texture the renderer already holds. A wrapper made with a release
/// action runs it on <see cref="Dispose"/> (render targets); others never destroy the source.</summary>
public sealed class TextureWrapper : IDisposable
{
    private readonly ImagePixels? _pixels;
    private readonly Func<IRenderer, int>? _provider;
    private readonly Action? _release;
    private IRenderer? _uploadedTo;
    private int _textureId;

    public TextureWrapper(ImagePixels pixels)
    {
        _pixels = pixels;
        width = pixels.Width;
        height = pixels.Height;
    }

    /// <summary>Wraps a texture that lives elsewhere: <paramref name="provider"/> answers its
    /// renderer id; <paramref name="release"/> (if any) runs when the wrapper is disposed.</summary>
    public TextureWrapper(int width, int height, Func<IRenderer, int> provider, Action? release = null)
    {
        this.width = width;
        this.height = height;
        _provider = provider;
        _release = release;
    }

    /// <summary>Wraps an engine texture (a loaded picture or a render target); the toolkit never
    /// destroys it. <paramref name="release"/> (if any) runs when the wrapper is disposed, as for a
    /// temporary render target that the wrapper owns.</summary>
    public TextureWrapper(Texture texture, Action? release = null)
        : this(texture.width, texture.height, texture.GetDeviceTexture, release)
    {
        nativeTexture = texture;
    }

    public int width { get; }
    public int height { get; }
    public object? nativeTexture { get; set; }
    public bool disposed { get; private set; }
    public ImagePixels? pixels => _pixels;

    /// <summary>Bilinear (default) or point sampling, kept for the engine back-end.</summary>
    public bool pointFilter { get; set; }

    /// <summary>The renderer's id for this texture, uploading the pixels when needed; 0 when none.</summary>
    public int GetTextureId(IRenderer renderer)
    {
        if (disposed) return 0;
        if (_provider != null) return _provider(renderer);
        if (_pixels == null) return 0;
        if (!ReferenceEquals(_uploadedTo, renderer) || _textureId == 0)
        {
            _textureId = renderer.CreateTexture(_pixels.Width, _pixels.Height, _pixels.Rgba);
            _uploadedTo = renderer;
        }
        return _textureId;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (_uploadedTo != null && _textureId != 0)
        {
            try { _uploadedTo.DestroyTexture(_textureId); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _textureId = 0;
        _uploadedTo = null;
        try { _release?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
