using System.Text;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A font the UI draws text with: TrueType/OpenType bytes loaded into the renderer at a
/// base pixel size with the code points the texts need (the set grows as new characters appear),
/// or the renderer's built-in font when there are no bytes. Characters the font lacks are drawn
/// with <see cref="fallback"/> when one is set.</summary>
public sealed class UiFont
{
    private readonly HashSet<int> _codepoints = new();
    private int[] _codepointArray = Array.Empty<int>();
    private TtfCmap? _cmap;
    private IRenderer? _loadedIn;
    private int _fontId;
    private bool _dirty = true;
    private int _atlasSize;

    /// <summary>Largest glyph size the font is rasterised at; bigger text is scaled up from it.</summary>
    public const int MaxAtlasSize = 128;

    public UiFont(string name, byte[]? data, int pixelSize = 32)
    {
        this.name = name;
        this.data = data;
        this.pixelSize = Math.Clamp(pixelSize, 8, 128);
        _atlasSize = this.pixelSize;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "–—‘’“”…•€™←→↑↓★☆✓") _codepoints.Add(c);
    }

    public string name { get; }
    public byte[]? data { get; }
    public int pixelSize { get; }
    public UiFont? fallback { get; set; }
    public bool initialized { get; private set; }

    /// <summary>Reads which characters the font covers; called once before use.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        if (data != null)
        {
            _cmap = TtfCmap.Read(data);
            if (_cmap == null) Debug.LogWarning($"font {name}: no readable character map, assuming it covers every character");
        }
    }

    public static UiFont? FromFile(string name, string path, int pixelSize = 32)
    {
        try
        {
            var f = new UiFont(name, File.ReadAllBytes(path), pixelSize);
            f.Init();
            return f;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"could not read the font file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether this font draws the character (the built-in font only covers ASCII).</summary>
    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 32) return true;
        if (data == null) return codepoint < 127;
        if (!initialized) Init();
        return _cmap?.Has(codepoint) ?? true;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the loaded glyph set.</summary>
    internal void Require(string text)
    {
        if (data == null) return;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _dirty = true;
    }

    /// <summary>Notes that text is drawn at <paramref name="screenPixels"/>: glyphs are rasterised
    /// again at that size (in steps of 16, up to <see cref="MaxAtlasSize"/>) so large text stays sharp.</summary>
    internal void NoteDrawSize(float screenPixels)
    {
        if (data == null || screenPixels <= _atlasSize) return;
        int want = Math.Min(MaxAtlasSize, (int)MathF.Ceiling(screenPixels / 16f) * 16);
        if (want <= _atlasSize) return;
        _atlasSize = want;
        _dirty = true;
    }

    /// <summary>The size the glyphs are rasterised at now.</summary>
    public int atlasSize => _atlasSize;

    /// <summary>The renderer's id of this font (0 = built-in), loading it when needed.</summary>
    internal int GetId(IRenderer renderer)
    {
        if (data == null) return 0;
        if (_dirty || !ReferenceEquals(_loadedIn, renderer))
        {
            if (_loadedIn != null && _fontId != 0 && ReferenceEquals(_loadedIn, renderer)) renderer.DestroyFont(_fontId);
            if (_codepointArray.Length != _codepoints.Count)
            {
                _codepointArray = new int[_codepoints.Count];
                _codepoints.CopyTo(_codepointArray);
                Array.Sort(_codepointArray);
            }
            _fontId = renderer.LoadFont(data, _atlasSize, _codepointArray);
            _loadedIn = renderer;
            _dirty = false;
        }
        return _fontId;
    }

    public override string ToString() => $"font {name} ({(data == null ? "built-in" : data.Length + " bytes")})";

    internal static bool IsPlainAscii(string s)
    {
        foreach (var ch in s) if (ch >= 127) return false;
        return true;
    }

    internal static string RuneString(Rune r) => r.ToString();
}
