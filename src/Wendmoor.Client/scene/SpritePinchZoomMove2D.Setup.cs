using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib.UI;

public sealed partial class SpritePinchZoomMove2D
{
    /// <summary>Takes <paramref name="camera"/> (or, when none is given and none is set yet, the
    /// camera of the scene object "Scene Camera") and works out the view size from it.</summary>
    public void ResetCamera(Camera? camera)
    {
        if (camera != null) PinchZoomCamera = camera;
        else if (PinchZoomCamera == null) PinchZoomCamera = GameObject.Find("Scene Camera")?.GetComponent<Camera>();
        var cam = PinchZoomCamera;
        if (cam == null)
        {
            Debug.LogError("SpritePinchZoomMove2D.ResetCamera: no camera given and no \"Scene Camera\" object with a camera");
            return;
        }
        if (cam.orthographic)
        {
            ViewHeight = 2 * cam.orthographicSize;
            ViewWidth = cam.aspect * cam.orthographicSize * 2;
        }
        else
        {
            float pitch = cam.transform.eulerAngles.X;
            float half = cam.fieldOfView / 2;
            float z = cam.transform.position.Z;
            ViewHeight = MathF.Abs(z) * (TanDegrees(pitch + half) + TanDegrees(half - pitch));
            ViewWidth = cam.aspect * ViewHeight;
        }
        HalfViewHeight = ViewHeight / 2;
        HalfViewWidth = ViewWidth / 2;
    }

    private static float TanDegrees(float degrees) => MathF.Tan(degrees * MathUtil.Deg2Rad);

    /// <summary>Sets up a scene whose extent is <paramref name="viewRect"/> (x, y of its top-left
    /// corner in the root's local coordinates). Unless <paramref name="allowOutside"/>, the lowest
    /// zoom is raised so that the scene always covers the view.</summary>
    public void Init(Camera? camera, float minZoom, float maxZoom, float curZoom, Rect viewRect, bool allowOutside)
    {
        SetDpiPower();
        ViewRect = viewRect;
        ResetCamera(camera);
        _fitCamera = null;
        _askedMinZoom = minZoom;
        _askedMaxZoom = maxZoom;
        _fitScreen = (Screen.width, Screen.height);
        if (!allowOutside)
        {
            var cam = camera ?? TiledCamera.main;
            if (cam == null)
            {
                Debug.LogError("SpritePinchZoomMove2D.Init: keeping the scene over the view needs a camera (given, or the main scene camera)");
            }
            else
            {
                _fitCamera = cam;
                minZoom = LowestZoomOver(cam, minZoom, viewRect);
            }
        }
        curZoom = MathF.Max(curZoom, minZoom);
        maxZoom = MathF.Max(maxZoom, minZoom);
        curZoom = MathF.Min(curZoom, maxZoom);
        MinZoom = minZoom;
        MaxZoom = maxZoom;
        ApplyZoom(curZoom);
        SpriteWidth = viewRect.width;
        SpriteHeight = viewRect.height;
        HalfSpriteWidth = SpriteWidth / 2;
        HalfSpriteHeight = SpriteHeight / 2;
        offsetCenter = new Vector3(viewRect.x + viewRect.width / 2, viewRect.y - viewRect.height / 2, 0);
        curCenterPos = offsetCenter * curZoom;
        isInit = true;
    }

    /// <summary>The lowest zoom at which the scene still covers the view of <paramref name="cam"/>
    /// on the current screen, and at least <paramref name="minZoom"/>.</summary>
    private static float LowestZoomOver(Camera cam, float minZoom, Rect viewRect)
    {
        float a = cam.orthographicSize;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : cam.aspect;
        if (viewRect.height > 0) minZoom = MathF.Max(minZoom, 2 * a / viewRect.height);
        if (viewRect.width > 0) minZoom = MathF.Max(minZoom, 2 * a * aspect / viewRect.width);
        return minZoom;
    }

    /// <summary>After the screen changed size: the view size again from the camera and, for a scene
    /// kept over the view, the lowest zoom again from the new shape (a wider screen needs a larger
    /// zoom to stay covered). A zoom now below the lowest is raised about the view centre; then the
    /// bounds apply as after any move.</summary>
    private void FitToScreen()
    {
        _fitScreen = (Screen.width, Screen.height);
        ResetCamera(null);
        if (_fitCamera != null && !_fitCamera.IsDestroyed)
        {
            MinZoom = LowestZoomOver(_fitCamera, _askedMinZoom, ViewRect);
            MaxZoom = MathF.Max(_askedMaxZoom, MinZoom);
            float zoom = Scale;
            if (zoom < MinZoom)
            {
                // Keep the scene point under the view centre where it is.
                var centre = -MoveTargetPos / zoom;
                ApplyZoom(MinZoom);
                MoveTargetPos = -centre * MinZoom;
            }
        }
        curCenterPos = MoveTargetPos + offsetCenter * Scale;
        TargetFromCenter();
        LastMoveTargetPos = MoveTargetPos;
        if (TargetTransform != null) TargetTransform.position = new Vector3(MoveTargetPos.X, MoveTargetPos.Y, 0);
    }

    public void Init(float minZoom, float maxZoom, float curZoom, Rect viewRect, bool allowOutside) =>
        Init(null, minZoom, maxZoom, curZoom, viewRect, allowOutside);

    /// <summary>Sets up a diamond grid of <paramref name="gridCol"/> × <paramref name="gridRow"/>
    /// cells of <paramref name="cellSize"/> scene pixels; cell (i, j) lies at local
    /// ((i − j) × c/2, −(i + j) × c/4). The zoom limits are kept as given.</summary>
    public void InitByGridInfo(Camera? camera, float minZoom, float maxZoom, float curZoom, int gridCol, int gridRow, int cellSize)
    {
        SetDpiPower();
        ResetCamera(camera);
        _fitCamera = null;
        _fitScreen = (Screen.width, Screen.height);
        if (curZoom < minZoom) curZoom = minZoom;
        else if (curZoom > maxZoom) curZoom = maxZoom;
        MinZoom = minZoom;
        MaxZoom = maxZoom;
        ApplyZoom(curZoom);
        float c = cellSize / (float)GameDefines.PixelPerUnit;
        this.gridCol = gridCol;
        this.gridRow = gridRow;
        this.cellSize = c;
        float span = c * (gridCol + gridRow);
        SpriteWidth = span * 0.5f;
        SpriteHeight = HalfSpriteWidth = span * 0.25f;
        HalfSpriteHeight = span * 0.125f;
        offsetCenter = new Vector3(c * (gridCol - gridRow) * 0.5f, -span * 0.125f, offsetCenter.Z);
        curCenterPos = offsetCenter * curZoom;
        gridMode = true;
        isInit = true;
    }

    public void InitByGridInfo(float minZoom, float maxZoom, float curZoom, int gridCol, int gridRow, int cellSize) =>
        InitByGridInfo(null, minZoom, maxZoom, curZoom, gridCol, gridRow, cellSize);

    private void SetDpiPower()
    {
        float dpi = Screen.dpi;
        if (dpi == 0) dpi = 96;
        dpiPower = dpi * dpi;
    }

    private void ApplyZoom(float zoom)
    {
        CurSpriteLocalScaleX = zoom;
        if (TargetTransform != null) TargetTransform.localScale = new Vector3(zoom, zoom, zoom);
    }

    public void SetTouchCenterPos(float x, float y, bool touchStartValue)
    {
        TouchCenterPos = new Vector2(x, y);
        touchStart = touchStartValue;
    }

    public void SetScreenOffset(float left, float right, float top, float bottom)
    {
        screenOffsetLeft = left;
        screenOffsetRight = right;
        screenOffsetTop = top;
        screenOffsetBottom = bottom;
    }

    /// <summary>From now on touches are handled only while they target <paramref name="agent"/>.</summary>
    public void SetTouchAgent(UiObject agent)
    {
        this.agent = agent;
        useAgent = agent != null;
    }

    public void CancleTouchAgent()
    {
        agent = null;
        useAgent = false;
    }

    public void AddOnClickEvent(OnSceneClick cb) => onSceneClick += cb;
    public void AddTouchEndEvent(OnSceneTouchEnd cb) => onSceneTouchEnd += cb;
    public void AddTouchBeginEvent(OnSceneTouchBegin cb) => onSceneTouchBegin += cb;

    public void SetMoveCallback(float moveNotifyDistance, float moveSpeed, OnSceneMove sceneMove)
    {
        this.moveNotifyDistance = moveNotifyDistance;
        CameraMoveSpeed = moveSpeed;
        onSceneMove = sceneMove;
    }

    public void SetSceneScrollStopCallBack(OnSceneScrollStop cb) => onSceneScrollStop = cb;

    public void SetScrollCallback(float scrollNotifyDistance, float inertiaActivDis, float decelerationRate, float scrollRate,
        float scrollRateEditor, float initSpeedRate, float maxInitSpeed, OnSceneScroll sceneScroll)
    {
        this.scrollNotifyDistance = scrollNotifyDistance;
        this.inertiaActivDis = inertiaActivDis;
        m_DecelerationRate = decelerationRate;
        this.scrollRate = scrollRate;
        this.scrollRateEditor = scrollRateEditor;
        this.initSpeedRate = initSpeedRate;
        this.maxInitSpeed = maxInitSpeed;
        onSceneScroll = sceneScroll;
    }

    public void SetInertiaActiv(bool value) => isInertiaActiv = value;
    public void SetMoveSensitivity(float value) => moveSensitivity = value;
    public void SetScrollRate(float rate) => scrollRate = rate;
    public void SetAlawysDragJudge(bool flag) => AlawysDragJk = flag;
}
