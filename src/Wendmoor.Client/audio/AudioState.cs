namespace GameLib;

/// <summary>The last state asked of a sound channel.</summary>
public enum AudioState
{
    None = 0,
    Play = 1,
    Pause = 2,
    Stop = 3,
    Destroyed = 4,
}
