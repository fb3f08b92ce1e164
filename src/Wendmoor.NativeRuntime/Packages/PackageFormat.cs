namespace Wendmoor.NativeRuntime.Packages;

/// <summary>The package container: "WPK1", u32 entry count, u64 index length, the index, then the
/// entry data. Index record: u16 name length, UTF-8 name, u64 offset (from the start of the
/// package), u64 size, u8 flags (bit 0 = encrypted), 32-byte SHA-256 of the stored bytes. All
/// numbers little-endian.</summary>
public static class PackageFormat
{
    public static ReadOnlySpan<byte> Magic => "WPK1"u8;
    public const int HeaderSize = 16;
    public const int MinRecordSize = 2 + 1 + 8 + 8 + 1 + 32;
    public const byte FlagEncrypted = 1;
    public const int MaxNameLength = 1024;
}
