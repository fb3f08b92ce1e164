namespace Wendmoor.Scripting;

/// <summary>Keeps a public type or member out of the script view of C# classes (for example a
/// class that registers its own hand-written Lua functions, or a member not meant for scripts).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum
    | AttributeTargets.Delegate | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property
    | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
