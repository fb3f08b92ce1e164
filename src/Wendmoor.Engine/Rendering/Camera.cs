using System.Numerics;

namespace Wendmoor.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>How renderers of the same layer and order are put back to front: by depth along the
/// view (<see cref="Default"/>, <see cref="Orthographic"/>), by distance from the camera
/// (<see cref="Perspective"/>), or by position along <see cref="Camera.transparencySortAxis"/>
/// (<see cref="CustomAxis"/>: larger values are drawn first).</summary>
public enum TransparencySortMode { Default = 0, Perspective = 1, Orthographic = 2, CustomAxis = 3 }

/// <summary>A scene camera looking along its transform's +Z axis (x right, y up). Orthographic
/// cameras show 2 × <see cref="orthographicSize"/> world units vertically; a sprite is
/// <see cref="Sprite.DefaultPixelsPerUnit"/> pixels to a unit, so an orthographic size of
/// screen height / 200 shows sprites pixel for pixel. Screen points have the origin at the
/// bottom left and z = distance in front of the camera.</summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> s_cameras = new();

    internal static void ResetProcessState() => s_cameras.Clear();

    public Camera()
    {
        s_cameras.Add(this);
        SceneRenderLayer.EnsureRegistered();
    }

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public int cullingMask { get; set; } = -1;
    public TransparencySortMode transparencySortMode { get; set; }
    public Vector3 transparencySortAxis { get; set; } = Vector3.UnitZ;
    public bool allowMSAA { get; set; } = true;
    public bool allowHDR { get; set; }

    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where the camera draws instead of the screen; null = the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in s_cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in s_cameras) if (c.isActiveAndEnabled) n++;
            return n;
        }
    }

    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in s_cameras) if (c.isActiveAndEnabled) list.Add(c);
            return list.ToArray();
        }
    }

    internal static List<Camera> Registered => s_cameras;

    /// <summary>Size of what the camera draws on: its target texture or the screen.</summary>
    public Vector2 TargetSize =>
        targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    public Rect pixelRect
    {
        get
        {
            var s = TargetSize;
            var r = rect;
            return new Rect(r.x * s.X, r.y * s.Y, r.width * s.X, r.height * s.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>Sets <see cref="orthographicSize"/> so one scene pixel is one screen pixel.</summary>
    public void SetPixelPerfect() => orthographicSize = MathF.Max(1, pixelRect.height) / (2f * Sprite.DefaultPixelsPerUnit);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, pixelRect);

    internal Vector3 WorldToScreenPoint(Vector3 world, Rect pr)
    {
        var l = Vector3.Transform(world, transform.worldToLocalMatrix);
        float cx = pr.x + pr.width / 2, cy = pr.y + pr.height / 2;
        if (orthographic)
        {
            float k = pr.height / (2f * MathF.Max(1e-6f, orthographicSize));
            return new Vector3(cx + l.X * k, cy + l.Y * k, l.Z);
        }
        float f = FocalLength(pr);
        float z = MathF.Abs(l.Z) < 1e-6f ? 1e-6f : l.Z;
        return new Vector3(cx + l.X / z * f, cy + l.Y / z * f, l.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float cx = pr.x + pr.width / 2, cy = pr.y + pr.height / 2;
        Vector3 l;
        if (orthographic)
        {
            float k = pr.height / (2f * MathF.Max(1e-6f, orthographicSize));
            l = new Vector3((screen.X - cx) / k, (screen.Y - cy) / k, screen.Z);
        }
        else
        {
            float f = FocalLength(pr);
            l = new Vector3((screen.X - cx) * screen.Z / f, (screen.Y - cy) * screen.Z / f, screen.Z);
        }
        return Vector3.Transform(l, transform.localToWorldMatrix);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var pr = pixelRect;
        var s = WorldToScreenPoint(world, pr);
        return new Vector3((s.X - pr.x) / MathF.Max(1, pr.width), (s.Y - pr.y) / MathF.Max(1, pr.height), s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var pr = pixelRect;
        return new Vector3((s.X - pr.x) / MathF.Max(1, pr.width), (s.Y - pr.y) / MathF.Max(1, pr.height), s.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var o = transform.position;
        return new Ray(o, far - o);
    }

    internal float PixelsPerUnitAt(Vector3 world, Rect pr)
    {
        if (orthographic) return pr.height / (2f * MathF.Max(1e-6f, orthographicSize));
        var l = Vector3.Transform(world, transform.worldToLocalMatrix);
        return l.Z <= 1e-6f ? 0 : FocalLength(pr) / l.Z;
    }

    private float FocalLength(Rect pr) => pr.height / 2f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad / 2f);

    /// <summary>Draws this camera now into its target (or the screen), outside the frame order.</summary>
    /// <summary>Multiplies the alpha of everything this camera draws (1: as drawn). The UI's
    /// scene-object wrappers draw through a camera of their own at the UI's alpha this way.</summary>
    public float drawAlpha { get; set; } = 1;

    public void Render()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        SceneRenderLayer.RenderCamera(this, host.Backend.Renderer);
    }

    protected override void OnDestroyObject()
    {
        s_cameras.Remove(this);
        base.OnDestroyObject();
    }
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
