/*
 * Tests AudioClip's sample access and its reading of WAV data. Wav assembles a file byte by byte,
 * so that a test can pick formats, false sizes and damage that WavCodec.Encode16 is not asked for
 * here. Samples come back as floats with full scale at 1, interleaved by channel. Unreadable sound
 * data must end in null and a logged error, not in an exception.
 */
using System.Buffers.Binary;

namespace Wendmoor.Engine.Tests.Audio;

[Collection("engine")]
public class AudioClipTests
{
    [Fact]
    public void SetData_and_GetData_wrap_around_the_end_of_the_clip()
    {
        var clip = AudioClip.Create("c", 4, 2, 8000);
        // Offsets count sample frames, not floats. The clip has 4 frames of 2 channels; writing at
        // frame 3 puts 1 and 2 into the last frame, and 3 to 6 wrap round to frames 0 and 1.
        Assert.True(clip.SetData(new float[] { 1, 2, 3, 4, 5, 6 }, 3));
        var all = new float[8];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(new float[] { 3, 4, 5, 6, 0, 0, 1, 2 }, all);
        var part = new float[4];
        Assert.True(clip.GetData(part, 3));
        Assert.Equal(new float[] { 1, 2, 3, 4 }, part);
        // Valid offsets run from 0 to 3, so 4, the frame count itself, is refused like -1.
        Assert.False(clip.GetData(part, 4));
        Assert.False(clip.SetData(part, -1));
        // 4 frames at 8000 per second last 0.0005 seconds; the channel count plays no part.
        Assert.Equal(0.0005f, clip.length);
    }

    [Fact]
    public void Wav_round_trips_through_16_bit_pcm()
    {
        var pcm = new float[] { 0, 0.5f, -0.5f, 1, -1, 0.25f };
        var wav = WavCodec.Encode16(pcm, 2, 22050);
        var clip = AudioClip.FromWav(wav, "w")!;
        // Six floats in two channels make 3 sample frames.
        Assert.Equal((3, 2, 22050), (clip.samples, clip.channels, clip.frequency));
        var back = new float[6];
        clip.GetData(back, 0);
        // One 16-bit step is about 0.00003, so three decimals leave room for rounding.
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i], back[i], 3);
    }

    private static byte[] Wav(ushort format, ushort channels, uint rate, ushort bits, byte[] data, uint? declaredDataSize = null, bool extensible = false)
    {
        var fmt = new List<byte>();
        // WAV numbers are little-endian, so both helpers add the lowest byte first.
        void U16(List<byte> l, ushort v) { l.Add((byte)v); l.Add((byte)(v >> 8)); }
        void U32(List<byte> l, uint v) { for (int i = 0; i < 4; i++) l.Add((byte)(v >> (8 * i))); }
        // An extensible header puts 0xFFFE here and moves the real format into the extra fields
        // below. Those are 22 bytes after their own size field: 2 for the bits, 4 for the channel
        // mask and 16 for an identifier that begins with the format.
        U16(fmt, extensible ? (ushort)0xFFFE : format); U16(fmt, channels); U32(fmt, rate);
        U32(fmt, rate * channels * (uint)bits / 8); U16(fmt, (ushort)(channels * bits / 8)); U16(fmt, bits);
        if (extensible)
        {
            U16(fmt, 22); U16(fmt, bits); U32(fmt, 3); U16(fmt, format);
            fmt.AddRange(new byte[14]);
        }
        var f = new List<byte>();
        // The RIFF size is written as 0, so the reader must find its way by the chunks and not by
        // this total.
        f.AddRange("RIFF"u8.ToArray()); U32(f, 0); f.AddRange("WAVE"u8.ToArray());
        // The declared size is 3 but 4 bytes follow. A reader that forgets the padding byte would
        // look for "fmt " one byte too early.
        f.AddRange("LIST"u8.ToArray()); U32(f, 3); f.AddRange(new byte[] { 1, 2, 3, 0 }); // odd chunk, padded
        f.AddRange("fmt "u8.ToArray()); U32(f, (uint)fmt.Count); f.AddRange(fmt);
        f.AddRange("data"u8.ToArray()); U32(f, declaredDataSize ?? (uint)data.Length); f.AddRange(data);
        return f.ToArray();
    }

    [Fact]
    public void Wav_reads_each_sample_format_and_a_data_chunk_longer_than_the_file()
    {
        // Expected values follow from full scale: 8-bit samples are unsigned around 128, so 192
        // gives 64 / 128 = 0.5; the 24-bit bytes are 0x400000, half of 0x800000. Format 1 is
        // integer PCM and 3 is floating point.
        var cases = new (ushort format, ushort bits, byte[] data, float expected, bool ext)[]
        {
            (1, 8, new byte[] { 192 }, 0.5f, false),
            (1, 16, BitConverter.GetBytes((short)-16384), -0.5f, false),
            (1, 24, new byte[] { 0, 0, 0x40 }, 0.5f, false),
            (1, 32, BitConverter.GetBytes(int.MinValue), -1f, false),
            (3, 32, BitConverter.GetBytes(0.25f), 0.25f, false),
            (3, 64, BitConverter.GetBytes(-0.75), -0.75f, false),
            (1, 16, BitConverter.GetBytes((short)16384), 0.5f, true),
        };
        foreach (var (format, bits, data, expected, ext) in cases)
        {
            var clip = AudioClip.FromWav(Wav(format, 1, 16000, bits, data, extensible: ext), "w");
            Assert.NotNull(clip);
            var one = new float[1];
            clip!.GetData(one, 0);
            Assert.Equal(expected, one[0], 4);
        }
        // A recorder that stopped early: the header claims 1000 bytes, 6 are there.
        var cut = AudioClip.FromWav(Wav(1, 1, 16000, 16, new byte[] { 1, 0, 2, 0, 3, 0 }, declaredDataSize: 1000))!;
        // The data is cut to what is present: 6 bytes at 2 per sample give 3.
        Assert.Equal(3, cut.samples);
    }

    [Fact]
    public void Malformed_sound_files_give_null_and_an_error_line_and_never_throw()
    {
        var errors = new List<string>();
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        Application.logMessageReceived += onLog;
        try
        {
            var good = Wav(1, 2, 44100, 16, new byte[64]);
            // Broken in turn are the container, the header values (no channels, a rate of 10,
            // format 2, 12 bits) and the content behind other files' opening bytes.
            var bad = new List<byte[]>
            {
                Array.Empty<byte>(),
                "RIFF"u8.ToArray(),
                good[..20],
                Wav(1, 0, 44100, 16, new byte[8]),
                Wav(1, 1, 10, 16, new byte[8]),
                Wav(2, 1, 44100, 16, new byte[8]),
                Wav(1, 1, 44100, 12, new byte[8]),
                "OggS garbage that is not vorbis at all"u8.ToArray(),
                new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3, 4, 5 },
                "hello world"u8.ToArray(),
            };
            foreach (var b in bad)
            {
                Assert.Null(AudioClip.Decode(b, "bad"));
            }
            // One error line per bad file, no more and no fewer. This is counted before the loops
            // below, which may log further errors.
            Assert.Equal(bad.Count, errors.Count);
            Assert.All(errors, e => Assert.StartsWith("could not read the sound bad: ", e));

            // Every truncation and many single-byte corruptions of a good file: no exception.
            var rng = new Random(7);
            // The results are ignored: a damaged file may still give a clip, and only an exception
            // fails the test.
            for (int n = 0; n < good.Length; n++) AudioClip.FromWav(good[..n]);
            for (int k = 0; k < 2000; k++)
            {
                var copy = (byte[])good.Clone();
                copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
                // Bytes 4 to 7 are the RIFF size, so besides the one changed byte each copy gets a
                // random total that the reader must cope with.
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(4), (uint)rng.Next());
                AudioClip.FromWav(copy);
            }
        }
        finally { Application.logMessageReceived -= onLog; }
    }
}
