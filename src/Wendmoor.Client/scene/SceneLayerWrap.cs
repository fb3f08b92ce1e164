using Wendmoor.Engine;

namespace GameLib;

/// <summary>What the scripts need of one layer of an imported tile map.</summary>
public sealed class SceneLayerWrap
{
    public TileMapLayer? layer;
    public TileMapProperties? customProperties;
    public int orderInLayer;
}
