namespace Wendmoor.NativeRuntime.Disk;

/// <summary>Where the bytes of a disk entry ("public/zip/GameClient.zip") live: the byte range
/// [Offset, Offset + Size) of the file at <see cref="FilePath"/>. An encrypted entry holds the
/// sealed form (nonce, cipher text, tag) in that range.</summary>
public sealed record DiskEntry(string Name, string FilePath, long Offset, long Size, bool Encrypted);
