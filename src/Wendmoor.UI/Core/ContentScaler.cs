using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Maps the design resolution onto the screen: one design unit is
/// <see cref="scaleFactor"/> screen pixels, chosen so the whole design area fits the screen.</summary>
public sealed class ContentScaler
{
    public static readonly ContentScaler inst = new();

    /// <summary>The design size; 0 until set, meaning one design unit per screen pixel.</summary>
    public int designResolutionX { get; private set; }
    public int designResolutionY { get; private set; }

    /// <summary>Screen pixels per design unit (1 until a design resolution is applied).</summary>
    public static float scaleFactor { get; private set; } = 1;

    public void SetDesignResolution(int width, int height)
    {
        designResolutionX = width;
        designResolutionY = height;
    }

    /// <summary>Recomputes the scale factor for the current screen size.</summary>
    public void ApplyChange()
    {
        float sw = Screen.width, sh = Screen.height;
        if (designResolutionX <= 0 || designResolutionY <= 0 || sw <= 0 || sh <= 0)
        {
            scaleFactor = 1;
            return;
        }
        scaleFactor = Math.Min(sw / designResolutionX, sh / designResolutionY);
    }

    internal static void ResetProcessState() => Reset();

    internal static void Reset()
    {
        scaleFactor = 1;
        inst.designResolutionX = inst.designResolutionY = 0;
    }
}
