/*
 * Draws and measures text with up to two fonts whose glyph textures are rebuilt as new characters
 * turn up. Load picks the first font file that exists from each list and builds the Latin set.
 * Draw and Measure both go through Prepare, which adds unseen characters to _main or _cjk and
 * reloads the font whose set grew. When Prepare reports CJK text, both split each line into runs
 * by the same rule, so the measured size matches what is drawn. Loading needs an open window.
 */
using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>The font for text drawn without a font of its own: a system sans-serif that grows its
/// glyph set as new characters are drawn (Latin at first), with a CJK font, when the system has
/// one, for Chinese, Japanese and Korean characters (drawn as runs of their own). Without any
/// system font it is the device library's built-in bitmap font.</summary>
internal sealed class RaylibDefaultFont
{
    /// <summary>
    /// Glyphs are rasterised once at this height and scaled to the requested size when drawn, hence
    /// the bilinear filter.
    /// </summary>
    private const int PixelSize = 48;

    /// <summary>
    /// Searched in order; the first file that exists is used.
    /// </summary>
    [NoReset("constant table")]
    private static readonly string[] s_mainFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    [NoReset("constant table")]
    private static readonly string[] s_cjkFiles =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    };

    /// <summary>
    /// Characters requested so far, whether or not the font has a glyph for them, so one without a
    /// glyph causes only a single reload.
    /// </summary>
    private readonly HashSet<int> _main = new();
    private readonly HashSet<int> _cjk = new();
    private readonly List<int> _scratch = new();
    private string? _mainFile, _cjkFile;
    private RlFont _mainFont, _cjkFont;
    /// <summary>
    /// _ownsMain is true only for a font loaded from a file; the built-in font belongs to Raylib
    /// and must not be unloaded here.
    /// </summary>
    private bool _ownsMain, _hasCjk;

    public RlFont Font => _mainFont;

    public void Load()
    {
        // Printable ASCII and the upper half of Latin-1; the control codes 127 to 159 between them
        // are left out.
        for (int c = 32; c < 127; c++) _main.Add(c);
        for (int c = 160; c < 256; c++) _main.Add(c);
        _mainFile = Array.Find(s_mainFiles, File.Exists);
        _cjkFile = Array.Find(s_cjkFiles, File.Exists);
        if (_mainFile == null || !ReloadMain())
        {
            _mainFont = Raylib_cs.Raylib.GetFontDefault();
            _ownsMain = false;
            Debug.LogWarning("no system font found; text uses the built-in bitmap font");
        }
    }

    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are on the device; true when it
    /// holds CJK characters that the CJK font draws.</summary>
    public bool Prepare(string text)
    {
        bool anyCjk = false, newMain = false, newCjk = false;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            // Load has already requested the printable characters in this range, so plain Latin
            // text never triggers a reload.
            if (c < 0x100) continue;
            // Joins a surrogate pair into one code point, and ++i steps over its second half: D840
            // DC00 becomes 0x20000.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            // Without a CJK file these characters go to the main font's set like any other.
            if (IsCjk(c) && _cjkFile != null)
            {
                anyCjk = true;
                if (_cjk.Add(c)) newCjk = true;
            }
            else if (_ownsMain && _main.Add(c)) newMain = true;
        }
        // Reloading waits until the whole text is scanned, so ten new characters cost one rebuild,
        // not ten.
        if (newMain) ReloadMain();
        if (newCjk) ReloadCjk();
        return anyCjk && _hasCjk;
    }

    private bool ReloadMain()
    {
        var cps = _main.ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(_mainFile!, PixelSize, cps, cps.Length);
        if (font.Texture.Id == 0) return false;
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The old font is freed only once the new one has loaded; a failed reload leaves the old
        // one in use.
        if (_ownsMain) Raylib_cs.Raylib.UnloadFont(_mainFont);
        _mainFont = font;
        _ownsMain = true;
        return true;
    }

    private void ReloadCjk()
    {
        var cps = _cjk.ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(_cjkFile!, PixelSize, cps, cps.Length);
        if (font.Texture.Id == 0)
        {
            Debug.LogWarning($"the CJK font {_cjkFile} could not be loaded; those characters are not drawn");
            // Clearing the path stops a failing load from being repeated for each new character.
            _cjkFile = null;
            return;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_hasCjk) Raylib_cs.Raylib.UnloadFont(_cjkFont);
        _cjkFont = font;
        _hasCjk = true;
    }

    public void Draw(string text, Vector2 position, float size, float spacing, Raylib_cs.Color color)
    {
        if (!Prepare(text))
        {
            Raylib_cs.Raylib.DrawTextEx(_mainFont, text, position, size, spacing, color);
            return;
        }
        // Runs of one font each, line by line.
        float y = position.Y;
        foreach (var line in text.Split('\n'))
        {
            float x = position.X;
            int start = 0;
            while (start < line.Length)
            {
                bool cjk = IsCjkAt(line, start);
                int end = start;
                while (end < line.Length && IsCjkAt(line, end) == cjk) end += char.IsHighSurrogate(line[end]) && end + 1 < line.Length ? 2 : 1;
                // "ab漢字c" splits into "ab", "漢字" and "c". The end moves two units over a surrogate
                // pair, so a cut never falls inside one.
                var run = line[start..end];
                var font = cjk ? _cjkFont : _mainFont;
                Raylib_cs.Raylib.DrawTextEx(font, run, new Vector2(x, y), size, spacing, color);
                // MeasureTextEx counts spacing only between characters, so the gap to the next run
                // is added here.
                x += Raylib_cs.Raylib.MeasureTextEx(font, run, size, spacing).X + spacing;
                start = end;
            }
            // The gap of 2 between lines must stay the same as in Measure.
            y += size + 2;
        }
    }

    public Vector2 Measure(string text, float size, float spacing)
    {
        if (!Prepare(text)) return Raylib_cs.Raylib.MeasureTextEx(_mainFont, text, size, spacing);
        float widest = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            float w = 0;
            int start = 0, runs = 0;
            while (start < line.Length)
            {
                bool cjk = IsCjkAt(line, start);
                int end = start;
                while (end < line.Length && IsCjkAt(line, end) == cjk) end += char.IsHighSurrogate(line[end]) && end + 1 < line.Length ? 2 : 1;
                w += Raylib_cs.Raylib.MeasureTextEx(cjk ? _cjkFont : _mainFont, line[start..end], size, spacing).X;
                runs++;
                start = end;
            }
            // Three runs have two gaps between them. An empty line has no runs, and Max keeps its
            // width at 0 instead of minus one spacing.
            w += Math.Max(0, runs - 1) * spacing;
            widest = MathF.Max(widest, w);
        }
        // Three lines at size 20 give 3 * 20 + 2 * 2 = 64.
        return new Vector2(widest, lines * size + (lines - 1) * 2);
    }

    private bool IsCjkAt(string s, int i)
    {
        // The index must lie inside the string. Until a CJK font is loaded the answer is false,
        // which keeps _cjkFont from being used while empty.
        int c = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
        return _hasCjk && IsCjk(c);
    }

    public void Unload()
    {
        if (_ownsMain) Raylib_cs.Raylib.UnloadFont(_mainFont);
        if (_hasCjk) Raylib_cs.Raylib.UnloadFont(_cjkFont);
        // With the flags down a second call frees nothing, and the emptied sets let a later Load
        // start afresh.
        _ownsMain = _hasCjk = false;
        _main.Clear();
        _cjk.Clear();
    }
}
