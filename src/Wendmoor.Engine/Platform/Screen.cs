/*
 * Reports the size and density of the current engine host's backend, read on each access, with a
 * full-size safe area built from them. The sleep, rotation and orientation properties only hold
 * what was last assigned.
 */
namespace Wendmoor.Engine;

/// <summary>The screen the game draws on.</summary>
public static class Screen
{
    /// <summary>
    /// Without a current host this is 0, so code that divides by it needs its own guard.
    /// </summary>
    public static int width => EngineHost.CurrentOrNull?.Backend.ScreenWidth ?? 0;
    public static int height => EngineHost.CurrentOrNull?.Backend.ScreenHeight ?? 0;
    public static float dpi => EngineHost.CurrentOrNull?.Backend.Dpi ?? 0;
    public static RectF safeArea => new(0, 0, width, height);
    public static int sleepTimeout { get; set; }
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    internal static void ResetProcessState()
    {
        // These values repeat the property initialisers above; change both together.
        sleepTimeout = 0;
        autorotateToPortrait = autorotateToPortraitUpsideDown = true;
        autorotateToLandscapeLeft = autorotateToLandscapeRight = false;
        orientation = ScreenOrientation.Portrait;
    }
}

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
