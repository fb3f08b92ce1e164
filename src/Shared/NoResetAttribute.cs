namespace Wendmoor;

/// <summary>Marks a static field (or the auto-property or event that holds one) that stays as it
/// is when the assembly's process state is reset (its internal <c>ProcessState.Reset()</c>): a
/// constant table, a cache built once from what never changes, an interned registry, a reading of
/// the machine. The reason says which. This one source file is compiled into every assembly that
/// has such statics (each gets its own internal copy; the checks in the tests go by its name).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
internal sealed class NoResetAttribute(string why) : Attribute
{
    public string Why { get; } = why;
}
