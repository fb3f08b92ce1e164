namespace Wendmoor.Engine;

/// <summary>Which control holds the mouse (<see cref="hotControl"/>, a pressed button or a dragged
/// scroll bar) and which takes typed keys (<see cref="keyboardControl"/>, a text area); 0 = none.</summary>
public static class GUIUtility
{
    private static string s_copyBuffer = "";

    internal static void ResetProcessState()
    {
        s_copyBuffer = "";
        hotControl = 0;
        keyboardControl = 0;
    }

    /// <summary>The system clipboard: setting it copies the text there (and keeps it for reading back).</summary>
    public static string systemCopyBuffer
    {
        get => s_copyBuffer;
        set
        {
            s_copyBuffer = value ?? "";
            EngineHost.CurrentOrNull?.Backend.SetClipboard(s_copyBuffer);
        }
    }

    public static int hotControl { get; set; }
    public static int keyboardControl { get; set; }

    /// <summary>True while the mouse is over a GUI window or a GUI control holds it, so scene input
    /// can ignore the mouse.</summary>
    public static bool isMouseOverGui => GuiSystem.MouseOverGui;

    /// <summary>A control id, stable from frame to frame while the GUI code runs in the same order.</summary>
    public static int GetControlID() => GuiSystem.NextControlId();
}
