namespace Wendmoor.Engine;

/// <summary>The pass the GUI is running. Each frame every GUI hook runs twice: first
/// <see cref="Layout"/>, where layout controls only report the sizes they want, then
/// <see cref="Repaint"/>, where they are placed, drawn and answer the mouse and keyboard.</summary>
public enum EventType
{
    Layout = 8,
    Repaint = 7,
}

/// <summary>What the current GUI pass is about (<see cref="current"/> is valid inside GUI hooks).</summary>
public sealed class Event
{
    [NoReset("one event object, rewritten at the start of every GUI pass")]
    public static Event current { get; } = new();

    public EventType type { get; internal set; } = EventType.Layout;

    /// <summary>Mouse position in the coordinates of the current window or scroll view (y down).</summary>
    public System.Numerics.Vector2 mousePosition => GuiSystem.LocalMouse;
}
