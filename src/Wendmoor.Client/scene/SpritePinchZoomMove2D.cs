using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib.UI;

/// <summary>
/// Pans and zooms a 2D scene under a fixed camera by moving and uniformly scaling the scene root it
/// is attached to (<see cref="TargetTransform"/>). One finger drags the scene and, released quickly,
/// flings it with decaying inertia; two fingers pinch-zoom about the point between them; scripts can
/// move, zoom and centre it too. After every change the scene is clamped so that it keeps covering
/// the view (with optional screen margins) and, in grid mode, so that the view centre stays over the
/// cells of a diamond grid. Touch positions are screen pixels (bottom-left origin); everything else
/// is in world units, the view being <see cref="ViewWidth"/> × <see cref="ViewHeight"/> around the
/// world origin.
/// </summary>
public sealed partial class SpritePinchZoomMove2D : Component
{
    private static readonly Vector3 s_noTarget = new(-100000, -100000, 0);

    public bool isTargetDirty;
    public bool isInit;
    public bool IsDrag;
    public Vector3 LastLastPointMouse;
    public Vector3 LastPointMouse;
    public Vector3 CurPointMouse;
    public Vector3 BeginDragPointMouse;
    public bool IsFirstDrag = true;
    public Vector3 LastDragTargetPos;
    public bool touchStart;
    public Vector2 TouchCenterPos;
    public Vector3 MoveDir;
    public float MinMoveDelta = 10;
    public float SpriteLocalScaleXDef = 1;
    public float CurSpriteLocalScaleX = 1;
    public float MinZoom = 1;
    public float MaxZoom = 5;
    public float scrollRate = 0.01f;
    public float scrollRateEditor = 1;
    public float MouseWheelSensitivity = 1;
    public float moveSensitivity = 1;
    public Camera? PinchZoomCamera;
    public Vector3 LastMoveTargetPos = s_noTarget;
    public Vector3 MoveTargetPos = s_noTarget;
    public Vector3 inertiaDir;
    public float inertiaActivDis = 0.2f;
    public bool isInertiaActiv = true;
    public float curSpeed;
    public float maxInitSpeed = 100;
    public float m_DecelerationRate = 0.135f;
    public float initSpeedRate = 1;
    public bool isPinchAndZoom;
    public float CameraMoveSpeed = 50;
    public Transform? TargetTransform;
    public float ViewHeight;
    public float ViewWidth;
    public float HalfViewHeight;
    public float HalfViewWidth;
    public Rect ViewRect;
    public float SpriteWidth;
    public float SpriteHeight;
    public float HalfSpriteWidth;
    public float HalfSpriteHeight;
    public Vector3 offsetCenter;
    public Vector3 curCenterPos;

    public OnSceneClick? onSceneClick;
    public OnSceneTouchEnd? onSceneTouchEnd;
    public OnSceneTouchBegin? onSceneTouchBegin;
    public OnSceneMove? onSceneMove;
    public OnSceneScroll? onSceneScroll;
    public OnSceneScrollStop? onSceneScrollStop;
    public OnLookAtFinish? onLookAtFinish;

    public bool gridMode;
    public int gridCol;
    public int gridRow;
    public float cellSize;
    public float moveNotifyDistance;
    public float scrollNotifyDistance;
    public float screenOffsetLeft;
    public float screenOffsetRight;
    public float screenOffsetTop;
    public float screenOffsetBottom;
    public bool useAgent;
    public UiObject? agent;
    public int canMove = 1;
    public bool DragJk = true;
    public bool AlawysDragJk;
    public bool isAllowScale = true;
    public float dpiPower = 9216;
    public float defDpiPower = 9216;

    // What Init was given, to fit the view again when the screen changes size.
    private Camera? _fitCamera;
    private float _askedMinZoom = 1;
    private float _askedMaxZoom = 5;
    private (int w, int h) _fitScreen;

    protected override void Awake()
    {
        TargetTransform = transform;
        MoveTargetPos = transform.position;
        SpriteLocalScaleXDef = CurSpriteLocalScaleX = transform.localScale.X;
    }

    /// <summary>The scene root's uniform scale (its local scale x).</summary>
    private float Scale => TargetTransform?.localScale.X ?? CurSpriteLocalScaleX;

    protected override void Update()
    {
        if (!isInit) return;
        int sw = Screen.width, sh = Screen.height;
        if (sw > 0 && sh > 0 && (sw, sh) != _fitScreen) FitToScreen();
        if (!useAgent || agent == null)
        {
            if (IsDrag || !TouchIsOverUi()) HandleTouch();
        }
        else if (!agent.isDisposed && TouchTargetIs(agent))
        {
            HandleTouch();
        }
        if (isTargetDirty && IsAlive(TargetTransform?.gameObject)) Settle();
    }

    private static bool TouchIsOverUi() => UiRoot.existing != null && Stage.inst.isTouchOnUI;

    private static bool TouchTargetIs(UiObject target) =>
        UiRoot.existing != null && ReferenceEquals(Stage.inst.touchTarget?.displayObject, target.displayObject);

    /// <summary>One frame of the way to rest: the smooth glide towards the target, or the fling.</summary>
    private void Settle()
    {
        var t = TargetTransform!;
        if (curSpeed == 0)
        {
            var pos = t.position;
            if (MathF.Abs(pos.X - MoveTargetPos.X) > 0.001f || MathF.Abs(pos.Y - MoveTargetPos.Y) > 0.001f)
            {
                pos += (MoveTargetPos - pos) * Math.Clamp(CameraMoveSpeed * Time.deltaTime, 0f, 1f);
                pos.Z = 0;
                t.position = pos;
            }
            else
            {
                OnScrollEnd();
            }
            return;
        }
        float dt = Time.unscaledDeltaTime;
        curSpeed *= MathF.Pow(m_DecelerationRate, dt);
        if (curSpeed < 1) ClearSpeedTween();
        MoveTargetPos += inertiaDir * dt * curSpeed;
        curCenterPos = MoveTargetPos + offsetCenter * CurSpriteLocalScaleX;
        TargetFromCenter();
        t.position = new Vector3(MoveTargetPos.X, MoveTargetPos.Y, 0);
        CheckMoveNotify();
        if (curSpeed < 1) OnScrollEnd();
    }

    private void OnScrollEnd()
    {
        isTargetDirty = false;
        var lookAt = onLookAtFinish;
        if (lookAt != null)
        {
            onLookAtFinish = null;
            lookAt();
        }
        onSceneScrollStop?.Invoke();
    }

    /// <summary>Calls the move callback when the scene has moved farther than the notification
    /// distance (scaled by the zoom) since the last call.</summary>
    private void CheckMoveNotify()
    {
        if (onSceneMove == null || TargetTransform == null) return;
        var pos = TargetTransform.position;
        float limit = moveNotifyDistance * Scale;
        if (MathF.Abs(pos.X - LastDragTargetPos.X) > limit || MathF.Abs(pos.Y - LastDragTargetPos.Y) > limit)
        {
            LastDragTargetPos = MoveTargetPos;
            onSceneMove();
        }
    }

    protected override void OnDestroy()
    {
        onSceneClick = null;
        onSceneTouchEnd = null;
        onSceneTouchBegin = null;
        onSceneMove = null;
        onSceneScroll = null;
        onSceneScrollStop = null;
        onLookAtFinish = null;
    }
}
