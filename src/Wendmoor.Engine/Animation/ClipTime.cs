namespace Wendmoor.Engine;

/// <summary>Where in a clip a play time falls, by the clip's wrap mode.</summary>
internal static class ClipTime
{
    /// <summary>The clip time to show for <paramref name="time"/> seconds of play; <paramref name="ended"/>
    /// when a clip that plays once has run out.</summary>
    public static float Local(float time, float length, WrapMode mode, out bool ended)
    {
        ended = false;
        if (length <= 0)
        {
            ended = mode is WrapMode.Default or WrapMode.Once;
            return 0;
        }
        switch (mode)
        {
            case WrapMode.Loop:
                float m = time % length;
                return m < 0 ? m + length : m;
            case WrapMode.PingPong:
                float p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p <= length ? p : 2 * length - p;
            case WrapMode.ClampForever:
                return Math.Clamp(time, 0, length);
            default:
                if (time >= length) ended = true;
                return Math.Clamp(time, 0, length);
        }
    }
}
