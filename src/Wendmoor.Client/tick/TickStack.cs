namespace Vorn;

/// <summary>One slot of the timing wheel: timer places, last in, first out, in one array that grows
/// to the slot's largest load and keeps it. Stepping can look at the places below the top, so it can
/// fetch what their timers need ahead of their turn.</summary>
public sealed class TickStack
{
    private TickEntry[] m_Items = Array.Empty<TickEntry>();
    private int m_Count;

    public int Count => m_Count;

    public void Push(in TickEntry entry)
    {
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
        m_Items[m_Count++] = entry;
    }

    public TickEntry Pop()
    {
        if (m_Count == 0) throw new InvalidOperationException("the wheel slot is empty");
        return m_Items[--m_Count];
    }

    public TickEntry Peek()
    {
        if (m_Count == 0) throw new InvalidOperationException("the wheel slot is empty");
        return m_Items[m_Count - 1];
    }

    /// <summary>The dense index of the place <paramref name="depth"/> below the top (0 is the top), or -1.</summary>
    internal int SlotBelowTop(int depth) => depth < m_Count ? m_Items[m_Count - 1 - depth].Slot : -1;
}
