using Wendmoor.Engine;

namespace GameLib;

/// <summary>An authored object entry of a <see cref="SceneWrap"/>.</summary>
public sealed class ObjData
{
    public int id;
    public SceneObjWrap? data;
}

/// <summary>An authored layer entry of a <see cref="SceneWrap"/>.</summary>
public sealed class LayerData
{
    public int id;
    public SceneLayerWrap? data;
}

/// <summary>Id-based access to the objects and layers of an imported tile map, and the roots of
/// its blocking and walkable geometry for the navigation mesh. The look-up maps are filled from
/// the authored lists when the component is created; entries appended later (the importer fills
/// the lists that way) are not found by the getters.</summary>
public sealed class SceneWrap : Component
{
    public List<ObjData>? objDatas = new();
    public List<LayerData>? layerDatas = new();
    [NotInTemplate]
    public Dictionary<int, SceneObjWrap?> objDatasDict = new();
    [NotInTemplate]
    public Dictionary<int, SceneLayerWrap?> layerDatasDict = new();
    public int mainLayerDataId;
    public GameObject? blockRoot;
    public GameObject? blockGround;

    protected override void Awake()
    {
        if (objDatas != null)
            foreach (var e in objDatas)
                if (e != null && !objDatasDict.TryAdd(e.id, e.data))
                    Debug.LogError($"SceneWrap {name}: object id {e.id} is listed twice; the first entry is kept");
        if (layerDatas != null)
            foreach (var e in layerDatas)
                if (e != null && !layerDatasDict.TryAdd(e.id, e.data))
                    Debug.LogError($"SceneWrap {name}: layer id {e.id} is listed twice; the first entry is kept");
    }

    public SceneObjWrap? GetObjDatas(int id) => objDatasDict.GetValueOrDefault(id);

    public SceneLayerWrap? GetLayerDatas(int id) => layerDatasDict.GetValueOrDefault(id);

    public void SetObjData(int id, SceneObjWrap data) => (objDatas ??= new()).Add(new ObjData { id = id, data = data });

    public void SetLayerData(int id, SceneLayerWrap data) => (layerDatas ??= new()).Add(new LayerData { id = id, data = data });
}
