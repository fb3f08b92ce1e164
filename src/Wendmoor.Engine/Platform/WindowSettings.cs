namespace Wendmoor.Engine;

/// <summary>How the window opens: a portrait, resizable window by default.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Wendmoor";
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public bool Resizable { get; init; } = true;
    public int TargetFps { get; init; } = 60;
}
