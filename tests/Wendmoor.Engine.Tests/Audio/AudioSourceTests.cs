/*
 * Checks audio source playback by stepping a simulated world a set number of frames and comparing
 * position, state and voice count, or the mixed samples, with values worked out by hand. Each test
 * opens a TestWorld, builds its sources with Tone and Source, then calls Frames, where 60 frames
 * advance one second. The two mixing tests put a RecordingDevice on the backend before playing, so
 * what the mixer submits can be read back as interleaved stereo floats.
 */
namespace Wendmoor.Engine.Tests.Audio;

[Collection("engine")]
public class AudioSourceTests
{
    /// <summary>
    /// Fills every channel with one constant value, so a mixed sample can be predicted whatever the
    /// play position.
    /// </summary>
    private static AudioClip Tone(float seconds, int channels = 1, int rate = 44100, float value = 0.5f)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), channels, rate);
        var data = new float[clip.samples * channels];
        Array.Fill(data, value);
        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops_and_rewinds()
    {
        using var t = new TestWorld();
        var s = Source(Tone(1f));
        s.Play();
        Assert.True(s.isPlaying);
        t.Frames(30);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
        // 59 frames have now run, just short of the one-second end; two more pass it.
        t.Frames(29);
        Assert.True(s.isPlaying);
        t.Frames(2);
        Assert.False(s.isPlaying);
        Assert.Equal(AudioSourceState.Stopped, s.state);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_position()
    {
        using var t = new TestWorld();
        var s = Source(Tone(0.25f), loop: true);
        s.Play();
        t.Frames(70);
        Assert.True(s.isPlaying);
        // 70 frames are 1.1667 s, which is four whole loops of 0.25 s plus 0.1667 s.
        Assert.Equal((70 / 60.0) % 0.25, s.time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_resumes_and_play_restarts()
    {
        using var t = new TestWorld();
        var s = Source(Tone(2f));
        // Resuming a source that was never played must not start it.
        s.UnPause();
        Assert.False(s.isPlaying);
        s.Play();
        t.Frames(30);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.Equal(AudioSourceState.Paused, s.state);
        t.Frames(60);
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();
        t.Frames(15);
        Assert.Equal(0.75f, s.time, 3);
        s.Play();
        Assert.Equal(0f, s.time);
        s.Stop();
        // A position set while stopped is where the next Play begins: 1.5 s plus 6 frames (0.1 s)
        // gives 1.6 s. Play on a running source, as above, goes back to 0 instead.
        s.time = 1.5f;
        s.Play();
        t.Frames(6);
        Assert.Equal(1.6f, s.time, 3);
    }

    /// <summary>
    /// 15 frames are 0.25 s of world time, so pitch 2 moves the position 0.5 s and pitch 0.5 moves
    /// it 0.125 s. Pitch 0 holds it at the start.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(0f, 0f)]
    public void Pitch_scales_the_speed(float pitch, float after15Frames)
    {
        using var t = new TestWorld();
        var s = Source(Tone(2f));
        s.pitch = pitch;
        s.Play();
        t.Frames(15);
        Assert.Equal(after15Frames, s.time, 3);
    }

    [Fact]
    public void Destroyed_disabled_or_inactive_sources_stop()
    {
        using var t = new TestWorld();
        var a = Source(Tone(2f));
        var b = Source(Tone(2f));
        var c = Source(Tone(2f));
        a.Play(); b.Play(); c.Play();
        t.Frames(2);
        EngineObject.Destroy(a.gameObject);
        b.enabled = false;
        c.gameObject.SetActive(false);
        t.Frames(2);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.False(c.isPlaying);
        // Beyond isPlaying, the mixer must have let go of the voices, or stopped sources would go
        // on being mixed.
        Assert.Equal(0, AudioMixer.Current!.VoiceCount);
    }

    [Fact]
    public void Play_without_a_clip_or_with_a_destroyed_one_does_nothing()
    {
        using var t = new TestWorld();
        var s = Source(null);
        s.Play();
        Assert.False(s.isPlaying);
        var clip = Tone(1f);
        s.clip = clip;
        // The source still refers to this clip, so Play has to notice that it was destroyed, not
        // just that it is set.
        EngineObject.DestroyImmediate(clip);
        s.Play();
        Assert.False(s.isPlaying);
        // Runs the mixer once more to show that the destroyed clip doesn't break a frame.
        t.Frames(1);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source_and_one_shots_end_on_their_own()
    {
        using var t = new TestWorld();
        var s = Source(Tone(2f), loop: true);
        s.Play();
        s.PlayOneShot(Tone(0.1f));
        t.Frames(3);
        Assert.True(s.isPlaying);
        // Eight frames (0.133 s) have outlasted the 0.1 s one-shot, leaving the looping clip as
        // the one voice.
        t.Frames(5);
        Assert.Equal(1, AudioMixer.Current!.VoiceCount);
        s.clip = Tone(1f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioMixer.Current!.VoiceCount);
    }

    [Fact]
    public void One_shots_count_as_playing_and_pause_with_the_source()
    {
        using var t = new TestWorld();
        var s = Source(Tone(1f));
        s.PlayOneShot(Tone(0.5f));
        Assert.True(s.isPlaying);
        // A one-shot makes isPlaying true but leaves state alone, because state follows the
        // source's own clip.
        Assert.Equal(AudioSourceState.Stopped, s.state);
        t.Frames(6);
        s.Pause();
        Assert.False(s.isPlaying);
        // 60 frames would outlast the 0.5 s one-shot if the pause didn't hold it. It has played 6
        // frames before the pause, reaches 26 after the next 20, and passes its end at 30 within
        // the last 6.
        t.Frames(60);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(AudioSourceState.Stopped, s.state);
        t.Frames(20);
        Assert.True(s.isPlaying);
        t.Frames(6);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Collects what the mixer submits. BeginFrame arms one chunk and NextChunk hands it out once,
    /// returning 0 until the next frame, so a frame yields 480 stereo frames, or 960 floats.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<float> Samples = new();
        private bool _due;
        public string Name => "recording";
        public int SampleRate => 48000;
        public bool WantsSamples => true;
        public void BeginFrame(double dt) => _due = true;
        public int NextChunk() { bool d = _due; _due = false; return d ? 480 : 0; }
        public void Submit(ReadOnlySpan<float> stereo, int frames) => Samples.AddRange(stereo[..(2 * frames)].ToArray());
        public void Dispose() { }
    }

    [Fact]
    public void The_mix_sums_sources_by_volume_mute_and_master_volume_and_clips_at_full_scale()
    {
        using var t = new TestWorld();
        var device = new RecordingDevice();
        t.Backend.AudioDevice = device;
        var mono = Source(Tone(1f, channels: 1, rate: 48000, value: 0.5f));
        mono.volume = 0.5f;
        var stereo = Source(Tone(1f, channels: 2, rate: 48000, value: 0.2f));
        var muted = Source(Tone(1f, value: 1f));
        muted.mute = true;
        mono.Play(); stereo.Play(); muted.Play();
        t.Frames(1);
        Assert.Equal(960, device.Samples.Count);
        // The mono clip gives 0.5 * 0.5 = 0.25 in both ears, the stereo clip adds 0.2 and the
        // muted one nothing: 0.45.
        Assert.All(device.Samples, v => Assert.Equal(0.45f, v, 4));

        device.Samples.Clear();
        AudioListener.volume = 0.5f;
        t.Frames(1);
        Assert.All(device.Samples, v => Assert.Equal(0.225f, v, 4));

        device.Samples.Clear();
        AudioListener.volume = 1;
        mono.volume = 1;
        var loud = Source(Tone(1f, rate: 48000, value: 0.9f));
        loud.Play();
        t.Frames(1);
        // 0.5 + 0.2 + 0.9 = 1.6, which is cut to 1.
        Assert.All(device.Samples, v => Assert.Equal(1f, v));

        device.Samples.Clear();
        AudioListener.pause = true;
        float before = mono.time;
        t.Frames(2);
        Assert.Equal(before, mono.time);
        Assert.All(device.Samples, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_device()
    {
        using var t = new TestWorld();
        var device = new RecordingDevice();
        t.Backend.AudioDevice = device;
        // A 24 kHz ramp heard at 48 kHz: every other output sample lies halfway between two inputs.
        var clip = AudioClip.Create("ramp", 1000, 1, 24000);
        var ramp = new float[1000];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        clip.SetData(ramp, 0);
        Source(clip).Play();
        t.Frames(1);
        // Samples are interleaved, so indexes 0, 2 and 4 are the left channel of output frames 0,
        // 1 and 2. Frame 1 falls at input position 0.5, halfway between 0 and 0.001.
        Assert.Equal(0f, device.Samples[0], 5);
        Assert.Equal(0.0005f, device.Samples[2], 5);
        Assert.Equal(0.001f, device.Samples[4], 5);
        Assert.Equal(device.Samples[4], device.Samples[5]);
    }
}
