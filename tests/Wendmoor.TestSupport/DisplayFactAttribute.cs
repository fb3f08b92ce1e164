using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.TestSupport;

/// <summary>A test that needs a real display; skipped with the reason when there is none
/// (run under <c>xvfb-run -a</c>, as scripts/test.sh does).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DeviceProbes.DisplaySkip != null) Skip = DeviceProbes.DisplaySkip;
    }
}
