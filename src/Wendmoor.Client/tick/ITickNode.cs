namespace Vorn;

/// <summary>A level of the timing wheel: slots of last-in, first-out stacks.</summary>
public interface ITickNode
{
    Stack<TickContext> GetSlot(uint slot);
}
