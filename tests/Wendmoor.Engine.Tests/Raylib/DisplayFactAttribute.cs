using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>A test that needs a real display; skipped with the reason when there is none
/// (run under <c>xvfb-run -a</c>, as scripts/test.sh does).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            Skip = $"no display ({reason}); run under xvfb-run -a";
    }
}
