namespace UtilityTool;

/// <summary>Quick reads of the plain number texts tables are made of: an optional '-' and decimal
/// digits, and for floats one optional '.' between them. Anything else (spaces, '+', exponents,
/// thousands marks, long mantissas, values out of range) is left to the platform's parser, which
/// also gives the errors, so a cell reads exactly as before; only the common case is faster.</summary>
internal static class PlainNumbers
{
    // 10^0 .. 10^10 are exact in a float (the odd part of each is below 2^24).
    [Wendmoor.NoReset("constant table")]
    private static readonly float[] s_Pow10 = { 1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f };

    /// <summary>The magnitude and sign of a text of 1 to 19 digits after an optional '-'.</summary>
    public static bool TryDigits(ReadOnlySpan<char> text, out ulong magnitude, out bool negative)
    {
        magnitude = 0;
        negative = text.Length > 0 && text[0] == '-';
        int i = negative ? 1 : 0;
        int digits = text.Length - i;
        if (digits < 1 || digits > 19) return false;
        for (; i < text.Length; i++)
        {
            uint d = (uint)(text[i] - '0');
            if (d > 9) return false;
            magnitude = magnitude * 10 + d;
        }
        return true;
    }

    /// <summary>A signed value within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static bool TrySigned(ReadOnlySpan<char> text, long min, long max, out long value)
    {
        value = 0;
        if (!TryDigits(text, out ulong m, out bool negative) || m > long.MaxValue) return false;
        value = negative ? -(long)m : (long)m;
        return value >= min && value <= max;
    }

    /// <summary>An unsigned value up to <paramref name="max"/> (no sign at all).</summary>
    public static bool TryUnsigned(ReadOnlySpan<char> text, ulong max, out ulong value)
    {
        if (!TryDigits(text, out value, out bool negative) || negative) return false;
        return value <= max;
    }

    /// <summary>A float of at most 7 significant digits and 10 decimals: the digits as an exact
    /// integer divided by an exact power of ten, which IEEE division rounds correctly, so the result
    /// is the float the platform's parser gives.</summary>
    public static bool TryFloat(ReadOnlySpan<char> text, out float value)
    {
        value = 0;
        int i = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        if (negative) i = 1;
        uint mantissa = 0;
        int digits = 0, decimals = 0;
        bool point = false, any = false;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '.')
            {
                if (point) return false;
                point = true;
                continue;
            }
            uint d = (uint)(c - '0');
            if (d > 9) return false;
            any = true;
            if (point) decimals++;
            if (mantissa == 0 && d == 0)
            {
                // Leading zeros add no significant digit.
                if (decimals > 10) return false;
                continue;
            }
            if (++digits > 7 || decimals > 10) return false;
            mantissa = mantissa * 10 + d;
        }
        if (!any) return false;
        float v = mantissa / s_Pow10[decimals];
        value = negative ? -v : v;
        return true;
    }
}
