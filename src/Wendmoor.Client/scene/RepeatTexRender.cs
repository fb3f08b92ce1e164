/*
 * Builds a one-unit quad, stretches it to the tiled size and passes the repeat counts to its
 * material. Sizes are held in pixels and turned into scene units at 100 to one. The stored scale
 * and position let the quad be laid out again when its parent changes.
 */
using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>A rectangle tiled with a texture a whole number of times in each direction, drawn as a
/// quad "RepeatTex" one texture pixel to a scene pixel. Its position is its top-left corner.</summary>
public sealed class RepeatTexRender
{
    public GameObject? go;
    public Material? material;
    public MeshRenderer? renderer;
    public Vector3 scale;
    public Vector3 position;
    public int width;
    public int height;

    public RepeatTexRender(Texture tex, int repeatX, int repeatY)
    {
        go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.name = "RepeatTex";
        EngineObject.DestroyImmediate(go.GetComponent<Collider>());
        renderer = go.GetComponent<MeshRenderer>()!;
        renderer.lightProbeUsage = LightProbeUsage.Off;
        renderer.reflectionProbeUsage = ReflectionProbeUsage.Off;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        material = SceneShaders.NewMaterial(SceneShaders.RepeatTex);
        renderer.sharedMaterial = material;

        // Without a texture both sizes are 0, so the quad has no area, though the object still
        // exists.
        int tw = tex?.width ?? 0, th = tex?.height ?? 0;
        if (tex == null) Debug.LogError("RepeatTexRender: no texture given; the quad is empty");
        width = repeatX * tw;
        height = repeatY * th;
        // A 64 by 32 texture repeated 3 by 2 gives 192 by 64 pixels and a scale of (1.92, 0.64,
        // 1).
        scale = new Vector3(repeatX * tw / 100f, repeatY * th / 100f, 1);
        go.transform.localScale = scale;

        material.SetTexture("_MainTex", tex);
        material.SetFloat("_RepeatX", repeatX);
        material.SetFloat("_RepeatY", repeatY);
    }

    /// <summary>Places the rectangle's top-left corner at <paramref name="pos"/> (in its parent's space).</summary>
    public void SetPosition(Vector3 pos)
    {
        position = pos;
        if (go == null) return;
        // The quad is centred on its origin, so it shifts right and down by half its size: 192 by
        // 64 pixels at (0, 0) centres on (0.96, -0.32).
        go.transform.localPosition = new Vector3(pos.X + width / 200f, pos.Y - height / 200f, pos.Z);
    }

    public void SetParent(Transform parent)
    {
        if (go == null) return;
        go.transform.SetParent(parent, false);
        go.transform.localScale = scale;
        SetPosition(position);
    }

    public void SetLayer(int layer)
    {
        if (go != null) go.layer = layer;
    }

    public void SetOrder(int order)
    {
        if (renderer != null) renderer.sortingOrder = order;
    }

    /// <summary>
    /// Clearing the references makes a second call, and later setter calls, skip the destroyed
    /// objects.
    /// </summary>
    public void Destroy()
    {
        if (go != null) EngineObject.Destroy(go);
        go = null;
        renderer = null;
    }
}
