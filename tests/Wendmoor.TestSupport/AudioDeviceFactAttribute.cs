namespace Wendmoor.TestSupport;

/// <summary>A test that needs a sound device and a display; skipped with the reason when either
/// is missing. Without a sound card, the device library's null output can stand in: run the
/// tests with the ALSA library hidden (scripts/test.sh does this where it may).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (DeviceProbes.AudioSkip != null) Skip = DeviceProbes.AudioSkip;
    }
}
