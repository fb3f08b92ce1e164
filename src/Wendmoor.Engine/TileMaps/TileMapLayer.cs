namespace Wendmoor.Engine;

/// <summary>A layer of an imported tile map, as the map importer records it on the layer's scene
/// object: the map editor's id and name, visibility, opacity and offset in map pixels.</summary>
public sealed class TileMapLayer : Component
{
    public int m_Id;
    public string m_TiledName = "";
    public bool m_Visible = true;
    public float m_Opacity = 1;
    public float m_OffsetX;
    public float m_OffsetY;
}
