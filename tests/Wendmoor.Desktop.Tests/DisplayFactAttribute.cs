using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Desktop.Tests;

/// <summary>A test that needs a real display; skipped with the reason when there is none
/// (run under <c>xvfb-run -a</c>, as scripts/test.sh does).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    private static readonly string? s_skip =
        DisplayProbe.CanOpenDisplay(out var reason) ? null : $"no display ({reason}); run under xvfb-run -a";

    public DisplayFactAttribute()
    {
        if (s_skip != null) Skip = s_skip;
    }
}
