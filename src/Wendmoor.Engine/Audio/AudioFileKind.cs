namespace Wendmoor.Engine;

/// <summary>Tells audio file formats apart by their first bytes.</summary>
internal static class AudioFileKind
{
    /// <summary>".wav", ".ogg", ".mp3", ".flac", ".qoa", or null when none matches.</summary>
    public static string? Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4) return null;
        if (b[..4].SequenceEqual("RIFF"u8)) return ".wav";
        if (b[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (b[..4].SequenceEqual("fLaC"u8)) return ".flac";
        if (b[..4].SequenceEqual("qoaf"u8)) return ".qoa";
        if (b[..3].SequenceEqual("ID3"u8)) return ".mp3";
        // An MPEG audio frame header: 11 sync bits, layer III.
        if (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) == 0x02) return ".mp3";
        return null;
    }
}
