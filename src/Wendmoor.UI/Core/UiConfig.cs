using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Toolkit-wide settings and the hooks the game installs: text translation, package id
/// and name mapping, the loader class, the shader look-up and texture adapters.</summary>
public static class UiConfig
{
    /// <summary>Font used by text fields that name no font.</summary>
    public static string defaultFont { get; set; } = "";

    /// <summary>Shown text of every text field: the hook's answer for the text set (null = unchanged).</summary>
    public static Func<string, string>? textTranslator { get; set; }

    /// <summary>Shown text of every text input, as <see cref="textTranslator"/>.</summary>
    public static Func<string, string>? inputTranslator { get; set; }

    /// <summary>Consulted whenever a package is looked up by id.</summary>
    public static Func<string, string>? packageIdMapper { get; set; }

    /// <summary>Consulted whenever a package is looked up by name.</summary>
    public static Func<string, string>? packageNameMapper { get; set; }

    /// <summary>Builds every loader the toolkit creates (packages and <see cref="UiLoader.Create"/>);
    /// the game registers its own subclass here to load external pictures.</summary>
    public static Func<UiLoader>? loaderFactory { get; set; }

    /// <summary>The toolkit's shader look-up (by name); the game replaces it with its own manager.</summary>
    public static Func<string, object?>? shaderFinder { get; set; }

    /// <summary>Turns whatever a package load callback or a loader returned into a texture the
    /// toolkit can draw (engine textures, say). Tried in order; null answers pass.</summary>
    public static readonly List<Func<object, TextureWrapper?>> textureAdapters = new();

    /// <summary>Played by buttons that name a click sound (the sound item of a package).</summary>
    public static Action<object>? playSound { get; set; }

    public static string Translate(string text)
    {
        var hook = textTranslator;
        if (hook == null || text.Length == 0) return text;
        try { return hook(text) ?? text; }
        catch (Exception e)
        {
            Wendmoor.Engine.Debug.LogError("text translation hook failed: " + e.Message);
            return text;
        }
    }

    public static string TranslateInput(string text)
    {
        var hook = inputTranslator;
        if (hook == null || text.Length == 0) return text;
        try { return hook(text) ?? text; }
        catch (Exception e)
        {
            Wendmoor.Engine.Debug.LogError("text input translation hook failed: " + e.Message);
            return text;
        }
    }

    internal static string MapId(string id) => Map(packageIdMapper, id);
    internal static string MapName(string name) => Map(packageNameMapper, name);

    private static string Map(Func<string, string>? hook, string s)
    {
        if (hook == null) return s;
        try { return hook(s) ?? s; }
        catch (Exception e)
        {
            Wendmoor.Engine.Debug.LogError("package mapping hook failed: " + e.Message);
            return s;
        }
    }

    public static TextureWrapper? AdaptTexture(object? o)
    {
        if (o == null) return null;
        if (o is TextureWrapper t) return t;
        if (o is ImagePixels px) return new TextureWrapper(px);
        if (o is Texture engineTexture) return new TextureWrapper(engineTexture);
        foreach (var adapt in textureAdapters)
        {
            var r = adapt(o);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Back to the defaults (a new game session or a test).</summary>
    public static void Reset()
    {
        defaultFont = "";
        textTranslator = inputTranslator = packageIdMapper = packageNameMapper = null;
        loaderFactory = null;
        shaderFinder = null;
        playSound = null;
    }

    internal static void ResetProcessState()
    {
        Reset();
        textureAdapters.Clear();
    }
}
