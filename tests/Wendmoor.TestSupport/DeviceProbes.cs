using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.TestSupport;

/// <summary>Whether a display and a sound device are there, probed once per test run: a test
/// that hides DISPLAY on purpose must not turn the others into skips.</summary>
public static class DeviceProbes
{
    /// <summary>Why display tests cannot run, or null when a display opens.</summary>
    public static readonly string? DisplayMissing =
        DisplayProbe.CanOpenDisplay(out var reason) ? null : $"no display ({reason}); run under xvfb-run -a";

    /// <summary>Why sound-device tests cannot run, or null when they can.</summary>
    public static readonly string? AudioMissing = ProbeAudio();

    private static string? ProbeAudio()
    {
        if (DisplayMissing != null) return DisplayMissing;
        if (Environment.GetEnvironmentVariable("WENDMOOR_AUDIO_TESTS") != "1")
            return "sound device tests are off (set WENDMOOR_AUDIO_TESTS=1 where a sound device or the null output opens; scripts/test.sh does)";
        return null;
    }
}
