namespace Wendmoor.Formats;

/// <summary>Marks a static field (or the auto-property or event that holds one) that stays as it
/// is when the process state is reset (each statics-holding class of the assembly resets its own): a constant table, a cache
/// built once from what never changes, an interned registry, a reading of the machine. The
/// reason says which.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
internal sealed class NoResetAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
