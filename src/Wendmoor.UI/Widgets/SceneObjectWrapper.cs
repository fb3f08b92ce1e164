using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Shows a scene object (and its children) inside the UI at its graph's place and order.
/// The target is moved under a holder object of this wrapper, far away from the scene, where no
/// scene camera looks; while the UI draws, a camera of the toolkit's own renders the holder's
/// surroundings with the holder's origin at the graph's top-left corner and one UI unit per scene
/// unit, y up (callers scale the object, typically by 100), faded by the UI's alpha there. With
/// material cloning, every material renderer of the target draws with its own copy of its material
/// while wrapped (so fades and keywords set through the wrapper leave other users of the material
/// alone); the shared materials come back when the target leaves the wrapper. Disposing the wrapper
/// destroys the holder and the target with it.</summary>
public sealed class SceneObjectWrapper : UiNativeObject
{
    /// <summary>Replaces the built-in drawing: (renderer, object, screen x, screen y, screen
    /// pixels per UI unit, alpha, clone materials).</summary>
    public static Action<IRenderer, GameObject, float, float, float, float, bool>? drawHook { get; set; }

    /// <summary>Distance between the holders of two wrappers, larger than any screen's view.</summary>
    private const float HolderSpacing = 100_000;
    private static readonly Vector3 s_holderBase = new(-10_000_000, -10_000_000, 0);
    [NoReset("holder slots only need to be unique in the process")]
    private static int s_nextSlot;
    private static Camera? s_camera;

    internal static void ResetProcessState()
    {
        drawHook = null;
        s_camera = null;
    }

    private GameObject? _holder;
    // Material renderers of the target that draw with a copy made here, with the material they had.
    private readonly List<(MaterialRenderer renderer, Material? shared, Material? copy)> _copies = new();

    /// <summary>A name for diagnostics (the owner names it).</summary>
    public string name { get; set; } = "";

    public SceneObjectWrapper() { }

    public SceneObjectWrapper(GameObject go, bool cloneMaterial = false) => SetWrapTarget(go, cloneMaterial);

    public GameObject? wrapTarget { get; private set; }
    public bool cloneMaterial { get; private set; }
    public bool isDisposed { get; private set; }

    /// <summary>The object the target hangs under (created with the first target).</summary>
    public GameObject? holder => _holder;

    /// <summary>Shows <paramref name="go"/> (null clears). The previous target is taken out of the
    /// wrapper, not destroyed: its owner decides.</summary>
    public void SetWrapTarget(GameObject? go, bool cloneMaterials)
    {
        if (isDisposed) return;
        var old = wrapTarget;
        if (old != go || cloneMaterials != cloneMaterial) RestoreMaterials();
        if (old != null && old != go && !old.IsDestroyed && old.transform.parent == _holder?.transform)
            old.transform.SetParent(null, worldPositionStays: true);
        wrapTarget = go;
        cloneMaterial = cloneMaterials;
        if (go == null || go.IsDestroyed) return;
        EnsureHolder();
        go.transform.SetParent(_holder!.transform, worldPositionStays: false);
        if (cloneMaterials && _copies.Count == 0) CloneMaterials(go);
    }

    private void CloneMaterials(GameObject go)
    {
        var renderers = go.GetComponentsInChildren<MaterialRenderer>(true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var shared = r.sharedMaterial;
            if (shared == null || shared.IsDestroyed) continue;
            var copy = new Material(shared);
            r.sharedMaterial = copy;
            _copies.Add((r, shared, copy));
        }
    }

    /// <summary>Gives the renderers their shared materials back (unless something else replaced the
    /// copy meanwhile) and destroys the copies.</summary>
    private void RestoreMaterials()
    {
        foreach (var (r, shared, copy) in _copies)
        {
            if (!r.IsDestroyed && ReferenceEquals(r.sharedMaterial, copy)) r.sharedMaterial = shared;
            if (copy != null && !copy.IsDestroyed) EngineObject.Destroy(copy);
        }
        _copies.Clear();
    }

    public void ClearTarget() => SetWrapTarget(null, false);

    private void EnsureHolder()
    {
        if (_holder != null && !_holder.IsDestroyed) return;
        int slot = s_nextSlot++;
        _holder = new GameObject("UiWrapperHolder" + slot);
        GameObject.DontDestroyOnLoad(_holder);
        _holder.transform.localPosition = s_holderBase + new Vector3(slot % 64 * HolderSpacing, slot / 64 * HolderSpacing, 0);
    }

    public override void Draw(UiDrawContext ctx, in UiXform xf, float w, float h)
    {
        var go = wrapTarget;
        if (go == null || go.IsDestroyed || !go.activeInHierarchy) return;
        var hook = drawHook;
        if (hook != null)
        {
            try { hook(ctx.Renderer, go, xf.OX, xf.OY, xf.SX, xf.Alpha, cloneMaterial); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        if (_holder == null || xf.SX <= 0) return;
        var cam = Camera();
        if (cam == null) return;
        float sw = Screen.width, sh = Screen.height;
        if (sw <= 0 || sh <= 0) return;
        // Full-screen view; the camera's centre sits where the screen centre falls relative to
        // the holder's origin mapped onto the graph's top-left corner.
        float ppu = xf.SX;
        var origin = _holder.transform.position;
        cam.orthographicSize = sh / (2 * ppu);
        cam.transform.localPosition = new Vector3(origin.X + (sw / 2 - xf.OX) / ppu, origin.Y - (sh / 2 - xf.OY) / ppu, origin.Z - 100);
        cam.drawAlpha = xf.Alpha;
        try { cam.Render(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { cam.drawAlpha = 1; }
    }

    /// <summary>The toolkit's camera: disabled, so the scene never draws with it; drawn on demand.</summary>
    private static Camera? Camera()
    {
        if (s_camera != null && !s_camera.IsDestroyed) return s_camera;
        if (EngineHost.CurrentOrNull == null) return null;
        var go = new GameObject("UiWrapperCamera");
        GameObject.DontDestroyOnLoad(go);
        s_camera = go.AddComponent<Camera>();
        s_camera.orthographic = true;
        s_camera.clearFlags = CameraClearFlags.Nothing;
        s_camera.nearClipPlane = 0.01f;
        s_camera.farClipPlane = 1000;
        s_camera.enabled = false;
        return s_camera;
    }

    protected internal override void OnDispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RestoreMaterials();
        wrapTarget = null;
        if (_holder != null && !_holder.IsDestroyed) EngineObject.Destroy(_holder);
        _holder = null;
    }
}
