namespace Wendmoor.Engine;

/// <summary>Base of the 3D colliders. The desktop engine has no 3D physics: colliders only carry
/// their shape, so that objects made from primitives or templates keep them and callers can find
/// and remove them.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

/// <summary>A collider shaped as a mesh.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }
    public bool convex { get; set; }
}
