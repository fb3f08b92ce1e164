/*
 * Writes a clip's values at a given time into the objects it animates. Sample first makes sure the
 * cached targets fit the clip, root and curve version, calling Resolve if not, then evaluates the
 * curves in list order. The target and sprite arrays run parallel to the clip's curve list, so
 * index i means the same curve in all three.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Applies a clip's curves to one animated object tree. The targets (objects by path,
/// their sprite renderers) are found once per clip and root, and again when the clip's curves change.</summary>
internal sealed class ClipSampler
{
    private AnimationClip? _clip;
    private GameObject? _root;
    private int _version = -1;
    private GameObject?[] _targets = Array.Empty<GameObject?>();
    private SpriteRenderer?[] _sprites = Array.Empty<SpriteRenderer?>();

    public void Sample(AnimationClip clip, GameObject root, float time)
    {
        // SetCurve and ClearCurves raise the version, so an edited clip is looked up again before
        // stale indexes could be used.
        if (!ReferenceEquals(clip, _clip) || !ReferenceEquals(root, _root) || clip.Version != _version) Resolve(clip, root);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var go = _targets[i];
            // The target is null when its path was not found, and it may have been destroyed since
            // the lookup; its curve is skipped and the others still apply.
            if (!EngineObject.IsAlive(go)) continue;
            var c = curves[i];
            float v = c.Curve.Evaluate(time);
            var t = go!.transform;
            switch (c.Property)
            {
                case >= ClipProperty.PositionX and <= ClipProperty.PositionZ:
                    // Each curve drives one axis and reads the current vector back, so x and y
                    // curves add up and an axis without a curve keeps its value.
                    t.localPosition = With(t.localPosition, c.Property - ClipProperty.PositionX, v);
                    break;
                case >= ClipProperty.ScaleX and <= ClipProperty.ScaleZ:
                    t.localScale = With(t.localScale, c.Property - ClipProperty.ScaleX, v);
                    break;
                case >= ClipProperty.EulerX and <= ClipProperty.EulerZ:
                    t.localEulerAngles = With(t.localEulerAngles, c.Property - ClipProperty.EulerX, v);
                    break;
                case >= ClipProperty.ColorR and <= ClipProperty.ColorA:
                    var sr = _sprites[i];
                    // A colour curve on an object without a live sprite renderer has no effect.
                    if (!EngineObject.IsAlive(sr)) break;
                    var col = sr!.color;
                    switch (c.Property)
                    {
                        case ClipProperty.ColorR: col.r = v; break;
                        case ClipProperty.ColorG: col.g = v; break;
                        case ClipProperty.ColorB: col.b = v; break;
                        default: col.a = v; break;
                    }
                    sr.color = col;
                    break;
                case ClipProperty.Active:
                    go.SetActive(v > 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// The vector is a copy, so the caller has to assign the result back.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    private void Resolve(AnimationClip clip, GameObject root)
    {
        _clip = clip;
        _root = root;
        _version = clip.Version;
        int n = clip.Curves.Count;
        // The arrays only grow. After a switch from 5 curves to 3, slots 3 and 4 keep old entries,
        // which is harmless because the loops stop at the curve count.
        if (_targets.Length < n)
        {
            _targets = new GameObject?[n];
            _sprites = new SpriteRenderer?[n];
        }
        for (int i = 0; i < n; i++)
        {
            var go = Find(root, clip.Curves[i].Path);
            _targets[i] = go;
            _sprites[i] = go?.GetComponent<SpriteRenderer>();
        }
    }

    /// <summary>
    /// Walks down one path part at a time: "arm/hand" finds "arm" below the root, then "hand" below
    /// that. Any missing part gives null, which stays cached until the next Resolve.
    /// </summary>
    private static GameObject? Find(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        Transform? t = root.transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t.gameObject;
    }
}
