using Wendmoor.Engine.Backends.Raylib;
using Xunit.Sdk;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>A test that needs a real display; skipped with the reason when there is none
/// (run under <c>xvfb-run -a</c>, as scripts/test.sh does), and failed for that reason on CI.</summary>
[XunitTestCaseDiscoverer(DeviceFactDiscoverer.TypeName, DeviceFactDiscoverer.AssemblyName)]
public sealed class DisplayFactAttribute : FactAttribute
{
    // Probed once: a test that hides DISPLAY on purpose must not turn the others into skips.
    private static readonly string? s_missing =
        DisplayProbe.CanOpenDisplay(out var reason) ? null : $"no display ({reason}); run under xvfb-run -a";

    public DisplayFactAttribute()
    {
        if (s_missing == null) return;
        if (DeviceFactDiscoverer.OnCi) DeviceMissing = s_missing;
        else Skip = s_missing;
    }

    /// <summary>Set on CI when the display is missing: the test then fails with this text.</summary>
    public string? DeviceMissing { get; private set; }
}
