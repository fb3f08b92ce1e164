namespace Wendmoor.Engine;

/// <summary>What an animation does at the end of its clip: stop (<see cref="Once"/>), start over
/// (<see cref="Loop"/>), run back and forth (<see cref="PingPong"/>) or hold the last frame while
/// still playing (<see cref="ClampForever"/>).</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
