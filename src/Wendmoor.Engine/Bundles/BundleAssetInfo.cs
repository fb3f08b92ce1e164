namespace Wendmoor.Engine.Bundles;

/// <summary>One asset of a bundle: its lower-case name, its kind ("text", "texture", "template",
/// ...; the loader that reads the bytes decides what a kind means), and the byte range it takes
/// (offset from the start of the bundle).</summary>
public sealed record BundleAssetInfo(string Name, string Kind, long Offset, long Size);
