using Wendmoor.Engine.Backends.Raylib;
using Xunit.Sdk;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>A test that needs a sound device and a display; skipped with the reason when either
/// is missing, and failed for that reason on CI. Without a sound card, the device library's null
/// output can stand in: scripts/test.sh runs these tests (trait Device=Sound) in a pass of their
/// own with the ALSA library hidden.</summary>
[XunitTestCaseDiscoverer(DeviceFactDiscoverer.TypeName, DeviceFactDiscoverer.AssemblyName)]
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    private static readonly string? s_missing = Probe();

    private static string? Probe()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason)) return $"no display ({reason})";
        if (Environment.GetEnvironmentVariable("WENDMOOR_AUDIO_TESTS") != "1")
            return "sound device tests are off (set WENDMOOR_AUDIO_TESTS=1 where a sound device or the null output opens; scripts/test.sh does)";
        return null;
    }

    public AudioDeviceFactAttribute()
    {
        if (s_missing == null) return;
        if (DeviceFactDiscoverer.OnCi) DeviceMissing = s_missing;
        else Skip = s_missing;
    }

    /// <summary>Set on CI when the device is missing: the test then fails with this text.</summary>
    public string? DeviceMissing { get; private set; }
}
