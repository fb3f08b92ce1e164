using System.Buffers.Binary;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Turns a recording buffer into the bytes of a voice message: 16-bit PCM of a given
/// duration, then the WAV file around it.</summary>
public static class VoicePcm
{
    /// <summary>16-bit little-endian PCM of <paramref name="durationSeconds"/> at the clip's
    /// frequency: the first <paramref name="position"/> frames of the clip (all of it when the
    /// position is not positive or runs past the clip), zero-filled after them. The sample count
    /// is frequency × duration whatever the channel count.</summary>
    public static byte[] Convert(AudioClip clip, int position, double durationSeconds)
    {
        if (position <= 0 || position > clip.samples) position = clip.samples;
        var floats = new float[(long)position * clip.channels];
        if (floats.Length > 0) clip.GetData(floats, 0);
        int outSamples = (int)Math.Max(0, clip.frequency * durationSeconds);
        var output = new byte[outSamples * 2];
        int n = Math.Min(floats.Length, outSamples);
        for (int i = 0; i < n; i++)
        {
            // The low 16 bits of the integer part: values past full scale wrap.
            short s = unchecked((short)(int)(floats[i] * 32767));
            BinaryPrimitives.WriteInt16LittleEndian(output.AsSpan(i * 2), s);
        }
        Debug.Log("position=" + position + "outData.leng=" + output.Length);
        return output;
    }

    /// <summary>The WAV file of the PCM bytes. Its data chunk declares the whole recording buffer
    /// (channels × the clip's capacity × 2 bytes), not the bytes that follow.</summary>
    public static byte[] ToWav(AudioClip clip, byte[] pcm)
    {
        var file = new byte[WavFile.HeaderSize + pcm.Length];
        int declared = (int)Math.Min(int.MaxValue - WavFile.HeaderSize, (long)clip.channels * clip.samples * 2);
        WavFile.WriteHeader(file, clip.channels, clip.frequency, declared);
        pcm.CopyTo(file, WavFile.HeaderSize);
        WavFile.PatchRiffSize(file);
        return file;
    }
}
