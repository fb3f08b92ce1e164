namespace Vorn;

/// <summary>The root level: one slot per millisecond of the next 256.</summary>
public sealed class TickNode_Root : ITickNode
{
    public readonly Stack<TickContext>[] Slots = new Stack<TickContext>[TickDefine.RootSize];

    public TickNode_Root()
    {
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Stack<TickContext>();
    }

    public Stack<TickContext> GetSlot(uint slot) => Slots[slot];
}
