/*
 * Stores only local values and a parent link, and computes world values on request by recursing up
 * the parents. Nothing is cached, so moving a parent shows in its descendants at once, and the
 * cost of a read grows with depth. World setters convert back into the parent's space before
 * storing. SetParent and DetachForDestroy keep _parent and the parent's _children in step, which
 * the hierarchy walks here and in GameObject depend on.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Position, rotation and scale of a scene object within its parent, and the hierarchy.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root => _parent == null ? this : _parent.root;

    /// <summary>The transform's children (a live list; do not change it while iterating).</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics uses row vectors, so the leftmost matrix applies first: scale,
            // rotate, translate, then the parent's. With scale 2 and position (5, 0, 0), the local
            // point (1, 0, 0) becomes (7, 0, 0).
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                        * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, gives the identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        // With an unrotated parent at (10, 0, 0) and scale 2, setting (14, 0, 0) stores the local
        // position (2, 0, 0).
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's.
        // Normalizing keeps rounding errors from building up along the chain.
        get => _parent == null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is only approximate below a rotated
    /// child of an unevenly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    /// <summary>Euler angles in degrees (Z, then X, then Y applied, as a game editor shows them).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Uses rotation only, so scale does not change the length of these axes.
    /// </summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, so the sibling order stays too.
        if (newParent == _parent) return;
        // Climbs from the new parent to its root. Meeting this transform, also when it is itself
        // the new parent, would close a loop and make the recursive getters run forever.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // The world values must be read before the link changes, because the getters go through
        // _parent.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // When false, the local values stay as they are and the object may jump in the world.
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 6 under a parent scale of 3
            // becomes 2.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Looks at direct children only, by exact name, and returns the first match.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    public void SetAsLastSibling()
    {
        // A root has no sibling list here, so there is nothing to reorder.
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>
    /// Unlike SetParent, leaves the local values alone, so the world pose is not kept.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// A zero parent scale returns the world value unchanged, which keeps infinity and NaN out of
    /// localScale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
