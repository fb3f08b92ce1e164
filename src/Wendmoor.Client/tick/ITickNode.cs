namespace Vorn;

/// <summary>A level of the timing wheel: slots of last-in, first-out stacks of timer places.</summary>
public interface ITickNode
{
    TickStack GetSlot(uint slot);
}
