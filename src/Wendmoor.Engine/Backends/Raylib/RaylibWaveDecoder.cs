/*
 * Turns an encoded sound held in memory into interleaved float samples by way of Raylib's wave
 * functions. Failures it checks for come back as false with a message, and the samples, channels
 * and frequency then stay empty or 0. Both native buffers, the wave and its float samples, are
 * released in finally blocks after the copy to a managed array.
 */
using Rl = Raylib_cs.Raylib;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>Decodes OGG Vorbis, MP3, FLAC and QOA files with the device library's decoders, which
/// work without a sound device or window.</summary>
internal static unsafe class RaylibWaveDecoder
{
    public static bool TryDecode(byte[] bytes, string fileType, out float[] interleaved, out int channels, out int frequency, out string error)
    {
        interleaved = Array.Empty<float>();
        channels = frequency = 0;
        Raylib_cs.Wave wave;
        try { wave = Rl.LoadWaveFromMemory(fileType, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"the audio decoder library could not be loaded: {e.Message}";
            return false;
        }
        try
        {
            // fileType carries its leading dot, which the message cuts off: ".ogg" is reported as
            // "ogg".
            if (!Rl.IsWaveValid(wave) || wave.SampleCount == 0) { error = $"the {fileType[1..]} data could not be decoded"; return false; }
            if (wave.Channels is < 1 or > 8) { error = $"{wave.Channels} channels are not supported"; return false; }
            // SampleCount is per channel, so 48000 in stereo make 96000 floats. The limit below
            // keeps the later cast to int in range.
            long count = (long)wave.SampleCount * wave.Channels;
            if (count > 400_000_000) { error = "the sound is too long"; return false; }
            float* samples = Rl.LoadWaveSamples(wave);
            if (samples == null) { error = "the decoded samples could not be read"; return false; }
            try
            {
                interleaved = new ReadOnlySpan<float>(samples, (int)count).ToArray();
            }
            finally { Rl.UnloadWaveSamples(samples); }
            channels = (int)wave.Channels;
            frequency = (int)wave.SampleRate;
            error = "";
            return true;
        }
        finally { if (wave.Data != null) Rl.UnloadWave(wave); }
    }
}
