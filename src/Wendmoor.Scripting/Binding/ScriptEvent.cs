using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>A C# event as scripts see it: <c>obj.changed:Add(fn)</c> and <c>:Remove(fn)</c>. The
/// same script function always gives the same delegate, so removal finds what was added.</summary>
public sealed class ScriptEvent
{
    private readonly BindingState _state;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal ScriptEvent(BindingState state, object? target, EventInfo e)
    {
        _state = state;
        _target = target;
        _event = e;
    }

    public string Name => _event.Name;

    public void Add(ScriptFunction handler) => _event.AddEventHandler(_target, _state.DelegateFor(handler, _event.EventHandlerType!));

    public void Remove(ScriptFunction handler) => _event.RemoveEventHandler(_target, _state.DelegateFor(handler, _event.EventHandlerType!));

    public override string ToString() => "event " + _event.DeclaringType?.Name + "." + _event.Name;
}
