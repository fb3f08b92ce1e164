namespace Wendmoor.Engine;

/// <summary>The ears of the scene. Its statics act on everything heard: <see cref="volume"/>
/// scales the mix, <see cref="pause"/> holds every source where it is.</summary>
public sealed class AudioListener : Component
{
    private static float s_volume = 1;

    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
    }

    public static bool pause { get; set; }

    internal static void ResetProcessState() => ResetStatics();

    internal static void ResetStatics()
    {
        s_volume = 1;
        pause = false;
    }
}
