using Wendmoor.Scripting;

namespace Vorn;

/// <summary>One RPC message as the developer console lists it.</summary>
/// <param name="Outbound">Packed by this client (true) or dispatched to the scripts (false).</param>
/// <param name="Arguments">The arguments as Lua text (tables as constructors).</param>
/// <param name="Size">Message bytes (method index and arguments, before framing).</param>
public readonly record struct RpcTraceEntry(bool Outbound, string Service, string Method, string Arguments, int Size, DateTime Time);

/// <summary>The last RPC messages in both directions, decoded, for the developer console. Off
/// unless <see cref="Enabled"/> (development runs), so a shipped game pays nothing per message
/// but the two counters, which the frame-time overlay turns into a rate.</summary>
public static class RpcTrace
{
    public const int Capacity = 200;

    [Wendmoor.NoReset("cleared in place with the counters")]
    private static readonly RpcTraceEntry[] s_Ring = new RpcTraceEntry[Capacity];
    private static int s_Next;
    private static int s_Count;

    public static bool Enabled { get; set; }

    /// <summary>Messages packed and dispatched since the process started (counted also when off).</summary>
    public static long SentCount { get; private set; }
    public static long ReceivedCount { get; private set; }

    internal static void ResetProcessState()
    {
        Clear();
        Enabled = false;
        SentCount = 0;
        ReceivedCount = 0;
    }

    /// <summary>Messages kept (at most <see cref="Capacity"/>).</summary>
    public static int Count => s_Count;

    /// <summary>The kept message <paramref name="i"/>, 0 being the newest.</summary>
    public static RpcTraceEntry Get(int i)
    {
        if ((uint)i >= (uint)s_Count) throw new ArgumentOutOfRangeException(nameof(i));
        return s_Ring[(s_Next - 1 - i + Capacity) % Capacity];
    }

    public static void Clear()
    {
        Array.Clear(s_Ring);
        s_Next = 0;
        s_Count = 0;
    }

    internal static void Sent(IntPtr L, KwRPCDefine? rpc, KwRPCMethod method, int firstArg, int lastArg, int size)
    {
        SentCount++;
        if (Enabled) Add(new RpcTraceEntry(true, rpc?.Name ?? "", method.Name, LuaValueText.Describe(L, firstArg, lastArg), size, DateTime.Now));
    }

    internal static void Received(IntPtr L, KwRPCDefine? rpc, KwRPCMethod method, int firstArg, int lastArg, int size)
    {
        ReceivedCount++;
        if (Enabled) Add(new RpcTraceEntry(false, rpc?.Name ?? "", method.Name, LuaValueText.Describe(L, firstArg, lastArg), size, DateTime.Now));
    }

    private static void Add(in RpcTraceEntry entry)
    {
        s_Ring[s_Next] = entry;
        s_Next = (s_Next + 1) % Capacity;
        if (s_Count < Capacity) s_Count++;
    }
}
