using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>Sound through the device library: one 44.1 kHz stereo float stream that the mixer
/// fills one sub-buffer (2048 frames, about 46 ms) at a time, whenever the device has played one.
/// Opened only when the library's audio device reports ready: every stream call on a device
/// that failed to open crashes the process.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 44100;
    public const int ChunkFrames = 2048;

    private AudioStream _stream;
    private bool _open;
    private int _chunksThisFrame;

    private RaylibAudioDevice(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        try
        {
            AlsaErrorOutput.Silence();
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                reason = "the sound device did not open";
                return null;
            }
            Rl.SetAudioStreamBufferSizeDefault(ChunkFrames);
            var stream = Rl.LoadAudioStream(Rate, 32, 2);
            if (!Rl.IsAudioStreamValid(stream))
            {
                Rl.CloseAudioDevice();
                reason = "the sound device refused an output stream";
                return null;
            }
            Rl.PlayAudioStream(stream);
            reason = "";
            return new RaylibAudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the sound library could not be loaded: {e.Message}";
            return null;
        }
    }

    public string Name => "raylib";
    public int SampleRate => Rate;
    public bool WantsSamples => true;

    public void BeginFrame(double unscaledDeltaSeconds) => _chunksThisFrame = 0;

    public int NextChunk()
    {
        // The stream has two sub-buffers: at most both are free.
        if (!_open || _chunksThisFrame >= 2 || !Rl.IsAudioStreamProcessed(_stream)) return 0;
        _chunksThisFrame++;
        return ChunkFrames;
    }

    public void Submit(ReadOnlySpan<float> stereo, int frames)
    {
        if (!_open || frames != ChunkFrames || stereo.Length < 2 * frames) return;
        fixed (float* p = stereo) Rl.UpdateAudioStream(_stream, p, frames);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}
