namespace Vorn;

/// <summary>The root level: one slot per millisecond of the next 256.</summary>
public sealed class TickNode_Root : ITickNode
{
    public readonly Stack<TickEntry>[] Slots = new Stack<TickEntry>[TickDefine.RootSize];

    public TickNode_Root()
    {
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Stack<TickEntry>();
    }

    public Stack<TickEntry> GetSlot(uint slot) => Slots[slot];
}
