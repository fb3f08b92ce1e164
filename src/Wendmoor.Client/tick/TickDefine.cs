namespace Vorn;

/// <summary>Shape of the timing wheel: a root level of 256 one-millisecond slots and four levels of 64.</summary>
public static class TickDefine
{
    public const int NodeBits = 6;
    public const int RootBits = 8;
    public const int NodeSize = 64;
    public const int RootSize = 256;
    public const int NodeMask = 63;
    public const int RootMask = 255;
    public const int TotalNode = 5;
}
