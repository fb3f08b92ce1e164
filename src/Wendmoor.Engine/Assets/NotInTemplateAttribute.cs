namespace Wendmoor.Engine;

/// <summary>Marks a public property that object templates neither read nor write (one whose getter
/// has effects, such as a renderer's own material copy).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotInTemplateAttribute : Attribute { }
