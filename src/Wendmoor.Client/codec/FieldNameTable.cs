namespace Vorn;

/// <summary>
/// Finds a message field by the UTF-8 bytes of a Lua key without making a .NET string: an
/// open-addressing table keyed by a hash of the bytes, built once per node.
/// </summary>
internal sealed class FieldNameTable
{
    [Wendmoor.NoReset("empty: there is nothing in it to change")]
    public static readonly FieldNameTable Empty = new(Array.Empty<KwProtocolMessageField>());

    private readonly KwProtocolMessageField?[] m_Slots;
    private readonly int m_Mask;

    public FieldNameTable(KwProtocolMessageField[] fields)
    {
        int size = 4;
        while (size < fields.Length * 2) size <<= 1;
        m_Slots = new KwProtocolMessageField?[size];
        m_Mask = size - 1;
        foreach (KwProtocolMessageField f in fields)
        {
            int i = (int)Hash(f.NameUtf8) & m_Mask;
            while (m_Slots[i] != null) i = (i + 1) & m_Mask;
            m_Slots[i] = f;
        }
    }

    public KwProtocolMessageField? Find(ReadOnlySpan<byte> name)
    {
        int i = (int)Hash(name) & m_Mask;
        while (true)
        {
            KwProtocolMessageField? f = m_Slots[i];
            if (f == null) return null;
            if (name.SequenceEqual(f.NameUtf8)) return f;
            i = (i + 1) & m_Mask;
        }
    }

    private static uint Hash(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (byte b in s) h = (h ^ b) * 16777619;
        return h;
    }
}
