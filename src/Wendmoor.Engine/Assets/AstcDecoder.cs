/*
 * Turns ASTC block data into RGBA32 pixels. Decode walks the blocks row by row, has DecodeBlock
 * expand each one into a scratch buffer, and copies out the part that lies inside the image.
 * Within a block, TryDecode reads the header from the bottom bits and the weights from the top;
 * the space left between them decides how finely the colours are stored, so the weight size must
 * be known before any colour can be read. AstcBits supplies the bit fields and AstcIse unpacks the
 * integers. A false result from any step turns the whole block into the error colour.
 */
namespace Wendmoor.Engine;

/// <summary>Decodes ASTC LDR textures (2D, square or rectangular blocks up to 12×12) to RGBA32 on
/// the CPU, for devices whose driver cannot take ASTC. Follows the format's decoding rules:
/// block modes, integer sequence encoding, up to four partitions with the partition hash, dual
/// weight planes, weight infill and the LDR colour endpoint modes. Reserved encodings and HDR
/// endpoint modes decode to the error colour, magenta.</summary>
public static class AstcDecoder
{
    [NoReset("constant: the colour of a broken block")]
    private static readonly byte[] s_error = { 255, 0, 255, 255 };

    /// <summary>RGBA32 rows top to bottom from blocks stored row by row from the top.</summary>
    public static byte[] Decode(int width, int height, int blockWidth, int blockHeight, ReadOnlySpan<byte> blocks)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        if (blockWidth is < 4 or > 12 || blockHeight is < 4 or > 12)
            throw new ArgumentOutOfRangeException(nameof(blockWidth), $"{blockWidth}x{blockHeight} is not an ASTC block size");
        // Block counts round up, so a partly used block at the right or bottom edge still counts:
        // width 10 with 4-wide blocks gives bx = 3.
        int bx = (width + blockWidth - 1) / blockWidth, by = (height + blockHeight - 1) / blockHeight;
        if (blocks.Length < bx * by * 16) throw new ArgumentException($"{blocks.Length} bytes of ASTC data, {bx * by * 16} needed");
        var rgba = new byte[width * height * 4];
        // Sized for the largest block and reused for all of them; DecodeBlock overwrites all bw *
        // bh texels whether or not the block is valid.
        Span<byte> texels = stackalloc byte[12 * 12 * 4];
        for (int j = 0; j < by; j++)
            for (int i = 0; i < bx; i++)
            {
                DecodeBlock(blocks.Slice((j * bx + i) * 16, 16), blockWidth, blockHeight, texels);
                for (int y = 0; y < blockHeight; y++)
                {
                    int py = j * blockHeight + y;
                    if (py >= height) break;
                    // Texels past the right edge are dropped: for width 10 and 4-wide blocks, the
                    // third block keeps 10 - 8 = 2 columns. Without the limit they would spill
                    // into the next pixel row.
                    int cols = Math.Min(blockWidth, width - i * blockWidth);
                    texels.Slice(y * blockWidth * 4, cols * 4).CopyTo(rgba.AsSpan((py * width + i * blockWidth) * 4));
                }
            }
        return rgba;
    }

    /// <summary>One block's texels, RGBA32 rows top to bottom, into <paramref name="rgba"/>.</summary>
    public static void DecodeBlock(ReadOnlySpan<byte> block, int bw, int bh, Span<byte> rgba) => DecodeBlock(block, bw, bh, rgba, out _);

    /// <summary>As <see cref="DecodeBlock(ReadOnlySpan{byte}, int, int, Span{byte})"/>; <paramref name="hdr"/>
    /// tells that the block is an HDR one (shown as the error colour here).</summary>
    internal static void DecodeBlock(ReadOnlySpan<byte> block, int bw, int bh, Span<byte> rgba, out bool hdr)
    {
        var bits = new AstcBits(block);
        hdr = false;
        // TryDecode writes texels only after its checks have passed, so a rejected block leaves
        // nothing half drawn under the fill.
        if (!TryDecode(bits, bw, bh, rgba, ref hdr)) Fill(rgba, bw * bh, s_error);
    }

    private static void Fill(Span<byte> rgba, int texels, ReadOnlySpan<byte> c)
    {
        for (int i = 0; i < texels; i++) c.CopyTo(rgba[(i * 4)..]);
    }

    private static bool TryDecode(in AstcBits bits, int bw, int bh, Span<byte> rgba, ref bool hdr)
    {
        int mode = bits.Read(0, 11);
        // This pattern in the low nine bits marks a block of one constant colour, which has no
        // weight grid, so it must be caught before BlockMode interprets the bits.
        if ((mode & 0x1FF) == 0x1FC) return VoidExtent(bits, bw * bh, rgba, ref hdr);
        if (!BlockMode(mode, out int gw, out int gh, out bool dual, out int wrange)) return false;
        if (gw > bw || gh > bh) return false;
        int partitions = bits.Read(11, 2) + 1;
        if (dual && partitions == 4) return false;

        // Two planes store two weights per grid point, so a 6x6 grid needs 72 and is refused. The
        // limit of 64 is also the size of the low, high and weights buffers below.
        int weightCount = gw * gh * (dual ? 2 : 1);
        int weightBits = AstcIse.BitCount(weightCount, wrange);
        if (weightCount > 64 || weightBits < 24 || weightBits > 96) return false;

        Span<int> cem = stackalloc int[4];
        int colorStart, extraBits = 0, seed = 0;
        if (partitions == 1)
        {
            // One partition: 4 bits of endpoint mode at bit 13, no seed, colours from bit 17. With
            // more partitions, a 10-bit seed and a 6-bit mode field push the colours to bit 29.
            cem[0] = bits.Read(13, 4);
            colorStart = 17;
        }
        else
        {
            seed = bits.Read(13, 10);
            int type = bits.Read(23, 6);
            colorStart = 29;
            if ((type & 3) == 0)
            {
                // Low bits of zero mean that the partitions share one endpoint mode, held in the
                // other four bits.
                for (int p = 0; p < partitions; p++) cem[p] = (type >> 2) & 0xF;
            }
            else
            {
                // Separate modes need 2 selector bits plus 3 per partition. Six are in the header,
                // so 3 * partitions - 4 more (2, 5 or 8) lie just below the weights and are joined
                // on above bit 5.
                extraBits = 3 * partitions - 4;
                type |= bits.Read(128 - weightBits - extraBits, extraBits) << 6;
                int baseClass = (type & 3) - 1;
                type >>= 2;
                Span<int> cls = stackalloc int[4];
                // First one class bit per partition, then two mode bits per partition; the order
                // of the two loops follows the storage order. A selector of 2 gives baseClass 1,
                // so classes are 1 or 2.
                for (int p = 0; p < partitions; p++) { cls[p] = baseClass + (type & 1); type >>= 1; }
                for (int p = 0; p < partitions; p++) { cem[p] = (cls[p] << 2) | (type & 3); type >>= 2; }
            }
        }
        // The two bits naming the channel that uses the second plane sit below the weights and any
        // extra mode bits.
        int planeSelectorPos = 128 - weightBits - extraBits - 2;
        int component = dual ? bits.Read(planeSelectorPos, 2) : -1;

        int colorValues = 0;
        // A mode's class (its upper two bits) sets how many numbers it needs: 2, 4, 6 or 8. The
        // sum may not exceed 18, which is also the length of colors.
        for (int p = 0; p < partitions; p++) colorValues += ((cem[p] >> 2) + 1) * 2;
        if (colorValues > 18) return false;
        int colorBits = 128 - colorStart - weightBits - extraBits - (dual ? 2 : 0);
        int crange = -1;
        // The colour range is not stored; it is the finest one that fits the leftover bits. Six
        // values in 40 bits: range 17 needs 42, range 16 needs 30 + 10 = 40, so 16 is taken. A
        // negative colorBits fits nothing and leaves crange at -1.
        for (int r = AstcIse.RangeCount - 1; r >= 0; r--)
            if (AstcIse.BitCount(colorValues, r) <= colorBits) { crange = r; break; }
        if (crange < AstcIse.Quant6) return false;

        Span<int> low = stackalloc int[64];
        Span<int> high = stackalloc int[64];
        Span<int> colors = stackalloc int[18];
        AstcIse.Decode(bits, colorStart, colorValues, crange, low, high);
        // The colours are moved out of low and high here because the weights reuse both buffers
        // further down.
        for (int i = 0; i < colorValues; i++) colors[i] = AstcIse.UnquantColor(crange, low[i], high[i]);

        Span<int> endpoints = stackalloc int[4 * 8];
        for (int p = 0, at = 0; p < partitions; p++)
        {
            int n = ((cem[p] >> 2) + 1) * 2;
            // Endpoints returns false just for modes it does not handle, which are the HDR ones,
            // hence the flag.
            if (!Endpoints(cem[p], colors.Slice(at, n), endpoints.Slice(p * 8, 8))) { hdr = true; return false; }
            at += n;
        }

        // Weights run from bit 127 downwards; on the reversed block the same sequence reader can
        // start at bit 0.
        var reversed = bits.Reversed();
        Span<int> weights = stackalloc int[64];
        AstcIse.Decode(reversed, 0, weightCount, wrange, low, high);
        for (int i = 0; i < weightCount; i++) weights[i] = AstcIse.UnquantWeight(wrange, low[i], high[i]);

        bool small = bw * bh < 31;
        int planes = dual ? 2 : 1;
        Span<int> w = stackalloc int[2];
        for (int t = 0; t < bh; t++)
            for (int s = 0; s < bw; s++)
            {
                for (int pl = 0; pl < planes; pl++) w[pl] = Infill(weights, gw, gh, bw, bh, s, t, pl, planes);
                int part = partitions == 1 ? 0 : SelectPartition(seed, s, t, partitions, small);
                var e = endpoints.Slice(part * 8, 8);
                int o = (t * bw + s) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int wt = dual && c == component ? w[1] : w[0];
                    // Multiplying by 257 widens a byte to 16 bits (255 becomes 65535). With ends 0
                    // and 255 and weight 32, v = (65535 * 32 + 32) >> 6 = 32768, stored as 128.
                    // Weights 0 and 64 give the endpoints exactly.
                    int c0 = e[c] * 257, c1 = e[4 + c] * 257;
                    int v = (c0 * (64 - wt) + c1 * wt + 32) >> 6;
                    rgba[o + c] = (byte)(v >> 8);
                }
            }
        return true;
    }

    /// <summary>
    /// Fills the block with one colour, taken from the upper byte of four 16-bit channels starting
    /// at bit 64.
    /// </summary>
    private static bool VoidExtent(in AstcBits bits, int texels, Span<byte> rgba, ref bool hdr)
    {
        if (bits.Read(9, 1) != 0) { hdr = true; return false; }
        // The two reserved bits are ones, and an extent that is given must not be empty.
        if (bits.Read(10, 2) != 3) return false;
        // The extent coordinates are checked but do not affect the colour. All ones means that no
        // extent is given, which would otherwise fail the s0 < s1 test.
        int s0 = bits.Read(12, 13), s1 = bits.Read(25, 13), t0 = bits.Read(38, 13), t1 = bits.Read(51, 13);
        bool all = s0 == 0x1FFF && s1 == 0x1FFF && t0 == 0x1FFF && t1 == 0x1FFF;
        if (!all && (s0 >= s1 || t0 >= t1)) return false;
        Span<byte> c = stackalloc byte[4];
        for (int i = 0; i < 4; i++) c[i] = (byte)(bits.Read(64 + 16 * i, 16) >> 8);
        Fill(rgba, texels, c);
        return true;
    }

    private static bool BlockMode(int mode, out int w, out int h, out bool dual, out int range)
    {
        // Splits the mode into grid size, plane count and weight range. For mode 0x042, r becomes
        // 4 and a is 2, giving a 4x4 grid, one plane and range 2, which is two plain bits per
        // weight.
        int r = (mode >> 4) & 1, hp = (mode >> 9) & 1, d = (mode >> 10) & 1, a = (mode >> 5) & 3;
        w = h = 0;
        if ((mode & 3) != 0)
        {
            r |= (mode & 3) << 1;
            int b = (mode >> 7) & 3;
            switch ((mode >> 2) & 3)
            {
                case 0: w = b + 4; h = a + 2; break;
                case 1: w = b + 8; h = a + 2; break;
                case 2: w = a + 2; h = b + 8; break;
                default:
                    // Bit 8 picks the layout here, so just bit 7 is left as a size.
                    b &= 1;
                    if ((mode & 0x100) != 0) { w = b + 2; h = a + 2; }
                    else { w = a + 2; h = b + 6; }
                    break;
            }
        }
        else
        {
            r |= ((mode >> 2) & 3) << 1;
            if (((mode >> 2) & 3) == 0) { dual = false; range = 0; return false; }
            int b = (mode >> 9) & 3;
            switch ((mode >> 7) & 3)
            {
                case 0: w = 12; h = a + 2; break;
                case 1: w = a + 2; h = 12; break;
                // In this layout bits 9 and 10 hold the height, so the dual-plane and
                // high-precision flags read from them earlier must be cleared.
                case 2: w = a + 6; h = b + 6; d = 0; hp = 0; break;
                default:
                    if (a == 0) { w = 6; h = 10; }
                    else if (a == 1) { w = 10; h = 6; }
                    else { dual = false; range = 0; return false; }
                    break;
            }
        }
        dual = d != 0;
        // Both branches leave r at 2 to 7, so range is 0 to 11 and is a valid index into the
        // AstcIse table.
        range = r - 2 + 6 * hp;
        return true;
    }

    /// <summary>The weight of texel (s, t) from the weight grid, by the format's bilinear infill.</summary>
    private static int Infill(ReadOnlySpan<int> weights, int gw, int gh, int bw, int bh, int s, int t, int plane, int planes)
    {
        // Scales texel positions to about 0..1024, then to grid positions in sixteenths. For a
        // 6-wide block on a 4-wide grid, ds = 205: s = 1 gives gs = 10, and s = 5 gives 48,
        // exactly column 3. Block sides must exceed 1, or this divides by zero.
        int ds = (1024 + bw / 2) / (bw - 1), dt = (1024 + bh / 2) / (bh - 1);
        int gs = (ds * s * (gw - 1) + 32) >> 6, gt = (dt * t * (gh - 1) + 32) >> 6;
        int js = gs >> 4, fs = gs & 0xF, jt = gt >> 4, ft = gt & 0xF;
        // The four factors add up to 16, so the final shift by 4 brings the sum back to the weight
        // scale.
        int w11 = (fs * ft + 8) >> 4, w10 = ft - w11, w01 = fs - w11, w00 = 16 - fs - ft + w11;
        int v0 = js + jt * gw;
        int p00 = At(weights, v0, plane, planes, gw * gh);
        int p01 = At(weights, v0 + 1, plane, planes, gw * gh);
        int p10 = At(weights, v0 + gw, plane, planes, gw * gh);
        int p11 = At(weights, v0 + gw + 1, plane, planes, gw * gh);
        return (p00 * w00 + p01 * w01 + p10 * w10 + p11 * w11 + 8) >> 4;
    }

    /// <summary>
    /// Planes are interleaved per grid point. On the last grid row the lower neighbours lie past
    /// the end; they have factor 0, so returning 0 just keeps the index in bounds.
    /// </summary>
    private static int At(ReadOnlySpan<int> weights, int i, int plane, int planes, int count) =>
        i < count ? weights[i * planes + plane] : 0;

    /// <summary>
    /// Computes which partition a texel belongs to from the seed alone, as the block stores no
    /// per-texel map.
    /// </summary>
    private static int SelectPartition(int seed, int x, int y, int count, bool small)
    {
        if (small) { x <<= 1; y <<= 1; }
        // Offsets the seed by partition count so that the same 10 bits give unrelated patterns for
        // 2, 3 and 4. The low bits tested below do not change.
        seed += (count - 1) * 1024;
        uint rnum = Hash52((uint)seed);
        int s1 = (int)(rnum & 0xF), s2 = (int)((rnum >> 4) & 0xF), s3 = (int)((rnum >> 8) & 0xF), s4 = (int)((rnum >> 12) & 0xF);
        int s5 = (int)((rnum >> 16) & 0xF), s6 = (int)((rnum >> 20) & 0xF), s7 = (int)((rnum >> 24) & 0xF), s8 = (int)((rnum >> 28) & 0xF);
        int s11 = (int)((rnum >> 26) & 0xF), s12 = (int)(((rnum >> 30) | (rnum << 2)) & 0xF);
        s1 *= s1; s2 *= s2; s3 *= s3; s4 *= s4; s5 *= s5; s6 *= s6; s7 *= s7; s8 *= s8; s11 *= s11; s12 *= s12;
        int sh1, sh2;
        if ((seed & 1) != 0) { sh1 = (seed & 2) != 0 ? 4 : 5; sh2 = count == 3 ? 6 : 5; }
        else { sh1 = count == 3 ? 6 : 5; sh2 = (seed & 2) != 0 ? 4 : 5; }
        int sh3 = (seed & 0x10) != 0 ? sh1 : sh2;
        s1 >>= sh1; s2 >>= sh2; s3 >>= sh1; s4 >>= sh2; s5 >>= sh1; s6 >>= sh2; s7 >>= sh1; s8 >>= sh2;
        s11 >>= sh3; s12 >>= sh3;
        // 2D: z = 0, so the z seeds (9 to 12) only matter through their shifts.
        int a = (int)((s1 * x + s2 * y + (rnum >> 14)) & 0x3F);
        int b = (int)((s3 * x + s4 * y + (rnum >> 10)) & 0x3F);
        int c = (int)((s5 * x + s6 * y + (rnum >> 6)) & 0x3F);
        int d = (int)((s7 * x + s8 * y + (rnum >> 2)) & 0x3F);
        // Partitions the block does not have are zeroed. As ties go to the lower index, they can
        // never win: with count 2, the result is 0 or 1.
        if (count < 4) d = 0;
        if (count < 3) c = 0;
        if (a >= b && a >= c && a >= d) return 0;
        if (b >= c && b >= d) return 1;
        return c >= d ? 2 : 3;
    }

    /// <summary>
    /// Scrambles the seed. The steps, their order and the wrap-around at 32 bits must stay as they
    /// are, or texels would land in other partitions than the encoder chose.
    /// </summary>
    private static uint Hash52(uint v)
    {
        unchecked
        {
            v ^= v >> 15;
            v *= 0xEEDE0891;
            v ^= v >> 5;
            v += v << 16;
            v ^= v >> 7;
            v ^= v >> 3;
            v ^= v << 6;
            v ^= v >> 17;
            return v;
        }
    }

    /// <summary>The two RGBA endpoints (0..255) of one partition; false for the HDR modes.</summary>
    private static bool Endpoints(int mode, ReadOnlySpan<int> v, Span<int> e)
    {
        switch (mode)
        {
            case 0:
                Set(e, 0, v[0], v[0], v[0], 255); Set(e, 4, v[1], v[1], v[1], 255);
                return true;
            case 1:
            {
                // A base and a 6-bit step: v = (200, 74) gives l0 = 50 | 64 = 114 and l1 = 114 +
                // 10 = 124.
                int l0 = (v[0] >> 2) | (v[1] & 0xC0), l1 = Math.Min(255, l0 + (v[1] & 0x3F));
                Set(e, 0, l0, l0, l0, 255); Set(e, 4, l1, l1, l1, 255);
                return true;
            }
            case 4:
                Set(e, 0, v[0], v[0], v[0], v[2]); Set(e, 4, v[1], v[1], v[1], v[3]);
                return true;
            case 5:
            {
                var (b0, a0) = Transfer(v[1], v[0]);
                var (b2, a2) = Transfer(v[3], v[2]);
                Set(e, 0, b0, b0, b0, b2); Set(e, 4, b0 + a0, b0 + a0, b0 + a0, b2 + a2);
                return true;
            }
            case 6:
                // The low endpoint is the high one scaled by v[3] / 256: 200 with a scale of 128
                // gives 100.
                Set(e, 0, v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, 255); Set(e, 4, v[0], v[1], v[2], 255);
                return true;
            case 8:
            case 12:
            {
                int a0 = mode == 12 ? v[6] : 255, a1 = mode == 12 ? v[7] : 255;
                // The order of the two sums carries a hidden flag: if the second colour is darker,
                // the endpoints are swapped, alpha included, and blue contraction is undone.
                if (v[1] + v[3] + v[5] >= v[0] + v[2] + v[4])
                {
                    Set(e, 0, v[0], v[2], v[4], a0); Set(e, 4, v[1], v[3], v[5], a1);
                }
                else
                {
                    BlueContract(e, 0, v[1], v[3], v[5], a1); BlueContract(e, 4, v[0], v[2], v[4], a0);
                }
                return true;
            }
            case 9:
            case 13:
            {
                var (r, dr) = Transfer(v[1], v[0]);
                var (g, dg) = Transfer(v[3], v[2]);
                var (b, db) = Transfer(v[5], v[4]);
                int a = 255, da = 0;
                if (mode == 13) (a, da) = Transfer(v[7], v[6]);
                // Same flag as for the direct modes, here taken from the sign of the summed
                // offsets.
                if (dr + dg + db >= 0)
                {
                    Set(e, 0, r, g, b, a); Set(e, 4, r + dr, g + dg, b + db, a + da);
                }
                else
                {
                    BlueContract(e, 0, r + dr, g + dg, b + db, a + da); BlueContract(e, 4, r, g, b, a);
                }
                return true;
            }
            case 10:
                Set(e, 0, v[0] * v[3] >> 8, v[1] * v[3] >> 8, v[2] * v[3] >> 8, v[4]); Set(e, 4, v[0], v[1], v[2], v[5]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Splits a base and offset pair: returns (base, signed offset).</summary>
    private static (int b, int a) Transfer(int a, int b)
    {
        // The base takes its top bit from the offset byte, so it must be computed before a is
        // overwritten. The offset is a signed 6-bit number: bytes 100 (base) and 126 (offset) give
        // base 50 and offset -1.
        b = (b >> 1) | (a & 0x80);
        a = (a >> 1) & 0x3F;
        if ((a & 0x20) != 0) a -= 0x40;
        return (b, a);
    }

    /// <summary>
    /// Clamps because a base plus its offset can leave 0..255.
    /// </summary>
    private static void Set(Span<int> e, int at, int r, int g, int b, int a)
    {
        e[at] = Math.Clamp(r, 0, 255);
        e[at + 1] = Math.Clamp(g, 0, 255);
        e[at + 2] = Math.Clamp(b, 0, 255);
        e[at + 3] = Math.Clamp(a, 0, 255);
    }

    /// <summary>
    /// Red and green were stored relative to blue, so averaging with blue restores them; clamping
    /// follows the averaging.
    /// </summary>
    private static void BlueContract(Span<int> e, int at, int r, int g, int b, int a) =>
        Set(e, at, (r + b) >> 1, (g + b) >> 1, b, a);
}
