using Xunit.Sdk;

namespace Wendmoor.TestSupport;

/// <summary>A test that needs a real display; skipped with the reason when there is none
/// (run under <c>xvfb-run -a</c>, as scripts/test.sh does), and failed for that reason on CI.</summary>
[XunitTestCaseDiscoverer(DeviceFactDiscoverer.TypeName, DeviceFactDiscoverer.AssemblyName)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var missing = DeviceProbes.DisplayMissing;
        if (missing == null) return;
        if (DeviceFactDiscoverer.OnCi) DeviceMissing = missing;
        else Skip = missing;
    }

    /// <summary>Set on CI when the display is missing: the test then fails with this text.</summary>
    public string? DeviceMissing { get; private set; }
}
