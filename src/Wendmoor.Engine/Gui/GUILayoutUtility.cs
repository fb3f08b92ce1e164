namespace Wendmoor.Engine;

public static class GUILayoutUtility
{
    /// <summary>Where the last GUILayout control went, in the coordinates of the window or scroll
    /// view it is in; (0, 0, 1, 1) during the layout pass, as nothing is placed yet.</summary>
    public static Rect GetLastRect() => GuiSystem.IsRepaint ? LastRect : new Rect(0, 0, 1, 1);

    internal static Rect LastRect;

    internal static void ResetProcessState() => LastRect = default;
}
