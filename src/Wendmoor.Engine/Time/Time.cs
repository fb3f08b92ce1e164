namespace Wendmoor.Engine;

/// <summary>Frame timing as the game sees it. Written by the host at the start of each frame.</summary>
public static class Time
{
    public static float time { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static float realtimeSinceStartup => (float)(EngineHost.CurrentOrNull?.Clock.Now ?? 0);

    private static float s_timeScale = 1f;
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled time in double precision (used by step-task waits).</summary>
    internal static double timeAsDouble;

    internal static void ResetProcessState() => Reset();

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeAsDouble = 0;
        s_timeScale = 1f;
    }
}
