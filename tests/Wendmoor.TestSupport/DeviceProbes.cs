using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.TestSupport;

/// <summary>Whether a display and a sound device are there, probed once per test run: a test
/// that hides DISPLAY on purpose must not turn the others into skips.</summary>
public static class DeviceProbes
{
    /// <summary>Why display tests are skipped, or null when a display opens.</summary>
    public static readonly string? DisplaySkip =
        DisplayProbe.CanOpenDisplay(out var reason) ? null : $"no display ({reason}); run under xvfb-run -a";

    /// <summary>Why sound-device tests are skipped, or null when they run.</summary>
    public static readonly string? AudioSkip = ProbeAudio();

    private static string? ProbeAudio()
    {
        if (DisplaySkip != null) return DisplaySkip;
        if (Environment.GetEnvironmentVariable("WENDMOOR_AUDIO_TESTS") != "1")
            return "sound device tests are off (set WENDMOOR_AUDIO_TESTS=1 where a sound device or the null output opens)";
        return null;
    }
}
