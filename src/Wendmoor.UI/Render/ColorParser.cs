/*
 * Turns hex colour text into a Color32; Parse layers a caller-chosen fallback over TryParse.
 */
using System.Globalization;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Reads "#RGB", "#RRGGBB" and "#RRGGBBAA" colours.</summary>
public static class ColorParser
{
    public static bool TryParse(string? s, out Color32 color)
    {
        color = Color32.White;
        if (string.IsNullOrEmpty(s)) return false;
        var h = s.StartsWith('#') ? s[1..] : s;
        // Doubles each digit, so "#1AF" reads as 11AAFF.
        if (h.Length == 3) h = new string(new[] { h[0], h[0], h[1], h[1], h[2], h[2] });
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha: shifting up a byte makes room for 255, so 11AAFF becomes
        // 11AAFFFF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color32 Parse(string? s, Color32 fallback) => TryParse(s, out var c) ? c : fallback;
}
