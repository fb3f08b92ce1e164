namespace Wendmoor.Engine;

/// <summary>A TrueType/OpenType font loaded onto the device at a pixel size with the characters
/// it must draw (ASCII always). The default font (null) is the back-end's own.</summary>
public sealed class Font : EngineObject
{
    private readonly byte[] _data;
    private readonly HashSet<int> _codepoints = new();
    private IRenderer? _deviceRenderer;
    private int _deviceId;
    private bool _dirty = true;

    public Font(byte[] data, int pixelSize = 48, string name = "")
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        this.pixelSize = Math.Clamp(pixelSize, 4, 256);
        this.name = name;
    }

    /// <summary>Reads a font file; null with the reason logged when it cannot.</summary>
    public static Font? FromFile(string path, int pixelSize = 48)
    {
        try { return new Font(File.ReadAllBytes(path), pixelSize, Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e)
        {
            Debug.LogError($"could not read the font {path}: {e.Message}");
            return null;
        }
    }

    public int pixelSize { get; }
    public byte[] data => _data;

    /// <summary>Makes sure the characters of <paramref name="text"/> are drawn (reloads the device font when new ones appear).</summary>
    public void RequestCharactersInTexture(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 128 && _codepoints.Add(cp)) _dirty = true;
        }
    }

    public bool HasCharacter(int codepoint) => codepoint is >= 32 and < 127 || _codepoints.Contains(codepoint);

    /// <summary>The device font id on <paramref name="renderer"/>, loaded on first use.</summary>
    public int GetDeviceFont(IRenderer renderer)
    {
        if (IsDestroyed) return 0;
        if (ReferenceEquals(renderer, _deviceRenderer) && !_dirty) return _deviceId;
        if (ReferenceEquals(renderer, _deviceRenderer) && _deviceId != 0) renderer.DestroyFont(_deviceId);
        var cps = new int[_codepoints.Count];
        _codepoints.CopyTo(cps);
        _deviceId = renderer.LoadFont(_data, pixelSize, cps);
        _deviceRenderer = renderer;
        _dirty = false;
        return _deviceId;
    }

    protected override void OnDestroyObject()
    {
        if (_deviceRenderer != null && _deviceId != 0 && ReferenceEquals(EngineHost.CurrentOrNull?.Backend.Renderer, _deviceRenderer))
            _deviceRenderer.DestroyFont(_deviceId);
        _deviceId = 0;
        _deviceRenderer = null;
        base.OnDestroyObject();
    }
}
