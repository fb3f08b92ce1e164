namespace Wendmoor.Engine.Bundles;

/// <summary>The bundle container. Little-endian throughout:
/// "WAB1", u32 header length H (bytes after this field up to the first asset byte), then the
/// header: str bundle name, u16 dependency count, str per dependency (bundle names), u32 asset
/// count, per asset: str name (lower case), str kind, u64 offset (from the start of the bundle),
/// u64 size. A str is a u16 byte length and UTF-8 bytes. Asset data follows the header.</summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "WAB1"u8;
    public const int PreambleSize = 8;
    public const int MaxHeaderSize = 64 * 1024 * 1024;
    public const int MinAssetRecordSize = 2 + 2 + 8 + 8;
}
