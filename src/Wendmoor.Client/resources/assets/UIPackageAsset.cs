using GameLib.ResManager.Loader;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib.ResManager.Res;

/// <summary>A UI package registered with the toolkit from its bundle. The toolkit's file requests
/// are answered from the package bundle, or, for the files that the package's "info.prefab" lists,
/// from the other bundles that hold them.</summary>
public class UIPackageAsset : BaseAsset
{
    public const string InfoTemplate = "info.prefab";

    public BundleAsset? bundleAsset;
    public bool loadFromOtherBundle;
    public Dictionary<string, AssetBundleLoader?> bundleMap = new();
    private readonly string folder_;

    public UIPackageAsset(string uiName, BundleAsset bundle) : base(uiName)
    {
        bundleAsset = bundle;
        var slash = uiName.Replace('\\', '/').LastIndexOf('/');
        folder_ = (slash < 0 ? "" : uiName[..slash]).Replace('\\', '/').ToLowerInvariant();
        var infoName = FindStored(bundle, InfoTemplate);
        if (infoName != null)
        {
            var template = bundle.LoadResource(infoName, typeof(ObjectTemplate)) as ObjectTemplate;
            var info = template?.GetComponent<ResLoaderComponent>();
            if (info == null) Debug.LogError($"{uiName}: {InfoTemplate} has no ResLoaderComponent");
            else
            {
                foreach (var entry in info.ResInfos)
                {
                    var resName = string.Format("{0}/{1}", folder_, entry).ToLowerInvariant();
                    var path = ResManager.GetAssetBundleName(resName);
                    bundleMap[resName] = path == null ? null : ResManager.GetBundleLoader(path);
                }
            }
            loadFromOtherBundle = true;
        }
        UiPackage.AddPackage(uiName, LoadResource);
    }

    /// <summary>The toolkit's load callback for one file of the package. A file that
    /// "info.prefab" lists comes from the bundle that holds it; any other from the package bundle.</summary>
    public object? LoadResource(string name, string extension, UiResourceType type, out DestroyMethod destroyMethod)
    {
        destroyMethod = DestroyMethod.Unload;
        var engineType = type == UiResourceType.Texture ? typeof(Texture2D) : typeof(TextAsset);
        var file = name + extension;
        if (loadFromOtherBundle)
        {
            var stem = type == UiResourceType.Texture && name.Length >= 2 ? name[..^2] : name;
            var key = Qualify(stem + extension).ToLowerInvariant();
            if (bundleMap.TryGetValue(key, out var loader))
            {
                if (loader?.bundleAsset is { } other) return Load(other, file, engineType) ?? Load(other, stem + extension, engineType);
                Debug.LogError($"{name_} load resource can not find name:{key}");
                return null;
            }
            if (bundleAsset == null || FindStored(bundleAsset, file) == null)
            {
                Debug.LogError($"{name_} load resource can not find name:{key}");
                return null;
            }
        }
        return bundleAsset == null ? null : Load(bundleAsset, file, engineType);
    }

    /// <summary>Unregisters the package; a second call is an error.</summary>
    public override void Release()
    {
        if (bundleAsset == null) throw new InvalidOperationException("dup package release: '" + name_);
        UiPackage.RemovePackage(name_);
        bundleAsset = null;
    }

    // The toolkit names a file relative to the package folder; bundles store it under the
    // package folder ("assets/ui/{package}/{file}").
    private string Qualify(string file) => file.Contains('/') || folder_.Length == 0 ? file : folder_ + "/" + file;

    private EngineObject? Load(BundleAsset bundle, string file, Type type)
    {
        var stored = FindStored(bundle, file);
        return stored == null ? null : bundle.LoadResource(stored, type);
    }

    private string? FindStored(BundleAsset bundle, string file)
    {
        if (bundle.nameMap.TryGetValue(Qualify(file).ToLowerInvariant(), out var stored)) return stored;
        return bundle.nameMap.TryGetValue(file.ToLowerInvariant(), out stored) ? stored : null;
    }
}
