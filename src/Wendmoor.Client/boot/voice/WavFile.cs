using System.Buffers.Binary;
using System.Text;

namespace GameLib;

/// <summary>16-bit PCM WAV files: the 44-byte header of a voice recording, and a reader that
/// accepts a data chunk declaring more bytes than the file holds (it reads what is there).</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>Writes the header for 16-bit samples; <paramref name="dataSize"/> is the declared
    /// size of the data chunk. The RIFF size is written for a file of header plus
    /// <paramref name="dataSize"/> bytes; <see cref="PatchRiffSize"/> corrects it for the real length.</summary>
    public static void WriteHeader(Span<byte> header, int channels, int frequency, int dataSize)
    {
        if (header.Length < HeaderSize) throw new ArgumentException("a WAV header takes 44 bytes", nameof(header));
        Encoding.ASCII.GetBytes("RIFF", header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(HeaderSize - 8 + dataSize));
        Encoding.ASCII.GetBytes("WAVE", header[8..]);
        Encoding.ASCII.GetBytes("fmt ", header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        Encoding.ASCII.GetBytes("data", header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataSize);
    }

    /// <summary>Sets the RIFF size to the file's length minus 8.</summary>
    public static void PatchRiffSize(Span<byte> file) => BinaryPrimitives.WriteUInt32LittleEndian(file[4..], (uint)(file.Length - 8));

    /// <summary>Reads a 16-bit PCM WAV file. The data chunk is read up to its declared size or the
    /// end of the file, whichever comes first. False, with the reason, for anything else.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out short[] samples, out int channels, out int frequency, out string error)
    {
        samples = Array.Empty<short>();
        channels = frequency = 0;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length)
                {
                    error = "the format chunk is too short";
                    return false;
                }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || frequency is < 1000 or > 384_000)
                {
                    error = $"unsupported format {format}, {bits} bits, {channels} channels, {frequency} Hz (16-bit PCM, 1 or 2 channels expected)";
                    return false;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "the data chunk comes before the format chunk";
                    return false;
                }
                long present = Math.Min(size, file.Length - body);
                int frames = (int)(present / (2 * channels));
                samples = new short[frames * channels];
                var data = file.Slice(body, samples.Length * 2);
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                error = "";
                return true;
            }
            long next = body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        error = "there is no data chunk";
        return false;
    }
}
