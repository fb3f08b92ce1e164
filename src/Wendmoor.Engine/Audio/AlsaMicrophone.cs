/*
 * Captures microphone audio through function pointers looked up in libasound at run time. Load
 * resolves them once per process under a lock, and all instances share the result. TryOpen proves
 * that the input works by starting and stopping it, so the caller must call Start before Read
 * returns samples. Start and Stop own the native handle, and Read polls it without waiting.
 */
using System.Runtime.InteropServices;

namespace Wendmoor.Engine;

/// <summary>A sound input read through the system's ALSA library (Linux): mono 32-bit float
/// samples from a capture PCM ("default" is the system's chosen input), read without blocking
/// once a frame. <see cref="TryOpen"/> gives null where there is no ALSA library or no such input.</summary>
public sealed unsafe class AlsaMicrophone : IMicrophoneDevice
{
    private const int StreamCapture = 1;
    private const int OpenNonBlock = 1;
    private const int FormatFloatLE = 14;
    private const int AccessRwInterleaved = 3;
    private const int LatencyMicroseconds = 500_000;
    /// <summary>
    /// The negative error code readi returns in non-blocking mode when no samples are waiting yet.
    /// </summary>
    private const int EAgain = -11;

    private static readonly object s_gate = new();
    [NoReset("the recording library, loaded once")]
    private static Api? s_api;
    [NoReset("the recording library, loaded once")]
    private static bool s_tried;

    private readonly string _pcm;
    /// <summary>
    /// Zero while stopped; set only after open, setParams and start have all succeeded.
    /// </summary>
    private IntPtr _handle;

    private AlsaMicrophone(string pcm) => _pcm = pcm;

    private sealed class Api
    {
        public delegate* unmanaged<IntPtr*, byte*, int, int, int> open;
        public delegate* unmanaged<IntPtr, int, int, uint, uint, int, uint, int> setParams;
        public delegate* unmanaged<IntPtr, int> start;
        public delegate* unmanaged<IntPtr, float*, nuint, nint> readi;
        public delegate* unmanaged<IntPtr, int, int, int> recover;
        public delegate* unmanaged<IntPtr, int> close;
    }

    public string Name => "ALSA " + _pcm;

    /// <summary>The capture PCM <paramref name="pcm"/> when it can be opened now, else null.</summary>
    public static AlsaMicrophone? TryOpen(string pcm = "default")
    {
        var api = Load();
        if (api == null || string.IsNullOrEmpty(pcm)) return null;
        var mic = new AlsaMicrophone(pcm);
        // A trial run at 44100 Hz; the device is closed again so it is not held until real
        // recording starts.
        if (!mic.Start(44100)) return null;
        mic.Stop();
        return mic;
    }

    public bool Start(int frequency)
    {
        var api = Load();
        if (api == null) return false;
        // Closes any earlier capture first, since its handle would otherwise be overwritten and
        // leak.
        Stop();
        IntPtr h;
        // The native call expects a zero-terminated string.
        var name = System.Text.Encoding.UTF8.GetBytes(_pcm + "\0");
        fixed (byte* n = name)
            if (api.open(&h, n, StreamCapture, OpenNonBlock) < 0) return false;
        // One channel, with ALSA's own resampling allowed (the second 1), so the hardware need not
        // support the rate. The half-second latency is 22050 frames at 44100 Hz.
        if (api.setParams(h, FormatFloatLE, AccessRwInterleaved, 1, (uint)frequency, 1, LatencyMicroseconds) < 0 || api.start(h) < 0)
        {
            api.close(h);
            return false;
        }
        _handle = h;
        return true;
    }

    public int Read(Span<float> samples, double unscaledDeltaSeconds)
    {
        var api = s_api;
        if (api == null || _handle == IntPtr.Zero || samples.IsEmpty) return 0;
        nint n;
        fixed (float* p = samples)
            n = api.readi(_handle, p, (nuint)samples.Length);
        // readi counts frames, which equal samples in mono; it may be fewer than the span holds.
        if (n >= 0) return (int)n;
        if (n == EAgain) return 0;
        // An overrun or a suspended device: start again, losing what was missed.
        if (api.recover(_handle, (int)n, 1) < 0) throw new IOException($"the microphone {_pcm} stopped (ALSA error {n})");
        return 0;
    }

    public void Stop()
    {
        if (_handle == IntPtr.Zero) return;
        s_api?.close(_handle);
        _handle = IntPtr.Zero;
    }

    /// <summary>
    /// The first result is final: a failed attempt is remembered, and later calls return null
    /// without probing again.
    /// </summary>
    private static Api? Load()
    {
        lock (s_gate)
        {
            if (s_tried) return s_api;
            s_tried = true;
            // Comes before any device is opened, because opening is what makes the library print
            // errors.
            AlsaErrorOutput.Silence();
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
            IntPtr F(string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero;
            var api = new Api
            {
                open = (delegate* unmanaged<IntPtr*, byte*, int, int, int>)F("snd_pcm_open"),
                setParams = (delegate* unmanaged<IntPtr, int, int, uint, uint, int, uint, int>)F("snd_pcm_set_params"),
                start = (delegate* unmanaged<IntPtr, int>)F("snd_pcm_start"),
                readi = (delegate* unmanaged<IntPtr, float*, nuint, nint>)F("snd_pcm_readi"),
                recover = (delegate* unmanaged<IntPtr, int, int, int>)F("snd_pcm_recover"),
                close = (delegate* unmanaged<IntPtr, int>)F("snd_pcm_close"),
            };
            // All or nothing: s_api is published only when each pointer was found, so callers need
            // no check per function.
            if (api.open == null || api.setParams == null || api.start == null || api.readi == null || api.recover == null || api.close == null) return null;
            s_api = api;
            return api;
        }
    }
}
