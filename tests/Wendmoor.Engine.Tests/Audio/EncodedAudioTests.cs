/*
 * Writes a generated tone to a temporary QOA file through the native library, decodes the bytes
 * with AudioClip.Decode, and compares format, length and peak rather than exact samples, because
 * QOA is lossy.
 */
using Raylib_cs;

namespace Wendmoor.Engine.Tests.Audio;

[Collection("engine")]
public class EncodedAudioTests
{
    [Fact]
    public unsafe void Compressed_files_decode_through_the_device_library_without_a_sound_device()
    {
        // A 0.5 s stereo sine written as QOA by the library itself, then read back as a clip.
        const int rate = 22050, frames = rate / 2;
        var pcm = new short[frames * 2];
        for (int i = 0; i < frames; i++) pcm[2 * i] = pcm[2 * i + 1] = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000);
        var path = Path.Combine(Path.GetTempPath(), $"wendmoor-tone-{Environment.ProcessId}.qoa");
        try
        {
            // Pins the array so the garbage collector can't move it while native code reads
            // through the pointer.
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = frames, SampleRate = rate, SampleSize = 16, Channels = 2, Data = p };
                Assert.True(Raylib_cs.Raylib.ExportWave(wave, path));
            }
            var clip = AudioClip.Decode(File.ReadAllBytes(path), "tone");
            Assert.NotNull(clip);
            Assert.Equal((2, rate), (clip!.channels, clip.frequency));
            Assert.InRange(clip.samples, frames, frames + 5120);
            var data = new float[clip.samples * 2];
            clip.GetData(data, 0);
            float peak = data.Max(MathF.Abs);
            // 12000 of 32768 is about 0.366; the range leaves room for coding loss.
            Assert.InRange(peak, 0.3f, 0.42f);
        }
        finally { File.Delete(path); }
    }
}
