using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>A camera kept only for conversions: it publishes itself as <see cref="main"/>, records
/// its forward direction in <see cref="fovVec"/> and switches its own object off so it never draws.</summary>
public sealed class WorldCamera : Component
{
    public static Camera? main;
    public static WorldCamera? inst;
    public static Vector3 fovVec;

    internal static void ResetProcessState()
    {
        main = null;
        inst = null;
        fovVec = default;
    }

    public Camera? cachedCamera;

    protected override void Start()
    {
        cachedCamera = GetComponent<Camera>();
        main = cachedCamera;
        inst = this;
        GameObject.DontDestroyOnLoad(gameObject);
        gameObject.SetActive(false);
        fovVec = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(transform.eulerAngles));
    }

    /// <summary>The screen point of a world point through <see cref="main"/> (zero without one).</summary>
    public Vector3 WorldToScreenPoint(float wx, float wy, float wz)
    {
        var cam = main;
        if (!IsAlive(cam))
        {
            Debug.LogError("WorldCamera.WorldToScreenPoint: no world camera is registered");
            return Vector3.Zero;
        }
        return cam!.WorldToScreenPoint(new Vector3(wx, wy, wz));
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        main = null;
        inst = null;
    }
}
