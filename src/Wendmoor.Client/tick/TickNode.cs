namespace Vorn;

/// <summary>An upper level of 64 slots, each covering 64 times the span of a slot below.</summary>
public sealed class TickNode : ITickNode
{
    public readonly Stack<TickContext>[] Slots = new Stack<TickContext>[TickDefine.NodeSize];

    public TickNode()
    {
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Stack<TickContext>();
    }

    public Stack<TickContext> GetSlot(uint slot) => Slots[slot];
}
