using Xunit.Sdk;

namespace Wendmoor.TestSupport;

/// <summary>A test that needs a sound device and a display; skipped with the reason when either
/// is missing, and failed for that reason on CI. Without a sound card, the device library's null
/// output can stand in: scripts/test.sh runs these tests (trait Device=Sound) in a pass of their
/// own with the ALSA library hidden.</summary>
[XunitTestCaseDiscoverer(DeviceFactDiscoverer.TypeName, DeviceFactDiscoverer.AssemblyName)]
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        var missing = DeviceProbes.AudioMissing;
        if (missing == null) return;
        if (DeviceFactDiscoverer.OnCi) DeviceMissing = missing;
        else Skip = missing;
    }

    /// <summary>Set on CI when the device is missing: the test then fails with this text.</summary>
    public string? DeviceMissing { get; private set; }
}
