namespace Wendmoor.Engine;

/// <summary>Sound data: <see cref="samples"/> frames of <see cref="channels"/> interleaved float
/// samples (−1..1) at <see cref="frequency"/> Hz. Made from generated PCM
/// (<see cref="Create"/> and <see cref="SetData"/>), from WAV bytes (<see cref="FromWav"/>) or from
/// any supported encoded file (<see cref="Decode"/>: WAV, OGG Vorbis, MP3, FLAC, QOA).</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency, float[] data)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = data;
    }

    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;

    /// <summary>The interleaved samples (frames × channels), read by the mixer.</summary>
    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip cannot have a negative length");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels are not supported (1 to 8)");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), $"{frequency} Hz is not supported");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency, new float[(long)lengthSamples * channels]);
    }

    /// <summary>A clip over interleaved samples that the caller hands over (not copied).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping to
    /// the start when they run past the end. False (and nothing written) for a bad offset.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CheckOffset(offsetSamples, "SetData")) return false;
        Copy(data, 0, _data, offsetSamples * channels, toClip: true);
        return true;
    }

    /// <summary>Reads interleaved samples from frame <paramref name="offsetSamples"/> on into
    /// <paramref name="data"/>, wrapping to the start when the clip ends first.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CheckOffset(offsetSamples, "GetData")) return false;
        Copy(_data, offsetSamples * channels, data, 0, toClip: false);
        return true;
    }

    private bool CheckOffset(int offsetSamples, string what)
    {
        if (offsetSamples >= 0 && (offsetSamples < samples || samples == 0 && offsetSamples == 0)) return true;
        Debug.LogError($"AudioClip.{what} of {name}: offset {offsetSamples} is outside the clip's {samples} samples");
        return false;
    }

    private void Copy(float[] from, int fromStart, float[] to, int toStart, bool toClip)
    {
        int n = toClip ? from.Length : to.Length;
        if (_data.Length == 0) return;
        // The clip side wraps around; the caller's array is read or filled from its start.
        int done = 0;
        while (done < n)
        {
            int clipPos = ((toClip ? toStart : fromStart) + done) % _data.Length;
            int run = Math.Min(n - done, _data.Length - clipPos);
            if (toClip) Array.Copy(from, done, to, clipPos, run);
            else Array.Copy(from, clipPos, to, done, run);
            done += run;
        }
    }

    /// <summary>Reads a WAV file (PCM 8/16/24/32-bit or 32/64-bit float, plain or extensible
    /// header). A data chunk that declares more bytes than the file holds is read as far as it
    /// goes. Null, with the reason logged, when the bytes are not a WAV file it can read.</summary>
    public static AudioClip? FromWav(byte[] bytes, string name = "")
    {
        if (WavCodec.TryDecode(bytes, out var pcm, out int ch, out int rate, out string error))
            return Wrap(name, pcm, ch, rate);
        Debug.LogError($"could not read the sound {name}: {error}");
        return null;
    }

    /// <summary>Decodes an audio file by its content (WAV here; OGG Vorbis, MP3, FLAC and QOA through
    /// the device library's decoders, which need no sound device). Null, with the reason logged, on failure.</summary>
    public static AudioClip? Decode(byte[] bytes, string name = "")
    {
        if (bytes == null || bytes.Length < 4)
        {
            Debug.LogError($"could not read the sound {name}: {(bytes == null ? "no data" : "too short")}");
            return null;
        }
        var kind = AudioFileKind.Detect(bytes);
        if (kind == ".wav") return FromWav(bytes, name);
        if (kind == null)
        {
            Debug.LogError($"could not read the sound {name}: not a WAV, OGG, MP3, FLAC or QOA file");
            return null;
        }
        if (Backends.Raylib.RaylibWaveDecoder.TryDecode(bytes, kind, out var pcm, out int ch, out int rate, out string error))
            return Wrap(name, pcm, ch, rate);
        Debug.LogError($"could not read the sound {name}: {error}");
        return null;
    }
}

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }
