namespace Wendmoor.NativeRuntime.Packages;

/// <summary>One entry of a package file: its name, the byte range it takes (offset from the start
/// of the package), whether it is sealed, and the SHA-256 of its stored bytes.</summary>
public sealed record PackageEntryInfo(string Name, long Offset, long Size, bool Encrypted, byte[] Sha256);
