namespace GameLib;

/// <summary>The vertical heading a path component reports.</summary>
public enum MoveDir
{
    Stop = 0,
    Up = 1,
    Down = 2,
}
