namespace Wendmoor.Engine;

/// <summary>An object of an imported tile map, as the map importer records it on its scene object:
/// the map editor's id, name, type, rectangle in map pixels, rotation and visibility.</summary>
public sealed class SuperObject : Component
{
    public int m_Id;
    public string m_TiledName = "";
    public string m_Type = "";
    public float m_X;
    public float m_Y;
    public float m_Width;
    public float m_Height;
    public float m_Rotation;
    public bool m_Visible = true;
}
