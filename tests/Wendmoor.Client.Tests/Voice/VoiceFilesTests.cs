/*
 * Follows a recording through its file formats: VoicePcm turns a clip into 16-bit PCM and wraps it
 * as WAV, WavFile reads the samples back, and Mp3Encoder compresses them. Tone makes clips from
 * the same formula as SineMicrophone, so expected samples can be recomputed at any index. The
 * tests check exact bytes up to the WAV stage; MP3 is lossy, so there they check the header frame
 * and the decoded length.
 */
using System.Buffers.Binary;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Voice;

/// <summary>The PCM, WAV and MP3 steps between the recording buffer and the uploaded message.</summary>
public sealed class VoiceFilesTests
{
    /// <summary>An ID3 tag or an MPEG audio frame header at the start.</summary>
    internal static bool LooksLikeMp3(byte[] b) => b.Length > 3 && (b[0] == 'I' && b[1] == 'D' && b[2] == '3' || b[0] == 0xFF && (b[1] & 0xE0) == 0xE0);

    /// <summary>
    /// Fills the first writtenFrames samples and leaves the rest of the clip silent, like a
    /// recording buffer stopped early.
    /// </summary>
    private static AudioClip Tone(int seconds, int rate, int writtenFrames)
    {
        var clip = AudioClip.Create("mic", seconds * rate, 1, rate);
        var data = new float[writtenFrames];
        for (int i = 0; i < data.Length; i++) data[i] = SineMicrophone.Sample(i, rate);
        // An empty array is not passed on, so a count of 0 gives an untouched clip.
        if (data.Length > 0) clip.SetData(data, 0);
        return clip;
    }

    [Fact]
    public void Three_seconds_written_into_a_ten_second_buffer_give_four_seconds_of_pcm_with_a_silent_last_second()
    {
        var clip = Tone(10, 44100, 3 * 44100);
        var pcm = VoicePcm.Convert(clip, 3 * 44100, 3.0 + 1);
        Assert.Equal(352_800, pcm.Length);
        // Sample 7 starts at byte 7 * 2 = 14. The scaled value is cut toward zero, not rounded, so
        // the expected value uses the same casts.
        Assert.Equal((short)(int)(SineMicrophone.Sample(7, 44100) * 32767), BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(14)));
        // Sound ends at byte 3 * 44100 * 2 = 264600; the remaining 88200 bytes are the added
        // second.
        Assert.All(pcm[(3 * 44100 * 2)..], b => Assert.Equal(0, b));

        var wav = VoicePcm.ToWav(clip, pcm);
        var h = wav.AsSpan();
        Assert.Equal(44 + pcm.Length, wav.Length);
        // The RIFF size leaves out its own 8 bytes of tag and length, and reflects the bytes
        // really present.
        Assert.Equal((uint)(wav.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(h[4..]));
        // In order: format chunk length, PCM format, mono, sample rate, bytes per second (44100 *
        // 2), bytes per frame and bits per sample.
        Assert.Equal((16u, (ushort)1, (ushort)1, 44100u, 88200u, (ushort)2, (ushort)16),
            (BinaryPrimitives.ReadUInt32LittleEndian(h[16..]), BinaryPrimitives.ReadUInt16LittleEndian(h[20..]), BinaryPrimitives.ReadUInt16LittleEndian(h[22..]),
             BinaryPrimitives.ReadUInt32LittleEndian(h[24..]), BinaryPrimitives.ReadUInt32LittleEndian(h[28..]), BinaryPrimitives.ReadUInt16LittleEndian(h[32..]),
             BinaryPrimitives.ReadUInt16LittleEndian(h[34..])));
        // The data chunk declares the whole ten-second buffer.
        Assert.Equal(882_000u, BinaryPrimitives.ReadUInt32LittleEndian(h[40..]));
        Assert.Equal("RIFFWAVEfmt data", System.Text.Encoding.ASCII.GetString([.. wav[..4], .. wav[8..16], .. wav[36..40]]));

        // The reader must cope with a declared length of 882000 when 352800 bytes follow: it takes
        // what is there, 352800 / 2 = 176400 samples.
        Assert.True(WavFile.TryRead(wav, out var samples, out int ch, out int rate, out _));
        Assert.Equal((176_400, 1, 44100), (samples.Length, ch, rate));
    }

    [Theory]
    [InlineData(0, 2.0, 2 * 8000)]        // no write position: the whole one-second buffer, then silence
    [InlineData(99_999, 0.5, 4000)]        // a position past the buffer counts as the whole buffer; duration wins
    public void The_position_falls_back_to_the_whole_buffer(int position, double duration, int expectedSamples)
    {
        var clip = Tone(1, 8000, 8000);
        var pcm = VoicePcm.Convert(clip, position, duration);
        Assert.Equal(expectedSamples * 2, pcm.Length);
        // Sample 3999 is the last one in the half-second case and lies inside the tone in both
        // cases, so it must hold sound and not silence.
        Assert.Equal((short)(int)(SineMicrophone.Sample(3999, 8000) * 32767), BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(3999 * 2)));
    }

    [Fact]
    public void Samples_past_full_scale_keep_the_low_16_bits()
    {
        var clip = AudioClip.Create("loud", 4, 1, 8000);
        clip.SetData(new[] { 1f, -1f, 1.5f, -0.25f }, 0);
        var pcm = VoicePcm.Convert(clip, 4, 4 / 8000.0);
        short[] got = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2)))];
        // Values are scaled by 32767 and cut: 1.5 gives 49150, which wraps to 49150 - 65536 =
        // -16386, and -0.25 gives -8191.75, cut to -8191. Nothing is clamped.
        Assert.Equal(new short[] { 32767, -32767, unchecked((short)49150), -8191 }, got);
    }

    [Fact]
    public void The_wav_reader_rejects_what_it_cannot_encode()
    {
        var header = new byte[44];
        WavFile.WriteHeader(header, 1, 8000, 100);
        // Offset 34 holds the bits per sample, so the header is valid apart from this one field
        // and the error must name it.
        header[34] = 8; // 8-bit samples
        Assert.False(WavFile.TryRead(header, out _, out _, out _, out var error));
        Assert.Contains("8 bits", error);
        // The container tag is right but the form type is AVI, not WAVE.
        Assert.False(WavFile.TryRead("RIFF0000AVI "u8.ToArray(), out _, out _, out _, out _));
        // The first 36 bytes end just before the data chunk, leaving no samples to read.
        Assert.False(WavFile.TryRead(header[..36], out _, out _, out _, out _));
    }

    [Fact]
    public void A_recording_encodes_to_mp3_that_decodes_back_to_the_same_length()
    {
        Assert.True(Mp3Encoder.IsAvailable, "the MP3 encoder library libmp3lame0 is not installed (scripts/setup.sh installs it)");
        var clip = Tone(2, 44100, 2 * 44100);
        // The duration equals the clip's length, so no silence is added and the length check below
        // is simple.
        var wav = VoicePcm.ToWav(clip, VoicePcm.Convert(clip, 2 * 44100, 2.0));
        Assert.True(WavFile.TryRead(wav, out var samples, out int ch, out int rate, out _));

        var mp3 = Mp3Encoder.Encode(samples, ch, rate);

        Assert.NotNull(mp3);
        Assert.True(LooksLikeMp3(mp3));
        // 128 kbit/s for two seconds is about 32 kB.
        Assert.InRange(mp3.Length, 20_000, 45_000);
        // The first frame is the encoder's header frame, filled in: it counts the audio frames
        // (two seconds at 1152 samples a frame) so players know the length.
        int tag = mp3.AsSpan(0, 200).IndexOf("Xing"u8);
        // The encoder marks this frame "Xing" for variable and "Info" for constant bit rate; the
        // fields after the tag are laid out alike.
        if (tag < 0) tag = mp3.AsSpan(0, 200).IndexOf("Info"u8);
        Assert.True(tag > 0, "no header frame");
        // Four flag bytes, big-endian, follow the 4-letter tag. Byte 7 is the lowest of them, and
        // its bit 0 announces the frame count read next from bytes 8 to 11.
        Assert.Equal(1, mp3[tag + 7] & 1); // the frame count is present
        int frames = mp3[tag + 8] << 24 | mp3[tag + 9] << 16 | mp3[tag + 10] << 8 | mp3[tag + 11];
        // 88200 samples / 1152 is about 76.6, so 77 frames, plus a few for the encoder's delay and
        // padding.
        Assert.InRange(frames, 75, 85);
        var back = AudioClip.Decode(mp3, "back");
        Assert.NotNull(back);
        Assert.Equal((1, 44100), (back.channels, back.frequency));
        // Encoder padding can lengthen the decoded sound slightly, so the range reaches further
        // above two seconds than below.
        Assert.InRange(back.length, 1.95f, 2.15f);
    }
}
