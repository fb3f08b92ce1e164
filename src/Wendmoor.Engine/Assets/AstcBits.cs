using System.Buffers.Binary;

namespace Wendmoor.Engine;

/// <summary>One 128-bit ASTC block, read as little-endian bit fields.</summary>
internal readonly struct AstcBits
{
    private readonly ulong _lo, _hi;

    public AstcBits(ReadOnlySpan<byte> block)
    {
        _lo = BinaryPrimitives.ReadUInt64LittleEndian(block);
        _hi = BinaryPrimitives.ReadUInt64LittleEndian(block[8..]);
    }

    private AstcBits(ulong lo, ulong hi)
    {
        _lo = lo;
        _hi = hi;
    }

    /// <summary><paramref name="count"/> bits (0 to 32) from bit <paramref name="pos"/>; bits past 127 read as 0.</summary>
    public int Read(int pos, int count)
    {
        if (count <= 0 || pos >= 128) return 0;
        ulong v;
        if (pos >= 64) v = _hi >> (pos - 64);
        else if (pos == 0) v = _lo;
        else v = (_lo >> pos) | (_hi << (64 - pos));
        return (int)(v & ((1UL << count) - 1));
    }

    /// <summary>The block with its bit order reversed (weights are stored from the top bit down).</summary>
    public AstcBits Reversed() => new(Reverse(_hi), Reverse(_lo));

    private static ulong Reverse(ulong v)
    {
        v = ((v >> 1) & 0x5555555555555555UL) | ((v & 0x5555555555555555UL) << 1);
        v = ((v >> 2) & 0x3333333333333333UL) | ((v & 0x3333333333333333UL) << 2);
        v = ((v >> 4) & 0x0F0F0F0F0F0F0F0FUL) | ((v & 0x0F0F0F0F0F0F0F0FUL) << 4);
        return BinaryPrimitives.ReverseEndianness(v);
    }
}
