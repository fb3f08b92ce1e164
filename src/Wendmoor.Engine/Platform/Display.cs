namespace Wendmoor.Engine;

/// <summary>The display the game is shown on. On the desktop that is the window: its rendering
/// size is the window's, and the system height (which on a phone shrinks with the on-screen
/// keyboard) is the window's height too.</summary>
public sealed class Display
{
    [NoReset("stateless: it reports the screen")]
    private static readonly Display s_main = new();

    private Display() { }

    public static Display main => s_main;
    public static Display[] displays => new[] { s_main };

    public int renderingWidth => Screen.width;
    public int renderingHeight => Screen.height;
    public int systemWidth => Screen.width;
    public int systemHeight => Screen.height;
    public bool active => true;
}
