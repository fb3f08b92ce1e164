using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace GameLib;

/// <summary>A UI component that shows a scene object inside the UI: a graph child whose native
/// display object is a scene-object wrapper.</summary>
public class EasyWrapper : UiComponent
{
    /// <summary>Local scale given to every wrapped object.</summary>
    public static Vector3 defaultScale = new(100, 100, 100);

    internal static void ResetProcessState() => defaultScale = new(100, 100, 100);

    public SceneObjectWrapper goWrapper;
    public UiGraph graph;
    public bool cloneMatieral;

    public EasyWrapper()
    {
        goWrapper = new SceneObjectWrapper { name = "EasyWrapperGoWrapper" };
        graph = new UiGraph { name = "EasyWrapperGraph" };
        AddChild(graph);
        graph.SetNativeObject(goWrapper);
    }

    public void Wrap(GameObject obj)
    {
        goWrapper.SetWrapTarget(obj, cloneMatieral);
        obj.transform.localScale = defaultScale;
    }

    public void UnWrap()
    {
        if (goWrapper.wrapTarget != null) goWrapper.ClearTarget();
    }

    /// <summary>Runs once, from the first <c>Dispose</c> (the object's own, or its parent's): the
    /// wrapped object is let go before the component goes.</summary>
    protected override void OnDispose()
    {
        UnWrap();
        base.OnDispose();
    }

    public void SetCloneMatieral(bool clone) => cloneMatieral = clone;
}
