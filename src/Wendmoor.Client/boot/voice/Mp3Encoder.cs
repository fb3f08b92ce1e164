using System.Runtime.InteropServices;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>MP3 encoding through the system's LAME library (on Debian the package libmp3lame0),
/// loaded when first needed. Without the library <see cref="Encode"/> produces nothing and says
/// why in the log once.</summary>
public static unsafe class Mp3Encoder
{
    /// <summary>LAME's preset for average bitrate 128 kbit/s (presets 8 to 320 are ABR in kbit/s).</summary>
    public const int Abr128Preset = 128;

    private const int ModeJointStereo = 1;
    private const int ModeMono = 3;
    private const int ChunkFrames = 8192;

    [Wendmoor.NoReset("constant table")]
    private static readonly string[] s_libraryNames = { "libmp3lame.so.0", "libmp3lame.so", "libmp3lame.0.dylib", "libmp3lame.dylib", "libmp3lame.dll", "lame_enc.dll" };
    private static readonly object s_gate = new();
    [Wendmoor.NoReset("the encoder library, loaded once")]
    private static Api? s_api;
    [Wendmoor.NoReset("the encoder library, loaded once")]
    private static bool s_tried;

    private sealed class Api
    {
        public delegate* unmanaged<IntPtr> init;
        public delegate* unmanaged<IntPtr, int, int> setNumChannels;
        public delegate* unmanaged<IntPtr, int, int> setInSampleRate;
        public delegate* unmanaged<IntPtr, int, int> setMode;
        public delegate* unmanaged<IntPtr, int, int> setPreset;
        public delegate* unmanaged<IntPtr, int> initParams;
        public delegate* unmanaged<IntPtr, short*, short*, int, byte*, int, int> encodeBuffer;
        public delegate* unmanaged<IntPtr, short*, int, byte*, int, int> encodeInterleaved;
        public delegate* unmanaged<IntPtr, byte*, int, int> flush;
        public delegate* unmanaged<IntPtr, byte*, nuint, nuint> lametagFrame;
        public delegate* unmanaged<IntPtr, int> close;
    }

    /// <summary>Whether the encoder library could be loaded.</summary>
    public static bool IsAvailable => Load() != null;

    /// <summary>Encodes 16-bit samples (interleaved when stereo) with the average-bitrate preset of
    /// 128 kbit/s. Null, with the reason logged, when it cannot.</summary>
    public static byte[]? Encode(ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var api = Load();
        if (api == null) return null;
        if (channels is < 1 or > 2 || samples.Length % channels != 0)
        {
            Debug.LogError($"Mp3Encoder: {channels} channels over {samples.Length} samples cannot be encoded");
            return null;
        }
        IntPtr gfp = api.init();
        if (gfp == IntPtr.Zero)
        {
            Debug.LogError("Mp3Encoder: the encoder could not be created");
            return null;
        }
        try
        {
            api.setNumChannels(gfp, channels);
            api.setInSampleRate(gfp, frequency);
            api.setMode(gfp, channels == 1 ? ModeMono : ModeJointStereo);
            api.setPreset(gfp, Abr128Preset);
            if (api.initParams(gfp) < 0)
            {
                Debug.LogError($"Mp3Encoder: the encoder refused {channels} channels at {frequency} Hz");
                return null;
            }
            using var output = new MemoryStream();
            var buffer = new byte[ChunkFrames * 5 / 4 + 7200];
            int frames = samples.Length / channels;
            fixed (short* pcm = samples)
            fixed (byte* mp3 = buffer)
            {
                for (int start = 0; start < frames; start += ChunkFrames)
                {
                    int n = Math.Min(ChunkFrames, frames - start);
                    short* at = pcm + (long)start * channels;
                    int written = channels == 1
                        ? api.encodeBuffer(gfp, at, at, n, mp3, buffer.Length)
                        : api.encodeInterleaved(gfp, at, n, mp3, buffer.Length);
                    if (written < 0)
                    {
                        Debug.LogError($"Mp3Encoder: encoding failed with code {written}");
                        return null;
                    }
                    output.Write(buffer, 0, written);
                }
                int tail = api.flush(gfp, mp3, buffer.Length);
                if (tail > 0) output.Write(buffer, 0, tail);
            }
            var result = output.ToArray();
            WriteHeaderFrame(api, gfp, result);
            return result;
        }
        finally
        {
            api.close(gfp);
        }
    }

    /// <summary>The encoder starts the stream with a placeholder frame that it can only fill in
    /// once all audio is encoded (frame count, byte count, seek table, encoder delay). Writing to
    /// memory, nothing fills it in for us: without this, players read the length from that empty
    /// frame and start with a frame of silence.</summary>
    private static void WriteHeaderFrame(Api api, IntPtr gfp, byte[] mp3)
    {
        Span<byte> probe = stackalloc byte[1];
        nuint size;
        fixed (byte* p = probe) size = api.lametagFrame(gfp, p, 0); // the frame's size
        if (size == 0 || size > (nuint)mp3.Length || size > 8192) return;
        var frame = new byte[(int)size];
        fixed (byte* p = frame)
        {
            if (api.lametagFrame(gfp, p, size) != size) return;
        }
        // The placeholder is the first frame and has the same header; anything else is left alone.
        if (mp3[0] != frame[0] || mp3[1] != frame[1]) return;
        frame.CopyTo(mp3, 0);
    }

    private static Api? Load()
    {
        lock (s_gate)
        {
            if (s_tried) return s_api;
            s_tried = true;
            foreach (var name in s_libraryNames)
            {
                if (!NativeLibrary.TryLoad(name, typeof(Mp3Encoder).Assembly, null, out var lib)) continue;
                try
                {
                    s_api = Bind(lib);
                    return s_api;
                }
                catch (EntryPointNotFoundException e)
                {
                    Debug.LogError($"Mp3Encoder: {name} lacks {e.Message}");
                }
            }
            Debug.LogError("Mp3Encoder: the MP3 encoder library (libmp3lame) is not installed, so voice messages cannot be encoded; on Debian install the package libmp3lame0");
            return null;
        }
    }

    private static Api Bind(IntPtr lib)
    {
        IntPtr F(string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : throw new EntryPointNotFoundException(name);
        return new Api
        {
            init = (delegate* unmanaged<IntPtr>)F("lame_init"),
            setNumChannels = (delegate* unmanaged<IntPtr, int, int>)F("lame_set_num_channels"),
            setInSampleRate = (delegate* unmanaged<IntPtr, int, int>)F("lame_set_in_samplerate"),
            setMode = (delegate* unmanaged<IntPtr, int, int>)F("lame_set_mode"),
            setPreset = (delegate* unmanaged<IntPtr, int, int>)F("lame_set_preset"),
            initParams = (delegate* unmanaged<IntPtr, int>)F("lame_init_params"),
            encodeBuffer = (delegate* unmanaged<IntPtr, short*, short*, int, byte*, int, int>)F("lame_encode_buffer"),
            encodeInterleaved = (delegate* unmanaged<IntPtr, short*, int, byte*, int, int>)F("lame_encode_buffer_interleaved"),
            flush = (delegate* unmanaged<IntPtr, byte*, int, int>)F("lame_encode_flush"),
            lametagFrame = (delegate* unmanaged<IntPtr, byte*, nuint, nuint>)F("lame_get_lametag_frame"),
            close = (delegate* unmanaged<IntPtr, int>)F("lame_close"),
        };
    }
}
