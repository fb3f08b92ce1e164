namespace Vorn;

/// <summary>The root level: one slot per millisecond of the next 256.</summary>
public sealed class TickNode_Root : ITickNode
{
    public readonly TickStack[] Slots = new TickStack[TickDefine.RootSize];

    public TickNode_Root()
    {
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new TickStack();
    }

    public TickStack GetSlot(uint slot) => Slots[slot];
}
