using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>What objects draw with during one frame.</summary>
public sealed class UiDrawContext
{
    public IRenderer Renderer { get; private set; } = null!;

    internal void Begin(IRenderer renderer) => Renderer = renderer;

    /// <summary>A context drawing to <paramref name="renderer"/> (benchmarks and off-stage drawing).</summary>
    public static UiDrawContext For(IRenderer renderer)
    {
        var c = new UiDrawContext();
        c.Begin(renderer);
        return c;
    }
}
