/*
 * Makes damaged inputs from one seeded Random, so the same seed and the same order of calls give
 * the same bytes; a call to Next from outside moves that sequence on too.
 */
namespace Wendmoor.Client.Tests.Codec.Oracle;

/// <summary>Malformed variants of valid bytes: flipped, replaced, inserted and dropped bytes,
/// truncations, and plain random garbage.</summary>
public sealed class Mutator
{
    private readonly Random m_Rng;

    public Mutator(int seed) => m_Rng = new Random(seed);

    public byte[] Garbage(int max)
    {
        // The length runs from 0 to max inclusive, so the result may be empty.
        byte[] b = new byte[m_Rng.Next(max + 1)];
        m_Rng.NextBytes(b);
        return b;
    }

    public byte[] Mutate(byte[] valid)
    {
        var b = new List<byte>(valid);
        int edits = 1 + m_Rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : m_Rng.Next(b.Count);
            // On an empty list the guarded cases 0, 1 and 3 fall to default and insert garbage,
            // while case 4 does nothing.
            switch (m_Rng.Next(6))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << m_Rng.Next(8)); break;
                case 1 when b.Count > 0: b[at] = (byte)(m_Rng.Next(3) switch { 0 => 0x00, 1 => 0x80, _ => 0xFF }); break;
                case 2: b.Insert(at, (byte)m_Rng.Next(256)); break;
                case 3 when b.Count > 0: b.RemoveAt(at); break;
                case 4: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                default: b.InsertRange(at, Garbage(8)); break;
            }
        }
        return b.ToArray();
    }

    public int Next(int max) => m_Rng.Next(max);
}
