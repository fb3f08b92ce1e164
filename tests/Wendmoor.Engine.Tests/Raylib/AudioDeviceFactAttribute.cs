using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>A test that needs a sound device and a display; skipped with the reason when either
/// is missing. Without a sound card, the device library's null output can stand in: run the
/// tests with the ALSA library hidden (see RAYLIB-NOTES in the project notes, or scripts/test.sh).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    private static readonly string? s_skip = Probe();

    private static string? Probe()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason)) return $"no display ({reason})";
        if (Environment.GetEnvironmentVariable("WENDMOOR_AUDIO_TESTS") != "1")
            return "sound device tests are off (set WENDMOOR_AUDIO_TESTS=1 where a sound device or the null output opens)";
        return null;
    }

    public AudioDeviceFactAttribute()
    {
        if (s_skip != null) Skip = s_skip;
    }
}
