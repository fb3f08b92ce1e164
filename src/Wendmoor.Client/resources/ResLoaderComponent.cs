using Wendmoor.Engine;

namespace GameLib.ResManager;

/// <summary>Carried by the "info.prefab" template of a UI package bundle: the file names (relative
/// to the package's folder) of resources that live in other bundles.</summary>
public class ResLoaderComponent : Component
{
    public List<string> ResInfos = new();
}
