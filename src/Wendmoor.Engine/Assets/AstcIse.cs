/*
 * Unpacks the packed integers of ASTC blocks and scales them to weights or colour values. A range
 * index picks a row of s_ranges, which says how a value splits into plain bits and a trit or
 * quint. BitCount gives the storage size, which the block decoder needs first to find where things
 * lie; Decode then splits each value into low and high parts, and UnquantWeight or UnquantColor
 * joins them. The same range must be passed to all of these steps. Nothing is kept between calls.
 */
namespace Wendmoor.Engine;

/// <summary>The integer sequence encoding of ASTC blocks: ranges made of plain bits, trits or
/// quints, their bit counts, and the unquantisation of weights (to 0..64) and colour values (to 0..255).</summary>
internal static class AstcIse
{
    /// <summary>(trits, quints, bits) of each range, from 2 levels (index 0) to 256 (index 20).</summary>
    [NoReset("constant table")]
    private static readonly (byte t, byte q, byte b)[] s_ranges =
    {
        (0, 0, 1), (1, 0, 0), (0, 0, 2), (0, 1, 0), (1, 0, 1), (0, 0, 3), (0, 1, 1), (1, 0, 2),
        (0, 0, 4), (0, 1, 2), (1, 0, 3), (0, 0, 5), (0, 1, 3), (1, 0, 4), (0, 0, 6), (0, 1, 4),
        (1, 0, 5), (0, 0, 7), (0, 1, 5), (1, 0, 6), (0, 0, 8),
    };

    /// <summary>
    /// Index of the (1, 0, 1) row: one trit and one bit, 3 * 2 = 6 levels. UnquantColor has no case
    /// for trits or quints without plain bits, which occur below this index.
    /// </summary>
    public const int Quant6 = 4;
    /// <summary>
    /// Must match the length of s_ranges, as the search for a colour range starts at RangeCount -
    /// 1.
    /// </summary>
    public const int RangeCount = 21;

    public static int BitCount(int count, int range)
    {
        var (t, q, b) = s_ranges[range];
        int n = count * b;
        // Five trits take 8 bits and three quints take 7, with partial groups rounded up. Sixteen
        // values of range 4 need 16 + 132 / 5 = 42 bits. Decode consumes exactly this many.
        if (t != 0) n += (8 * count + 4) / 5;
        if (q != 0) n += (7 * count + 2) / 3;
        return n;
    }

    /// <summary>Reads <paramref name="count"/> values of <paramref name="range"/> from bit
    /// <paramref name="start"/> of <paramref name="bits"/>: the plain-bit part into
    /// <paramref name="low"/> and the trit or quint into <paramref name="high"/>.</summary>
    public static void Decode(in AstcBits bits, int start, int count, int range, Span<int> low, Span<int> high)
    {
        var (t, q, b) = s_ranges[range];
        int pos = start;
        if (t == 0 && q == 0)
        {
            // high is cleared as well, because the caller's buffers may hold values from an
            // earlier call.
            for (int i = 0; i < count; i++) { low[i] = bits.Read(pos, b); high[i] = 0; pos += b; }
            return;
        }
        if (t != 0)
        {
            // Five values a group: m0 T1:0 m1 T3:2 m2 T4 m3 T6:5 m4 T7.
            ReadOnlySpan<int> tBits = stackalloc int[] { 2, 2, 1, 2, 1 };
            Span<int> trits = stackalloc int[5];
            for (int g = 0; g < count; g += 5)
            {
                // The last group may be short. Its absent packed bits count as 0 and are not read,
                // so pos stays within the length BitCount gave.
                int n = Math.Min(5, count - g), tv = 0, shift = 0;
                for (int k = 0; k < n; k++)
                {
                    low[g + k] = bits.Read(pos, b);
                    pos += b;
                    tv |= bits.Read(pos, tBits[k]) << shift;
                    pos += tBits[k];
                    shift += tBits[k];
                }
                Trits(tv, trits);
                for (int k = 0; k < n; k++) high[g + k] = trits[k];
            }
            return;
        }
        // Three values a group: m0 Q2:0 m1 Q4:3 m2 Q6:5.
        ReadOnlySpan<int> qBits = stackalloc int[] { 3, 2, 2 };
        Span<int> quints = stackalloc int[3];
        for (int g = 0; g < count; g += 3)
        {
            // Same handling of a short last group as for trits: four values make a second group of
            // one, which reads 3 packed bits.
            int n = Math.Min(3, count - g), qv = 0, shift = 0;
            for (int k = 0; k < n; k++)
            {
                low[g + k] = bits.Read(pos, b);
                pos += b;
                qv |= bits.Read(pos, qBits[k]) << shift;
                pos += qBits[k];
                shift += qBits[k];
            }
            Quints(qv, quints);
            for (int k = 0; k < n; k++) high[g + k] = quints[k];
        }
    }

    private static int Bit(int v, int i) => (v >> i) & 1;

    /// <summary>
    /// Unpacks 8 bits into five digits of 0..2. For t = 0x25, c is 5, t4 is 0 and t3 is 1; then t2
    /// = 0, t1 = 1 and t0 = 1, so o is 1, 1, 0, 1, 0.
    /// </summary>
    private static void Trits(int t, Span<int> o)
    {
        int c, t3, t4;
        if (((t >> 2) & 7) == 7)
        {
            c = (((t >> 5) & 7) << 2) | (t & 3);
            t4 = 2;
            t3 = 2;
        }
        else
        {
            c = t & 0x1F;
            if (((t >> 5) & 3) == 3) { t4 = 2; t3 = Bit(t, 7); }
            else { t4 = Bit(t, 7); t3 = (t >> 5) & 3; }
        }
        int t0, t1, t2;
        if ((c & 3) == 3)
        {
            t2 = 2;
            t1 = Bit(c, 4);
            // The mask keeps the digit in 0..2: when both bits are set, the lower one is dropped
            // and the result is 2, not 3.
            t0 = (Bit(c, 3) << 1) | (Bit(c, 2) & ~Bit(c, 3) & 1);
        }
        else if (((c >> 2) & 3) == 3)
        {
            t2 = 2;
            t1 = 2;
            t0 = c & 3;
        }
        else
        {
            t2 = Bit(c, 4);
            t1 = (c >> 2) & 3;
            t0 = (Bit(c, 1) << 1) | (Bit(c, 0) & ~Bit(c, 1) & 1);
        }
        o[0] = t0; o[1] = t1; o[2] = t2; o[3] = t3; o[4] = t4;
    }

    /// <summary>
    /// Unpacks 7 bits into three digits of 0..4. For q = 0x2A, q2 is 1 and c is 10, so q1 = 1 and
    /// q0 = 2.
    /// </summary>
    private static void Quints(int q, Span<int> o)
    {
        int q0, q1, q2;
        if (((q >> 1) & 3) == 3 && ((q >> 5) & 3) == 0)
        {
            q2 = (Bit(q, 0) << 2) | ((Bit(q, 4) & ~Bit(q, 0) & 1) << 1) | (Bit(q, 3) & ~Bit(q, 0) & 1);
            q1 = 4;
            q0 = 4;
        }
        else
        {
            int c;
            if (((q >> 1) & 3) == 3)
            {
                q2 = 4;
                c = (((q >> 3) & 3) << 3) | ((~(q >> 5) & 3) << 1) | Bit(q, 0);
            }
            else
            {
                q2 = (q >> 5) & 3;
                c = q & 0x1F;
            }
            // Here c & 7 cannot be 6 or 7, as the branches above rule out both upper bits being
            // set. A 5 is the escape for q1 = 4, so q0 stays within 0..4.
            if ((c & 7) == 5) { q1 = 4; q0 = (c >> 3) & 3; }
            else { q1 = (c >> 3) & 3; q0 = c & 7; }
        }
        o[0] = q0; o[1] = q1; o[2] = q2;
    }

    /// <summary>A weight of <paramref name="range"/> as 0..64.</summary>
    public static int UnquantWeight(int range, int m, int d)
    {
        var (t, q, b) = s_ranges[range];
        int v;
        if (t == 0 && q == 0)
        {
            v = Replicate(m, b, 6);
        }
        else if (b == 0)
        {
            // With no plain bits there are too few levels for the formula below, so the values are
            // listed on the 0..63 scale.
            v = t != 0 ? d switch { 0 => 0, 1 => 32, _ => 63 } : d switch { 0 => 0, 1 => 16, 2 => 32, 3 => 47, _ => 63 };
        }
        else
        {
            // An odd m mirrors the scale by inverting the bits. With range 4 and d = 1, m = 0
            // gives 50 >> 2 = 12, while m = 1 gives 32 | (77 >> 2) = 51, raised to 52 at the end,
            // so the pair adds up to 64.
            int a = (m & 1) != 0 ? 0x7F : 0;
            int bb = 0, c;
            int b1 = Bit(m, 1), b2 = Bit(m, 2);
            if (t != 0)
            {
                switch (b)
                {
                    case 1: c = 50; break;
                    case 2: c = 23; bb = (b1 << 6) | (b1 << 2) | b1; break;
                    default: c = 11; bb = (b2 << 6) | (b1 << 5) | (b2 << 1) | b1; break;
                }
            }
            else
            {
                switch (b)
                {
                    case 1: c = 28; break;
                    default: c = 13; bb = (b1 << 6) | (b1 << 1); break;
                }
            }
            int tv = d * c + bb;
            tv ^= a;
            v = (a & 0x20) | (tv >> 2);
        }
        // Stretches 0..63 to 0..64, so that the top weight selects the second endpoint in full.
        return v > 32 ? v + 1 : v;
    }

    /// <summary>A colour value of <paramref name="range"/> (6 levels or more) as 0..255.</summary>
    public static int UnquantColor(int range, int m, int d)
    {
        var (t, q, b) = s_ranges[range];
        if (t == 0 && q == 0) return Replicate(m, b, 8);
        // Same mirroring as for weights, on nine bits. Range 4 with d = 2 gives 408 >> 2 = 102 for
        // m = 0, and 128 | (103 >> 2) = 153 for m = 1.
        int a = (m & 1) != 0 ? 0x1FF : 0;
        int bb = 0, c;
        int b1 = Bit(m, 1), b2 = Bit(m, 2), b3 = Bit(m, 3), b4 = Bit(m, 4), b5 = Bit(m, 5);
        if (t != 0)
        {
            // c is the step per trit or quint, and bb spreads the bits above the lowest over the
            // gaps between steps. The default covers the widest row, 6 bits with a trit; for
            // quints it is 5.
            switch (b)
            {
                case 1: c = 204; break;
                case 2: c = 93; bb = (b1 << 8) | (b1 << 4) | (b1 << 2) | (b1 << 1); break;
                case 3: c = 44; bb = (b2 << 8) | (b1 << 7) | (b2 << 3) | (b1 << 2) | (b2 << 1) | b1; break;
                case 4: c = 22; bb = (b3 << 8) | (b2 << 7) | (b1 << 6) | (b3 << 2) | (b2 << 1) | b1; break;
                case 5: c = 11; bb = (b4 << 8) | (b3 << 7) | (b2 << 6) | (b1 << 5) | (b4 << 1) | b3; break;
                default: c = 5; bb = (b5 << 8) | (b4 << 7) | (b3 << 6) | (b2 << 5) | (b1 << 4) | b5; break;
            }
        }
        else
        {
            switch (b)
            {
                case 1: c = 113; break;
                case 2: c = 54; bb = (b1 << 8) | (b1 << 3) | (b1 << 2); break;
                case 3: c = 26; bb = (b2 << 8) | (b1 << 7) | (b2 << 2) | (b1 << 1) | b2; break;
                case 4: c = 13; bb = (b3 << 8) | (b2 << 7) | (b1 << 6) | (b3 << 1) | b2; break;
                default: c = 6; bb = (b4 << 8) | (b3 << 7) | (b2 << 6) | (b1 << 5) | b4; break;
            }
        }
        int tv = d * c + bb;
        tv ^= a;
        return (a & 0x80) | (tv >> 2);
    }

    /// <summary><paramref name="v"/> of <paramref name="from"/> bits widened to <paramref name="to"/>
    /// bits by repeating its bit pattern.</summary>
    private static int Replicate(int v, int from, int to)
    {
        // Repeats the pattern until it is long enough and drops the excess: 101 to 8 bits becomes
        // 101101101, then 10110110 = 182. from must be above 0, or the loop would not end.
        int r = 0, have = 0;
        while (have < to) { r = (r << from) | v; have += from; }
        return r >> (have - to);
    }
}
