using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Shows a scene object (and its children) inside the UI at its graph's place and order.
/// The scene renderer installs <see cref="drawHook"/>, which draws the object with its origin at the
/// given screen point and a UI pixel per scene unit (callers scale the object, typically by 100).</summary>
public sealed class SceneObjectWrapper : UiNativeObject
{
    /// <summary>(renderer, object, screen x, screen y, screen scale, alpha, clone materials).</summary>
    public static Action<IRenderer, GameObject, float, float, float, float, bool>? drawHook { get; set; }

    public SceneObjectWrapper() { }

    public SceneObjectWrapper(GameObject go, bool cloneMaterial = false) => SetWrapTarget(go, cloneMaterial);

    public GameObject? wrapTarget { get; private set; }
    public bool cloneMaterial { get; private set; }

    public void SetWrapTarget(GameObject? go, bool cloneMaterials)
    {
        wrapTarget = go;
        cloneMaterial = cloneMaterials;
    }

    public void ClearTarget() => SetWrapTarget(null, false);

    public override void Draw(UiDrawContext ctx, in UiXform xf, float w, float h)
    {
        var go = wrapTarget;
        if (go == null || go.IsDestroyed || !go.activeInHierarchy) return;
        var hook = drawHook;
        if (hook == null) return;
        try { hook(ctx.Renderer, go, xf.OX, xf.OY, xf.SX, xf.Alpha, cloneMaterial); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
