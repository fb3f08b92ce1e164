using System.Collections;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The native tools of development and desktop runs: the engine's system language and the
/// device's simple vibration, pulsed every 0.5 seconds of real time.</summary>
public sealed class DefaultTools : OtherTools
{
    public const float PulseSeconds = 0.5f;

    // One wait serves every pulse: the task runner takes its end time when it is yielded.
    [Wendmoor.NoReset("a wait of a fixed length, reused")]
    private static readonly WaitForSecondsRealtime s_pulseWait = new(PulseSeconds);

    private Coroutine? _vibration;

    /// <summary>Vibration pulses given so far.</summary>
    public int vibrationPulses { get; private set; }

    public bool isVibrating => _vibration != null;

    public override string GetCurDeviceLanguage() => Application.systemLanguage;

    public override void PlayVibration(float seconds, float intensity, float sharpness)
    {
        StopVibration();
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        _vibration = StartCoroutine(Pulse(seconds));
    }

    public override void StopVibration()
    {
        if (_vibration == null) return;
        StopCoroutine(_vibration);
        _vibration = null;
    }

    private IEnumerator Pulse(float seconds)
    {
        double end = Time.realtimeSinceStartup + (double)seconds;
        while (Time.realtimeSinceStartup < end)
        {
            Handheld.Vibrate();
            vibrationPulses++;
            yield return s_pulseWait;
        }
        _vibration = null;
    }
}
