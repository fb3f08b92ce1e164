namespace Wendmoor.Engine;

/// <summary>Something drawn once per frame after the per-frame calls: scene cameras, the UI
/// toolkit, overlays. Layers draw in ascending <see cref="Order"/>.</summary>
public interface IRenderLayer
{
    /// <summary>Scene cameras use 0-999, the UI 1000-1999, overlays 2000 and above.</summary>
    int Order { get; }

    void Render(IRenderer renderer);
}
