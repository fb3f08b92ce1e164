/*
 * Converts between WAV bytes and interleaved float samples in −1..1. TryDecode walks the chunks,
 * remembers what the format chunk says, and hands the first data chunk to DecodeSamples, which
 * checks that format before it converts anything. Bad input is reported through a false result and
 * an error text, not an exception. Encode16 goes the other way and writes a fixed 44-byte header
 * followed by 16-bit samples. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Wendmoor.Engine;

/// <summary>Reads and writes RIFF/WAVE files. Reading takes integer PCM of 8, 16, 24 or 32 bits
/// and IEEE float of 32 or 64 bits, in a plain or an extensible format chunk, skips chunks it does
/// not know, and reads a data chunk that declares more bytes than the file holds as far as the
/// file goes (recorders that stop early leave such files).</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    /// <summary>Longest sound accepted (frames × channels), about an hour of stereo at 48 kHz.</summary>
    private const long MaxValues = 400_000_000;

    /// <summary>
    /// On failure the samples are empty, but channels and frequency may already hold what the
    /// format chunk declared, so callers must go by the result. On success the error is "".
    /// </summary>
    public static bool TryDecode(byte[] bytes, out float[] interleaved, out int channels, out int frequency, out string error)
    {
        interleaved = Array.Empty<float>();
        channels = frequency = 0;
        if (bytes == null || bytes.Length < 12) { error = "too short for a WAV header"; return false; }
        var b = bytes.AsSpan();
        if (!b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "not a RIFF/WAVE file"; return false; }

        // Chunks start after "RIFF", a four-byte size and "WAVE". That size is not consulted; the
        // array's length bounds the walk.
        int pos = 12;
        ushort format = 0, bits = 0;
        bool haveFmt = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) { error = "format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                // Capping keeps a huge unsigned rate from turning negative in the cast;
                // DecodeSamples then rejects it as out of range.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == FormatExtensible)
                {
                    if (size < 40 || available < 40) { error = "extensible format chunk too short"; return false; }
                    // An extensible chunk holds the actual sample format in the first two bytes of
                    // its sub-format GUID, 24 bytes into the body.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) { error = "data chunk before the format chunk"; return false; }
                // The smaller of declared and present bytes fits an int, since it cannot exceed
                // the array's length.
                int length = (int)Math.Min(size, available);
                return DecodeSamples(b.Slice(body, length), format, bits, channels, frequency, out interleaved, out error);
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next header at
            // 26. The sum is a long because size can reach 4 GB, which would overflow an int.
            long next = body + (long)size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFmt ? "no data chunk" : "no format chunk";
        return false;
    }

    private static bool DecodeSamples(ReadOnlySpan<byte> data, ushort format, ushort bits, int channels, int frequency,
        out float[] interleaved, out string error)
    {
        interleaved = Array.Empty<float>();
        // These checks come before the division below, which would fail on zero channels or zero
        // bits.
        if (channels is < 1 or > 8) { error = $"{channels} channels are not supported"; return false; }
        if (frequency is < 1000 or > 384_000) { error = $"a sample rate of {frequency} Hz is not supported"; return false; }
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) { error = $"sample format {format} is not PCM or float"; return false; }
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)) { error = $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported"; return false; }
        int bytesPerValue = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, and 2 bytes are ignored.
        long frames = data.Length / (bytesPerValue * channels);
        if (frames * channels > MaxValues) { error = "the sound is too long"; return false; }
        var pcm = new float[frames * channels];
        for (int i = 0; i < pcm.Length; i++)
        {
            var s = data.Slice(i * bytesPerValue, bytesPerValue);
            // 8-bit samples are unsigned around 128, so 0 becomes −1 and 255 becomes 127/128. The
            // 24-bit case shifts up and back down by 8 to spread the sign bit: FF FF FF becomes
            // −1, not 16777215. The last arm is reached only by 64-bit float.
            pcm[i] = (bits, isFloat) switch
            {
                (8, false) => (s[0] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (24, false) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (32, true) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        interleaved = pcm;
        error = "";
        return true;
    }

    /// <summary>
    /// NaN and infinities become silence, including doubles too large for a float.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>A 16-bit PCM WAV file of interleaved samples (clipped to −1..1).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header, hence 44 − 8 = 36 plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = float.IsFinite(interleaved[i]) ? Math.Clamp(interleaved[i], -1f, 1f) : 0f;
            // Scaling by 32767 keeps +1 within a short, where 32768 would not fit. Decoding
            // divides by 32768, so a full-scale 1 reads back as 32767/32768.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode16(AudioClip clip) => Encode16(clip.Data, clip.channels, clip.frequency);
}
