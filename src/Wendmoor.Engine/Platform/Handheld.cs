namespace Wendmoor.Engine;

/// <summary>Phone hardware calls that a desktop has no counterpart for: vibration does nothing.</summary>
public static class Handheld
{
    public static void Vibrate() { }
}
