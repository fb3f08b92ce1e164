using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>What the scripts need of one object of an imported tile map: its scene object, the
/// importer's records, its sprite and collider, and its positions.</summary>
public sealed class SceneObjWrap
{
    public GameObject? go;
    public TileMapProperties? customProperties;
    public SuperObject? spriteObj;
    public TileMapLayer? layerObj;
    public SpriteRenderer? sprite;
    public PolygonCollider2D? collider2D;
    public Rect colliderRect;
    public Vector2 bottomPos;
    public Vector3 pos;
}
