using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vorn;

/// <summary>The timing wheel behind script timers: a root level of 256 one-millisecond slots and
/// four levels of 64. <see cref="Run"/> steps every millisecond that passed since the last call,
/// placing new timers, cascading upper slots down as they come in range, and firing the root slot.
/// The slots hold small <see cref="TickEntry"/> values; each timer's callback and released flag
/// sit in dense arrays under the entry's index, so stepping a million timers walks contiguous
/// memory instead of a million scattered records (the records serve registration, release, names
/// and the profiler).</summary>
public sealed class TickImp
{
    public const uint s_InvalidTickId = 0;
    [Wendmoor.NoReset("serial numbers only need to be unique in the process")]
    private static uint s_SerialNumber = 1;

    private bool m_bIsValid;
    private long m_nLastMS;
    private uint m_uPassMS;
    private readonly ITickNode?[] m_Nodes = new ITickNode?[TickDefine.TotalNode];
    private readonly Dictionary<uint, TickContext> m_Contexts = new();
    private readonly List<TickContext> m_Waiting = new();
    private ITimerProfiler? m_Profiler;

    // Per timer, by TickContext.Slot: its record and its callback, which release replaces by
    // s_Released (one array read per fire tells both; the script's function is let go at once).
    // Freed indexes are reused.
    private static readonly TickCallBack s_Released = () => { };
    private TickContext?[] m_Records = new TickContext?[64];
    private TickCallBack?[] m_Calls = new TickCallBack?[64];
    private int m_SlotsUsed;
    private readonly Stack<int> m_FreeSlots = new();
    // Counts Discard calls, so a Run whose callback discarded the scheduler stops at once.
    private int m_Generation;

    /// <summary>Wheel time: milliseconds stepped since <see cref="Setup"/>.</summary>
    public uint PassMS => m_uPassMS;

    public void Setup()
    {
        m_Nodes[0] = new TickNode_Root();
        for (int i = 1; i < TickDefine.TotalNode; i++) m_Nodes[i] = new TickNode();
        m_nLastMS = Clock.GetRealTime();
        m_bIsValid = true;
    }

    public void Discard()
    {
        m_bIsValid = false;
        m_Generation++;
        for (int i = 0; i < m_Nodes.Length; i++) m_Nodes[i] = null;
        m_Contexts.Clear();
        m_Waiting.Clear();
        m_Profiler = null;
        Array.Clear(m_Records);
        Array.Clear(m_Calls);
        m_SlotsUsed = 0;
        m_FreeSlots.Clear();
        m_uPassMS = 0;
        m_nLastMS = 0;
    }

    public bool IsValid() => m_bIsValid;

    public uint RegisterTime(uint interval, TickCallBack cb, string name)
    {
        // An interval of 0 would re-place the timer in the slot being drained and fire forever.
        if (interval == 0) interval = 1;
        var context = new TickContext
        {
            Id = GenTickId(),
            Interval = interval,
            Expires = 0,
            CallBack = cb,
            Name = name ?? "",
            Terminate = false,
        };
        int slot = AllocSlot();
        context.Slot = slot;
        m_Records[slot] = context;
        m_Calls[slot] = cb;
        m_Contexts[context.Id] = context;
        m_Waiting.Add(context);
        return context.Id;
    }

    public void UnRegisterTime(uint tick_id)
    {
        var context = GetContext(tick_id);
        if (context == null)
        {
            Log.Error("UnRegisterTime, tick {0} not found", tick_id);
            return;
        }
        if (context.Terminate) return;
        context.CallBack = null;
        context.Terminate = true;
        if (context.Slot >= 0) m_Calls[context.Slot] = s_Released;
    }

    private int AllocSlot()
    {
        if (m_FreeSlots.Count > 0) return m_FreeSlots.Pop();
        if (m_SlotsUsed == m_Records.Length)
        {
            int size = m_Records.Length * 2;
            Array.Resize(ref m_Records, size);
            Array.Resize(ref m_Calls, size);
        }
        return m_SlotsUsed++;
    }

    public int GetCount() => m_Contexts.Count;

    public List<string> GetNames()
    {
        var names = new List<string>(m_Contexts.Count);
        foreach (var c in m_Contexts.Values) names.Add(c.Name);
        return names;
    }

    /// <summary>Installs a recorder of callback times (null removes it).</summary>
    public void SetProfiler(ITimerProfiler? profiler) => m_Profiler = profiler;

    public void Run()
    {
        if (!m_bIsValid) return;
        long now = Clock.GetRealTime();
        if (now <= m_nLastMS) return;
        uint n = unchecked((uint)(now - m_nLastMS));
        m_nLastMS = now;
        var root = m_Nodes[0]!;
        int generation = m_Generation;
        for (uint r = n; r >= 1; r--)
        {
            if (m_Waiting.Count > 0) PlaceWaiting(r);
            if ((m_uPassMS & TickDefine.RootMask) == 0) Cascade();
            var slot = root.GetSlot(m_uPassMS & TickDefine.RootMask);
            while (slot.Count > 0)
            {
                PrefetchCall(slot.SlotBelowTop(PrefetchDepth));
                var entry = slot.Pop();
                int i = entry.Slot;
                var call = m_Calls[i];
                if (ReferenceEquals(call, s_Released))
                {
                    RemoveContext(m_Records[i]!);
                    continue;
                }
                Fire(i, call);
                // A callback may end the whole scheduler.
                if (generation != m_Generation) return;
                if (ReferenceEquals(m_Calls[i], s_Released)) RemoveContext(m_Records[i]!);
                else
                {
                    entry.Expires = unchecked(entry.Expires + entry.Interval);
                    AddEntry(entry);
                }
            }
            m_uPassMS = unchecked(m_uPassMS + 1);
        }
    }

    // How far below the top of the slot being fired the callback's array cell is fetched: with a
    // large wheel the cells of consecutive fires lie far apart in the 8-byte-per-timer array, and
    // each read would otherwise wait for memory in turn.
    private const int PrefetchDepth = 12;

    private unsafe void PrefetchCall(int i)
    {
        if (!Sse.IsSupported || (uint)i >= (uint)m_Calls.Length) return;
        // Only a hint: should the collector move the array before the line arrives, the fetch is
        // wasted, never wrong (a prefetch cannot fault).
        Sse.Prefetch0(Unsafe.AsPointer(ref m_Calls[i]));
    }

    private void Fire(int i, TickCallBack? call)
    {
        var profiler = m_Profiler;
        // A raising callback leaves Run as it is (the timer is not placed again and stays
        // registered); the filter only names the timer in the log so its writer learns why it went quiet.
        try
        {
            if (profiler == null)
            {
                call?.Invoke();
                return;
            }
            var context = m_Records[i]!;
            long start = Clock.GetRealTime();
            call?.Invoke();
            profiler.RecordExecute(context.Id, context.Name, Clock.GetRealTime() - start);
        }
        catch (Exception e) when (LogRaised(m_Records[i]!, e))
        {
        }
    }

    private static bool LogRaised(TickContext context, Exception e)
    {
        Log.Error("tick {0}, name {1} raised an error and stops firing: {2}", context.Id, context.Name, e.Message);
        return false;
    }

    private void PlaceWaiting(uint r)
    {
        // The wheel time that matches this frame's clock reading, the same at every step of one Run.
        uint baseTime = unchecked(m_uPassMS + r);
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            var context = m_Waiting[i];
            if (context.Terminate)
            {
                RemoveContext(context);
                continue;
            }
            context.Expires = unchecked(baseTime + context.Interval);
            AddEntry(new TickEntry { Slot = context.Slot, Expires = context.Expires, Interval = context.Interval });
        }
        m_Waiting.Clear();
    }

    private void Cascade()
    {
        for (int level = 1; level < TickDefine.TotalNode; level++)
        {
            uint idx = GetNodeSlot(level);
            var slot = m_Nodes[level]!.GetSlot(idx);
            while (slot.Count > 0) AddEntry(slot.Pop());
            if (idx != 0) break;
        }
    }

    internal uint GetNodeSlot(int node_id) =>
        (m_uPassMS >> (TickDefine.RootBits + TickDefine.NodeBits * (node_id - 1))) & TickDefine.NodeMask;

    internal uint GenTickId()
    {
        while (true)
        {
            uint id = s_SerialNumber;
            s_SerialNumber = unchecked(s_SerialNumber + 1);
            if (id != s_InvalidTickId && !m_Contexts.ContainsKey(id)) return id;
        }
    }

    internal TickContext? GetContext(uint tick_id) => m_Contexts.TryGetValue(tick_id, out var c) ? c : null;

    internal void AddEntry(in TickEntry entry)
    {
        uint expires = entry.Expires;
        uint d = unchecked(expires - m_uPassMS);
        ITickNode node;
        uint slot;
        if (expires < m_uPassMS || d <= 255) { node = m_Nodes[0]!; slot = expires & TickDefine.RootMask; }
        else if (d < 1u << 14) { node = m_Nodes[1]!; slot = (expires >> 8) & TickDefine.NodeMask; }
        else if (d < 1u << 20) { node = m_Nodes[2]!; slot = (expires >> 14) & TickDefine.NodeMask; }
        else if (d < 1u << 26) { node = m_Nodes[3]!; slot = (expires >> 20) & TickDefine.NodeMask; }
        else { node = m_Nodes[4]!; slot = expires >> 26; }
        node.GetSlot(slot).Push(entry);
    }

    /// <summary>Drops the timer: out of the registry, its index free for the next one.</summary>
    internal void RemoveContext(TickContext context)
    {
        m_Contexts.Remove(context.Id);
        int i = context.Slot;
        if (i < 0) return;
        context.Slot = -1;
        m_Records[i] = null;
        m_Calls[i] = null;
        m_FreeSlots.Push(i);
    }

    /// <summary>Sets the id counter (tests of the wrap-around).</summary>
    internal static void SetSerialNumberForTest(uint value) => s_SerialNumber = value;
}
