/*
 * Keeps two parallel sets of shared texture loaders, each with a table of loaders, a table of
 * scheduled discards and a scratch list. A load call either serves a live texture at once or
 * restarts or creates the loader and joins it; the unload calls give references back, and the
 * manager's Update discards what has expired. Keys are used exactly as passed, without
 * lower-casing, so a load and its unload must use the same spelling.
 */
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// Loose textures: from package files by name, and from web addresses by URL.
public static partial class ResManager
{
    public static Dictionary<string, AssetTextureLoader> s_TextureLoaders = new();
    public static Dictionary<string, RemoveTextureInfo> s_ToRemoveTextureLoaders = new();
    /// <summary>
    /// Scratch space for the expiry pass, which first collects the expired keys here and then
    /// removes them from the tables.
    /// </summary>
    public static List<string> s_ToRemoveTextureLists = new();
    /// <summary>
    /// Destroy leaves these loaders in place, while ResetProcessState replaces the table.
    /// </summary>
    public static Dictionary<string, AssetUrlTextureLoader> s_UrlTextureLoaders = new();
    public static Dictionary<string, RemoveUrlTextureInfo> s_ToRemoveUrlTextureLoaders = new();
    public static List<string> s_ToRemoveUrlTextureLists = new();

    /// <summary>Takes one reference on the packed texture and hands it to <paramref name="request"/>
    /// (at once when it is loaded already).</summary>
    public static void AsyncLoadTexture(string textureName, IReqTexture request)
    {
        var key = textureName;
        if (s_TextureLoaders.TryGetValue(key, out var loader))
        {
            // A texture that is still referenced but no longer alive counts as not loaded and
            // takes the restart path.
            if (loader.Resource is { } texture && EngineObject.IsAlive(texture))
            {
                // The reference is taken before the callback, so a request that unloads from
                // inside it finds a count to give back.
                TakeShared<AssetTextureLoader, IReqTexture, RemoveTextureInfo>(loader, s_ToRemoveTextureLoaders, key);
                request.OnLoadAsset(textureName, texture);
                return;
            }
            RestartShared(loader);
        }
        else loader = AddShared(s_TextureLoaders, key, new AssetTextureLoader(textureName));
        // The reference is taken even when the request is answered with this error, so that load
        // needs its unload too.
        JoinShared(loader, s_ToRemoveTextureLoaders, key, request, "AsyncLoadTexture request {0} not working");
    }

    /// <summary>
    /// After two loads, the first unload lowers the count to 1 and the second to 0, which schedules
    /// the discard, or performs it at once if LoaderExpireTime is 0.
    /// </summary>
    public static void UnloadTexture(string textureName) =>
        ReleaseShared<AssetTextureLoader, IReqTexture, RemoveTextureInfo>(s_TextureLoaders, s_ToRemoveTextureLoaders, textureName,
            "UnloadTexture, can not found {0} loader", "texture {0} unload reference error {1}");

    /// <summary>
    /// Takes no reference, so the loader returned may already be waiting for its discard.
    /// </summary>
    public static AssetTextureLoader? GetTextureLoader(string name) => name != null && s_TextureLoaders.TryGetValue(name, out var l) ? l : null;

    /// <summary>Takes one reference on the web texture; the request always joins the loader's list.</summary>
    public static void AsyncLoadUrlTexture(string uiName, IReqTexture request)
    {
        var key = uiName;
        if (s_UrlTextureLoaders.TryGetValue(key, out var loader))
        {
            if (loader.Resource is { } texture && EngineObject.IsAlive(texture))
            {
                TakeShared<AssetUrlTextureLoader, IReqTexture, RemoveUrlTextureInfo>(loader, s_ToRemoveUrlTextureLoaders, key);
                request.OnLoadAsset(uiName, texture);
                return;
            }
            RestartShared(loader);
        }
        else loader = AddShared(s_UrlTextureLoaders, key, new AssetUrlTextureLoader(uiName));
        // The null format skips the working check, so no error is reported from here.
        JoinShared(loader, s_ToRemoveUrlTextureLoaders, key, request, null);
    }

    public static void UnloadUrlTexture(string name) =>
        ReleaseShared<AssetUrlTextureLoader, IReqTexture, RemoveUrlTextureInfo>(s_UrlTextureLoaders, s_ToRemoveUrlTextureLoaders, name,
            "UnloadUrlTexture, can not found {0} loader", "texture {0} unload reference error {1}");
}
