/*
 * Forwards script calls to the engine in single expressions and keeps no state of its own. A
 * missing target is met in two ways. Helpers taking a loose object, a collider or an asynchronous
 * operation give back a neutral value or do nothing, while those taking a Mesh or MeshRenderer as
 * target pass it through RequireMesh or RequireRenderer, which throw on null before the engine
 * member is reached.
 */
using System.Numerics;
using Wendmoor.Engine;

namespace Vorn;

/// <summary>Shortcuts to engine facilities: rotation, text assets, built-in resources, render
/// targets, lerp, polygon tests, meshes and mesh renderers, screen, time, asynchronous operations
/// and ping. Functions that take "any object" do nothing (or return 0 or null) for an object of
/// another kind.</summary>
public static partial class CSTypeTool
{
    /// <summary>Rotation from Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion Quaternion_Euler(Vector3 v3) => MathUtil.FromEulerDegrees(v3);

    public static byte[]? TextAsset_bytes(object? t) => (t as TextAsset)?.bytes;

    public static EngineObject? Resources_Load(string path) => Resources.Load(path);

    public static RenderTexture RenderTexture_GetTemporary(int width, int height) => RenderTexture.GetTemporary(width, height);

    public static float Mathf_Lerp(float a, float b, float t) => MathUtil.Lerp(a, b, t);

    /// <summary>
    /// The tests run left to right and stop at the first false, so the collider is queried only
    /// once it is known to be non-null and alive; otherwise the answer is false, the same as for a
    /// point outside.
    /// </summary>
    public static bool PolygonCollider2D_OverlapPoint(PolygonCollider2D pc, Vector2 v2) => pc != null && EngineObject.IsAlive(pc) && pc.OverlapPoint(v2);

    public static void MeshFilter_SetMesh(object? obj, Mesh? m)
    {
        // The type pattern also rejects null. Only the filter is checked, so a null mesh is
        // assigned as it is.
        if (obj is MeshFilter filter && EngineObject.IsAlive(filter)) filter.mesh = m;
    }

    /// <summary>
    /// A result of 0 can mean either another kind of object or a real height of 0.
    /// </summary>
    public static float SuperObject_m_Height(object? superObject) => superObject is SuperObject so ? so.m_Height : 0f;

    public static int Screen_GetWidth() => Screen.width;

    public static int Screen_GetHeight() => Screen.height;

    public static RectF Screen_GetSafeArea() => Screen.safeArea;

    public static void Time_SetTimeScale(float scale) => Time.timeScale = scale;

    public static float Time_GetUnscaledTime() => Time.unscaledTime;

    public static float Time_GetDeltaTime() => Time.deltaTime;

    public static Mesh NewMesh() => new();

    public static void Mesh_SetVertices(Mesh mesh, Vector3[] v) => RequireMesh(mesh).vertices = v;

    public static void Mesh_SetTriangles(Mesh mesh, int[] tris) => RequireMesh(mesh).triangles = tris;

    /// <summary>Sets <paramref name="length"/> coordinates of <paramref name="uvs"/> from
    /// <paramref name="start"/> into a channel; <paramref name="flag"/> (update flags) changes nothing here.</summary>
    public static void Mesh_SetUVs(Mesh mesh, int channel, Vector2[] uvs, int start, int length, int flag) =>
        RequireMesh(mesh).SetUVs(channel, uvs, start, length);

    public static void Mesh_RecalculateBounds(Mesh mesh) => RequireMesh(mesh).RecalculateBounds();

    public static void Mesh_RecalculateNormals(Mesh mesh) => RequireMesh(mesh).RecalculateNormals();

    public static void Mesh_RecalculateTangents(Mesh mesh) => RequireMesh(mesh).RecalculateTangents();

    public static Material? MeshRenderer_GetMaterial(MeshRenderer mr) => RequireRenderer(mr).material;

    public static void MeshRenderer_SetMaterial(MeshRenderer mr, Material? material) => RequireRenderer(mr).material = material;

    public static Material? MeshRenderer_GetShareMaterial(MeshRenderer mr) => RequireRenderer(mr).sharedMaterial;

    public static void MeshRenderer_SetPropertyBlock(MeshRenderer mr, MaterialPropertyBlock? properties) => RequireRenderer(mr).SetPropertyBlock(properties);

    public static int MeshRenderer_GetSortingOrder(MeshRenderer mr) => RequireRenderer(mr).sortingOrder;

    public static void MeshRenderer_SetSortingOrder(MeshRenderer mr, int order) => RequireRenderer(mr).sortingOrder = order;

    /// <summary>
    /// A null operation reads as 0, so progress alone does not tell it from one that has not
    /// advanced.
    /// </summary>
    public static float AsyncOperation_GetProgress(AsyncOperation ao) => ao?.progress ?? 0f;

    /// <summary>
    /// Null counts as not done, so a loop that waits for true on a null operation would not end.
    /// </summary>
    public static bool AsyncOperation_IsDone(AsyncOperation ao) => ao?.isDone ?? false;

    public static Ping Ping_NewPing(string ip) => new(ip ?? "");

    /// <summary>
    /// Tests for a null reference only, without IsAlive. The exception names the parameter "mesh",
    /// as the public callers do.
    /// </summary>
    private static Mesh RequireMesh(Mesh mesh) => mesh ?? throw new ArgumentNullException(nameof(mesh), "no mesh given");

    private static MeshRenderer RequireRenderer(MeshRenderer mr) => mr ?? throw new ArgumentNullException(nameof(mr), "no mesh renderer given");
}
