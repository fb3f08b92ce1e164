using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Fonts by name. A name nobody registered resolves to the latest registered font, then
/// to a font found on the system (with a CJK fallback when one is installed), then to the
/// renderer's built-in font.</summary>
public static class FontManager
{
    private static readonly Dictionary<string, UiFont> s_fonts = new(StringComparer.Ordinal);
    private static UiFont? s_latest;
    [NoReset("the system's fonts, searched once")]
    private static UiFont? s_system;
    [NoReset("the system's fonts, searched once")]
    private static bool s_systemSearched;
    [NoReset("the renderer's built-in font; its only change is the system's CJK fallback, found once")]
    private static readonly UiFont s_builtIn = new("builtin", null);

    [NoReset("constant table")]
    private static readonly string[] s_latinCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

    [NoReset("constant table")]
    private static readonly string[] s_cjkNames =
    {
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansSC-Regular.otf", "NotoSansSC-Regular.ttf",
        "NotoSansCJKsc-Regular.otf", "SourceHanSansSC-Regular.otf", "wqy-microhei.ttf", "simhei.ttf",
    };

    public static UiFont builtIn => s_builtIn;

    public static void RegisterFont(UiFont font, string? alias = null)
    {
        font.Init();
        s_fonts[alias ?? font.name] = font;
        if (alias != null && alias != font.name) s_fonts[font.name] = font;
        s_latest = font;
        if (font.fallback == null && font.data != null) font.fallback = FindSystemCjk();
    }

    public static void UnregisterFont(UiFont font)
    {
        foreach (var key in s_fonts.Where(kv => kv.Value == font).Select(kv => kv.Key).ToList()) s_fonts.Remove(key);
        if (s_latest == font) s_latest = s_fonts.Values.LastOrDefault();
    }

    public static UiFont? GetRegistered(string name) => s_fonts.GetValueOrDefault(name);

    /// <summary>The font for a text field naming <paramref name="name"/> (empty = the default font).</summary>
    public static UiFont GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = UiConfig.defaultFont;
        if (!string.IsNullOrEmpty(name) && s_fonts.TryGetValue(name, out var f)) return f;
        if (s_latest != null) return s_latest;
        return SystemFont();
    }

    /// <summary>The system's sans-serif font, or the built-in one when none is found.</summary>
    public static UiFont SystemFont()
    {
        if (!s_systemSearched)
        {
            s_systemSearched = true;
            foreach (var path in s_latinCandidates)
            {
                if (!File.Exists(path)) continue;
                s_system = UiFont.FromFile("system", path);
                if (s_system != null) break;
            }
            if (s_system == null) Debug.LogWarning("no system font found; the UI uses the built-in font (ASCII only)");
            var cjk = FindSystemCjk();
            if (s_system != null) s_system.fallback = cjk;
            else if (cjk != null) s_builtIn.fallback = cjk;
        }
        return s_system ?? s_builtIn;
    }

    [NoReset("the system's fonts, searched once")]
    private static UiFont? s_cjk;
    [NoReset("the system's fonts, searched once")]
    private static bool s_cjkSearched;

    /// <summary>An installed font with Chinese characters, or null.</summary>
    public static UiFont? FindSystemCjk()
    {
        if (s_cjkSearched) return s_cjk;
        s_cjkSearched = true;
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", @"C:\Windows\Fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var want in s_cjkNames)
            {
                string? hit = null;
                try { hit = Directory.EnumerateFiles(dir, want, SearchOption.AllDirectories).FirstOrDefault(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (hit == null) continue;
                s_cjk = UiFont.FromFile("cjk", hit);
                if (s_cjk != null) return s_cjk;
            }
        }
        return null;
    }

    /// <summary>Forgets registered fonts (a new session or a test); the system search is kept.</summary>
    public static void Clear()
    {
        s_fonts.Clear();
        s_latest = null;
    }

    /// <summary>The registered fonts forgotten; the system's fonts, searched once, are kept.</summary>
    internal static void ResetProcessState() => Clear();
}
