namespace GameLib;

/// <summary>The play state an effect item was asked for.</summary>
public enum EffectState
{
    None,
    Play,
    Pause,
    Destroyed,
}
