namespace Vorn;

/// <summary>An upper level of 64 slots, each covering 64 times the span of a slot below.</summary>
public sealed class TickNode : ITickNode
{
    public readonly TickStack[] Slots = new TickStack[TickDefine.NodeSize];

    public TickNode()
    {
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new TickStack();
    }

    public TickStack GetSlot(uint slot) => Slots[slot];
}
