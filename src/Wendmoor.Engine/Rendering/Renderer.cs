namespace Wendmoor.Engine;

/// <summary>Base of everything the scene cameras draw. Renderers draw in order of sorting layer,
/// then <see cref="sortingOrder"/>, then distance from the camera (farther first), then creation.</summary>
public abstract class Renderer : Component
{
    [NoReset("creation order only needs to grow")]
    private static int s_nextIndex;
    private string _sortingLayerName = "Default";
    private int _sortingLayerValue;

    protected Renderer()
    {
        CreationIndex = Interlocked.Increment(ref s_nextIndex);
        SceneRenderLayer.AddRenderer(this);
    }

    public int sortingOrder { get; set; }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
            _sortingLayerValue = SortingLayer.GetLayerValueFromName(_sortingLayerName);
        }
    }

    public int sortingLayerID
    {
        get => _sortingLayerValue;
        set => sortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>Whether any camera drew this renderer in the last frame.</summary>
    public bool isVisible { get; internal set; }

    internal int CreationIndex { get; }
    internal int SortingLayerValue => _sortingLayerValue;
    internal float SortDepth;

    /// <summary>Draws through the camera; called once per camera that sees the object's layer.</summary>
    public abstract void Render(CameraDrawContext context);

    protected override void OnDestroyObject()
    {
        SceneRenderLayer.RemoveRenderer(this);
        base.OnDestroyObject();
    }
}
