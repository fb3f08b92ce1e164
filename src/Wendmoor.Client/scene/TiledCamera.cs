using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>The main 2D scene camera. It publishes itself as <see cref="main"/>, sorts sprites so
/// that objects lower on the screen draw later, tracks the screen size, can draw the scene into a
/// texture shown by a UI image instead of the screen (render-texture mode), and can capture a
/// rectangle of the scene into a new texture.</summary>
public sealed class TiledCamera : Component
{
    public static Camera? main;
    public static TiledCamera? inst;

    internal static void ResetProcessState()
    {
        main = null;
        inst = null;
    }

    /// <summary>Transparent sprites sort along this axis: up the screen first, then away from the camera.</summary>
    public static readonly Vector3 SortAxis = new(0, 1, -1);

    public Camera? cachedCamera;
    public Display? display;
    public int screenWidth;
    public int screenHeight;
    public RenderTexture? renderTexture;
    public TextureWrapper? texture;
    public int rtWidth;
    public int rtHeight;
    public bool isRtMode;

    private RtLayer? _rtLayer;

    /// <summary>Publishes the camera as soon as the component exists, so that code running in the
    /// frame the scene camera is made (followers, the pan-zoom set-up) already finds it; the rest of
    /// the set-up waits for <see cref="Start"/>.</summary>
    protected override void Awake()
    {
        cachedCamera = GetComponent<Camera>();
        if (cachedCamera == null) return;
        main = cachedCamera;
        inst = this;
    }

    protected override void Start()
    {
        cachedCamera = GetComponent<Camera>();
        main = cachedCamera;
        inst = this;
        GameObject.DontDestroyOnLoad(gameObject);
        if (cachedCamera != null)
        {
            cachedCamera.transparencySortMode = TransparencySortMode.CustomAxis;
            cachedCamera.transparencySortAxis = SortAxis;
            var displays = Display.displays;
            int target = cachedCamera.targetDisplay;
            if (displays.Length > 1 && target > 0 && target < displays.Length) display = displays[target];
        }
        StoreSize(CurrentWidth, CurrentHeight);
    }

    private int CurrentWidth => display?.renderingWidth ?? Screen.width;
    private int CurrentHeight => display?.renderingHeight ?? Screen.height;

    protected override void Update()
    {
        int w = CurrentWidth, h = CurrentHeight;
        if (w != screenWidth || h != screenHeight) StoreSize(w, h);
    }

    /// <summary>Stores a new screen size; a size with a zero side is ignored.</summary>
    public void OnScreenSizeChanged(int w, int h) => StoreSize(w, h);

    private void StoreSize(int w, int h)
    {
        if (w == 0 || h == 0) return;
        screenWidth = w;
        screenHeight = h;
    }

    /// <summary>Draws the scene into a texture shown by <paramref name="holder"/> instead of the
    /// screen. A texture made earlier is reused with its old size.</summary>
    public void EnterRtMode(UiImage holder)
    {
        if (holder == null) return;
        rtWidth = (int)holder.width;
        rtHeight = (int)holder.height;
        if (texture == null && !CreateTexture()) return;
        holder.texture = texture;
        if (IsAlive(main)) main!.enabled = false;
        isRtMode = true;
        if (_rtLayer == null && EngineHost.CurrentOrNull is { } host)
        {
            _rtLayer = new RtLayer(this);
            host.AddRenderLayer(_rtLayer);
        }
        RenderRt();
    }

    /// <summary>Gives the render target back and lets the main camera draw to the screen again.</summary>
    public void LeaveRtMode()
    {
        texture?.Dispose();
        texture = null;
        renderTexture = null;
        if (IsAlive(main)) main!.enabled = true;
        isRtMode = false;
        RemoveRtLayer();
    }

    private void RemoveRtLayer()
    {
        if (_rtLayer == null) return;
        EngineHost.CurrentOrNull?.RemoveRenderLayer(_rtLayer);
        _rtLayer = null;
    }

    /// <summary>Draws the scene into the render target every frame after all updates, ahead of
    /// the scene cameras and the UI that shows the target.</summary>
    private sealed class RtLayer : IRenderLayer
    {
        private readonly TiledCamera _owner;

        public RtLayer(TiledCamera owner) => _owner = owner;

        public int Order => -1;

        public void Render(IRenderer renderer)
        {
            if (_owner.isRtMode) _owner.RenderRt();
        }
    }

    private bool CreateTexture()
    {
        if (rtWidth <= 0 || rtHeight <= 0)
        {
            Debug.LogError($"TiledCamera.EnterRtMode: the holder is {rtWidth}x{rtHeight}; a render target needs a positive size");
            return false;
        }
        var rt = RenderTexture.GetTemporary(rtWidth, rtHeight, 24, RenderTextureFormat.ARGB32, 1);
        rt.filterMode = FilterMode.Bilinear;
        rt.anisoLevel = 0;
        renderTexture = rt;
        texture = new TextureWrapper(rt, () => RenderTexture.ReleaseTemporary(rt));
        return true;
    }

    /// <summary>One drawing of the main camera into the render target, cleared to transparent first.</summary>
    private void RenderRt()
    {
        var cam = main;
        var rt = renderTexture;
        if (!IsAlive(cam) || rt == null) return;
        cam!.targetTexture = rt;
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        try
        {
            GL.Clear(true, true, new Color(0, 0, 0, 0));
            cam.Render();
        }
        finally
        {
            RenderTexture.active = previous;
            cam.targetTexture = null;
        }
    }

    /// <summary>A new RGB texture of the rectangle <paramref name="rect"/> of what the main camera
    /// sees (the caller owns it); null when there is no camera or the rectangle is empty.</summary>
    public Texture2D? Capture(Rect rect)
    {
        var cam = main;
        int w = (int)rect.width, h = (int)rect.height;
        if (!IsAlive(cam))
        {
            Debug.LogError("TiledCamera.Capture: no main scene camera is registered");
            return null;
        }
        if (w <= 0 || h <= 0)
        {
            Debug.LogError($"TiledCamera.Capture: the rectangle is {w}x{h}; a capture needs a positive size");
            return null;
        }
        var rt = new RenderTexture(w, h, 0);
        var tex = new Texture2D(w, h, TextureFormat.RGB24, false);
        try
        {
            cam!.targetTexture = rt;
            cam.Render();
            RenderTexture.active = rt;
            tex.ReadPixels(rect, 0, 0);
            tex.Apply();
        }
        finally
        {
            RenderTexture.active = null;
            cam!.targetTexture = null;
            DestroyImmediate(rt);
        }
        return tex;
    }

    protected override void OnDestroy()
    {
        // A camera that goes away in render-texture mode gives its temporary target back.
        RemoveRtLayer();
        texture?.Dispose();
        texture = null;
        renderTexture = null;
        if (inst != this) return;
        main = null;
        inst = null;
    }
}
