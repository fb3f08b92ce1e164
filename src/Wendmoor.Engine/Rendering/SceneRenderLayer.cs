/*
 * Keeps the list of renderers, which add themselves on construction and leave on destruction, and
 * draws them once per enabled camera. Render orders the cameras and passes each to RenderCamera,
 * which redirects output to the camera's target texture if it has one; DrawCamera then clears,
 * culls, sorts and draws. The visible list and the draw context are shared by all cameras, so one
 * camera's pass must finish before the next begins.
 */
namespace Wendmoor.Engine;

/// <summary>Draws the scene cameras (in order of depth) in the host's frame: each camera clears its
/// viewport and draws the renderers its culling mask sees, sorted by layer, order and distance.</summary>
internal sealed class SceneRenderLayer : IRenderLayer
{
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<Renderer> s_visible = new();
    private static readonly List<Camera> s_cameraOrder = new();
    [NoReset("drawing scratch, rewritten for every camera")]
    private static readonly CameraDrawContext s_context = new();
    private static readonly Comparison<Renderer> s_byDrawOrder = CompareDrawOrder;
    private static readonly Comparison<Camera> s_byDepth = static (a, b) => a.depth.CompareTo(b.depth);
    private static EngineHost? s_host;
    private static SceneRenderLayer? s_layer;

    public int Order => 0;

    internal static void ResetProcessState()
    {
        s_renderers.Clear();
        s_visible.Clear();
        s_cameraOrder.Clear();
        s_host = null;
        s_layer = null;
    }

    internal static void AddRenderer(Renderer r) => s_renderers.Add(r);
    internal static void RemoveRenderer(Renderer r) => s_renderers.Remove(r);

    /// <summary>Adds the scene layer to the running host once.</summary>
    internal static void EnsureRegistered()
    {
        var host = EngineHost.CurrentOrNull;
        // Repeated calls for the same host do nothing; a different host gets a new layer of its
        // own.
        if (host == null || ReferenceEquals(host, s_host)) return;
        s_host = host;
        s_layer = new SceneRenderLayer();
        host.AddRenderLayer(s_layer);
    }

    public void Render(IRenderer renderer)
    {
        // Reset once per frame, before any camera draws, so the flag stays set if at least one
        // camera draws the renderer.
        foreach (var r in s_renderers) r.isVisible = false;
        s_cameraOrder.Clear();
        foreach (var c in Camera.Registered)
            if (c.isActiveAndEnabled) s_cameraOrder.Add(c);
        if (s_cameraOrder.Count == 0) return;
        s_cameraOrder.Sort(s_byDepth);
        foreach (var c in s_cameraOrder) RenderCamera(c, renderer);
    }

    internal static void RenderCamera(Camera cam, IRenderer renderer)
    {
        int target = 0;
        if (cam.targetTexture != null)
        {
            target = cam.targetTexture.GetDeviceTarget(renderer);
            // Without a device target the camera is skipped; going on would draw its view onto the
            // screen.
            if (target == 0) return;
            renderer.BeginRenderTarget(target);
        }
        try { DrawCamera(cam, renderer); }
        finally { if (target != 0) renderer.EndRenderTarget(); }
    }

    private static void DrawCamera(Camera cam, IRenderer renderer)
    {
        var size = cam.TargetSize;
        var pr = cam.pixelRect;
        int targetHeight = (int)size.Y;
        bool full = pr.x <= 0 && pr.y <= 0 && pr.xMax >= size.X && pr.yMax >= size.Y;
        // The viewport measures y upwards and the device downwards, so the top is the height minus
        // yMax: y 100 and height 200 on a 600-pixel target give a top of 300.
        var screenRect = new RectF(pr.x, targetHeight - pr.yMax, pr.width, pr.height);
        if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Color32 bg = cam.backgroundColor;
            // Clear fills the whole target, so a partial viewport paints a rectangle instead and
            // leaves other cameras' pixels alone. Alpha is forced to 255, whatever the background
            // colour holds.
            if (full) renderer.Clear(bg with { a = 255 });
            else renderer.DrawRect(screenRect, bg with { a = 255 });
        }
        s_context.Begin(cam, renderer, pr, targetHeight);
        s_visible.Clear();
        var camToLocal = cam.transform.worldToLocalMatrix;
        var mode = cam.transparencySortMode;
        var axis = cam.transparencySortAxis;
        var camPos = cam.transform.position;
        foreach (var r in s_renderers)
        {
            if (!r.isActiveAndEnabled) continue;
            // Masking with 31 keeps the layer within the 32 mask bits: layer 33 tests bit 1.
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var pos = r.transform.position;
            // The depth depends on the camera, so it is rewritten in each pass and must be set
            // before the sort.
            r.SortDepth = mode switch
            {
                TransparencySortMode.CustomAxis => System.Numerics.Vector3.Dot(pos, axis),
                TransparencySortMode.Perspective => System.Numerics.Vector3.Distance(pos, camPos),
                _ => System.Numerics.Vector3.Transform(pos, camToLocal).Z,
            };
            s_visible.Add(r);
        }
        s_visible.Sort(s_byDrawOrder);
        if (!full) renderer.PushClip(screenRect);
        try
        {
            foreach (var r in s_visible)
            {
                // Caught per renderer, so one that throws is logged and the rest still draw.
                try
                {
                    r.Render(s_context);
                    r.isVisible = true;
                }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { if (!full) renderer.PopClip(); }
    }

    private static int CompareDrawOrder(Renderer a, Renderer b)
    {
        int c = a.SortingLayerValue.CompareTo(b.SortingLayerValue);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        // Operands are swapped to sort descending: depth 10 draws before depth 4, letting nearer
        // things cover farther ones.
        c = b.SortDepth.CompareTo(a.SortDepth);
        if (c != 0) return c;
        // List.Sort is not stable, so the unique creation index settles ties and keeps equal
        // renderers from swapping between frames.
        return a.CreationIndex.CompareTo(b.CreationIndex);
    }
}
