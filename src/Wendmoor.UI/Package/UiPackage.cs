using System.Text;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A registered UI package: component layouts, generated art, images, fonts and sounds.
/// Registered by path (with a load callback that fetches its files) and found by path, name or id;
/// look-ups by name and id go through the mapping hooks of <see cref="UiConfig"/>.</summary>
public sealed class UiPackage
{
    private static readonly Dictionary<string, UiPackage> s_byPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiPackage> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UiPackage> s_byId = new(StringComparer.Ordinal);

    private readonly UiLoadResource _load;
    private readonly Dictionary<string, TextureWrapper> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);
    private readonly List<(object obj, DestroyMethod how)> _owned = new();
    private readonly List<UiFont> _fonts = new();

    private UiPackage(string path, PackageDescription desc, UiLoadResource load)
    {
        assetPath = path;
        description = desc;
        _load = load;
    }

    public string assetPath { get; }
    public string name => description.name;
    public string id => description.id;
    internal PackageDescription description { get; }

    public IEnumerable<string> componentNames => description.components.Keys;

    /// <summary>The items drawn from recipes (<see cref="ShapeArt"/>) rather than loaded from files.</summary>
    public IEnumerable<string> artNames => description.art.Keys;

    /// <summary>Adds a package from the built-in resources: its files are "{path}_ui.json" and
    /// "{folder of path}/{file}.{ext}" for the files the description names.</summary>
    public static UiPackage? AddPackage(string path)
    {
        string dir = path.Contains('/') ? path[..path.LastIndexOf('/')] + "/" : "";
        return AddPackage(path, (string n, string ext, UiResourceType type, out DestroyMethod dm) =>
        {
            dm = DestroyMethod.Unload;
            return Resources.Load(dir + n);
        });
    }

    /// <summary>Registers the package at <paramref name="path"/>; its description is fetched
    /// through <paramref name="load"/> as "{last part of path}_ui" + ".json". A package already
    /// registered at that path is returned as it is. Null (with an error logged) when the
    /// description is missing or broken.</summary>
    public static UiPackage? AddPackage(string path, UiLoadResource load)
    {
        if (s_byPath.TryGetValue(path, out var existing)) return existing;
        string leaf = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        object? descObj;
        DestroyMethod dm;
        try { descObj = load(leaf + "_ui", ".json", UiResourceType.Description, out dm); }
        catch (Exception e)
        {
            Debug.LogError($"UI package {path}: loading the description failed: {e.Message}");
            return null;
        }
        string? json = descObj switch
        {
            TextAsset t => t.text,
            string s => s,
            byte[] b => Encoding.UTF8.GetString(b),
            _ => null,
        };
        if (json == null)
        {
            Debug.LogError($"UI package {path}: description {leaf}_ui.json not found");
            return null;
        }
        var desc = PackageDescription.Parse(json, out var error);
        if (desc == null)
        {
            Debug.LogError($"UI package {path}: broken description: {error}");
            return null;
        }
        var pkg = new UiPackage(path, desc, load);
        if (descObj != null && dm == DestroyMethod.Unload) pkg._owned.Add((descObj, dm));
        s_byPath[path] = pkg;
        s_byName[desc.name] = pkg;
        if (desc.id.Length > 0) s_byId[desc.id] = pkg;
        return pkg;
    }

    /// <summary>Unregisters the package (by path, name or id) and releases what it loaded.
    /// Objects already created from it keep working with the textures they hold.</summary>
    public static void RemovePackage(string pathOrName)
    {
        var pkg = s_byPath.GetValueOrDefault(pathOrName) ?? GetByName(pathOrName) ?? GetById(pathOrName);
        if (pkg == null)
        {
            Debug.LogWarning($"UI package {pathOrName} is not registered");
            return;
        }
        s_byPath.Remove(pkg.assetPath);
        if (s_byName.GetValueOrDefault(pkg.name) == pkg) s_byName.Remove(pkg.name);
        if (pkg.id.Length > 0 && s_byId.GetValueOrDefault(pkg.id) == pkg) s_byId.Remove(pkg.id);
        pkg.Release();
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in s_byPath.Values.ToList()) RemovePackage(p.assetPath);
    }

    internal static void ResetProcessState()
    {
        RemoveAllPackages();
        s_byName.Clear();
        s_byId.Clear();
    }

    public static UiPackage? GetByPath(string path) => s_byPath.GetValueOrDefault(path);

    public static UiPackage? GetByName(string pkgName) => s_byName.GetValueOrDefault(UiConfig.MapName(pkgName));

    public static UiPackage? GetById(string pkgId) => s_byId.GetValueOrDefault(UiConfig.MapId(pkgId));

    public static IReadOnlyCollection<UiPackage> packages => s_byPath.Values;

    /// <summary>Builds component <paramref name="resName"/> of package <paramref name="pkgName"/>;
    /// null with an error logged when either is unknown.</summary>
    public static UiObject? CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        if (pkg == null)
        {
            Debug.LogError($"UI package {pkgName} not found (creating {resName})");
            return null;
        }
        return pkg.CreateObject(resName);
    }

    /// <summary>Builds an object from "ui://package/component".</summary>
    public static UiObject? CreateObjectFromURL(string url)
    {
        if (!TrySplitUrl(url, out var p, out var item)) return null;
        return CreateObject(p, item);
    }

    public UiObject? CreateObject(string resName)
    {
        if (!description.components.TryGetValue(resName, out var node))
        {
            Debug.LogError($"UI package {name}: no component {resName}");
            return null;
        }
        try { return ComponentBuilder.Build(this, resName, node); }
        catch (Exception e)
        {
            Debug.LogError($"UI package {name}: building {resName} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>A picture of a package by "ui://package/item" (art or image item), or null.</summary>
    public static TextureWrapper? GetTextureByURL(string url)
    {
        if (!TrySplitUrl(url, out var p, out var item)) return null;
        return (GetByName(p) ?? GetById(p))?.GetTexture(item);
    }

    private static bool TrySplitUrl(string url, out string pkg, out string item)
    {
        pkg = item = "";
        if (!url.StartsWith("ui://", StringComparison.Ordinal)) return false;
        var rest = url[5..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        pkg = rest[..slash];
        item = rest[(slash + 1)..];
        return true;
    }

    /// <summary>The texture of an art or image item (made or loaded on first use), or null.</summary>
    public TextureWrapper? GetTexture(string item)
    {
        if (_textures.TryGetValue(item, out var t)) return t;
        if (description.art.TryGetValue(item, out var recipe))
        {
            t = new TextureWrapper(ShapeArt.Render(recipe));
        }
        else if (description.images.TryGetValue(item, out var file))
        {
            t = UiConfig.AdaptTexture(LoadFile(file, UiResourceType.Texture));
            if (t == null)
            {
                Debug.LogError($"UI package {name}: image {file.file}{file.ext} could not be loaded");
                return null;
            }
        }
        else return null;
        _textures[item] = t;
        return t;
    }

    /// <summary>Nine-slice margins of an art or image item, when it has them.</summary>
    public (float, float, float, float)? GetScale9(string item)
    {
        if (description.art.TryGetValue(item, out var recipe)) return recipe.plainStretch ? null : recipe.Scale9;
        if (description.images.TryGetValue(item, out var f)) return f.scale9;
        return null;
    }

    /// <summary>A sound item as the load callback delivered it, or null.</summary>
    public object? GetSound(string item) =>
        description.sounds.TryGetValue(item, out var f) ? LoadFile(f, UiResourceType.Sound) : null;

    /// <summary>A font item, registered with the font manager under its id on first use.</summary>
    public UiFont? GetFont(string item)
    {
        if (!description.fonts.TryGetValue(item, out var f)) return null;
        var existing = FontManager.GetRegistered(item);
        if (existing != null) return existing;
        var obj = LoadFile(f, UiResourceType.Font);
        byte[]? bytes = obj switch { TextAsset ta => ta.bytes, byte[] b => b, _ => null };
        if (bytes == null) return null;
        var font = new UiFont(item, bytes, f.size);
        FontManager.RegisterFont(font);
        _fonts.Add(font);
        return font;
    }

    private object? LoadFile(PackageFile f, UiResourceType type)
    {
        string key = f.file + f.ext;
        if (_loaded.TryGetValue(key, out var cached)) return cached;
        object? obj = null;
        try
        {
            obj = _load(f.file, f.ext, type, out var dm);
            if (obj != null && dm == DestroyMethod.Unload) _owned.Add((obj, dm));
        }
        catch (Exception e) { Debug.LogError($"UI package {name}: loading {key} failed: {e.Message}"); }
        _loaded[key] = obj;
        return obj;
    }

    private void Release()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        foreach (var f in _fonts) FontManager.UnregisterFont(f);
        _fonts.Clear();
        foreach (var (obj, _) in _owned)
        {
            try
            {
                if (obj is EngineObject eo) EngineObject.Destroy(eo);
                else if (obj is IDisposable d) d.Dispose();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        _owned.Clear();
        _loaded.Clear();
    }

    /// <summary>Checks a description without registering it: it must parse and every component
    /// must build with the files <paramref name="load"/> serves. Returns the problems found.</summary>
    public static List<string> Validate(string json, UiLoadResource load)
    {
        var problems = new List<string>();
        var desc = PackageDescription.Parse(json, out var error);
        if (desc == null)
        {
            problems.Add(error);
            return problems;
        }
        var pkg = new UiPackage("(check)/" + desc.name, desc, load);
        foreach (var (compName, node) in desc.components)
        {
            try { ComponentBuilder.Build(pkg, compName, node).Dispose(); }
            catch (Exception e) { problems.Add($"{compName}: {e.Message}"); }
        }
        foreach (var (item, f) in desc.images)
            if (pkg.GetTexture(item) == null) problems.Add($"image {item}: {f.file}{f.ext} cannot be loaded");
        pkg.Release();
        return problems;
    }

    public override string ToString() => $"UI package {name} ({assetPath})";
}
