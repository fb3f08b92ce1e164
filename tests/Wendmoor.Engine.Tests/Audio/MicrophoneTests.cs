/*
 * Checks microphone recording against a fake input whose samples depend only on elapsed frame
 * time. A test installs a RampDevice, starts a recording and steps the TestWorld, then reads the
 * position and the clip's data. At 6000 Hz and 60 frames a second, each frame brings 100 samples,
 * one full cycle of the ramp.
 */
namespace Wendmoor.Engine.Tests.Audio;

[Collection("engine")]
public sealed class MicrophoneTests : IDisposable
{
    /// <summary>A sound input that "hears" a ramp, as many samples as the frame's time holds.</summary>
    private sealed class RampDevice : IMicrophoneDevice
    {
        private int _rate;
        private double _pending;
        private int _next;
        public bool Running;
        public string Name => "ramp";
        public bool Start(int frequency) { _rate = frequency; Running = true; return true; }
        public void Stop() => Running = false;

        public int Read(Span<float> samples, double dt)
        {
            // Carries the fraction of a sample, and whatever didn't fit the buffer, over to the
            // next call. The 1e-6 keeps rounding from losing a sample, as when 99.9999999 should
            // count as 100.
            _pending += dt * _rate;
            int n = Math.Min(samples.Length, (int)Math.Floor(_pending + 1e-6));
            _pending -= n;
            for (int i = 0; i < n; i++) samples[i] = (_next++ % 100) / 100f;
            return n;
        }
    }

    /// <summary>
    /// Installed devices are static state, so they are removed after each test; otherwise the test
    /// that expects no microphone could find one.
    /// </summary>
    public void Dispose() => Microphone.UninstallAll();

    [Fact]
    public void Without_a_microphone_there_are_no_devices_and_start_gives_null()
    {
        using var t = new TestWorld();
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, false, 3, 44100));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_recording_fills_the_clip_with_time_and_stops_when_full()
    {
        using var t = new TestWorld();
        var device = new RampDevice();
        Microphone.Install(device);
        Assert.Equal(new[] { "ramp" }, Microphone.devices);
        var clip = Microphone.Start(null, false, 1, 6000)!;
        Assert.Equal((6000, 1, 6000), (clip.samples, clip.channels, clip.frequency));
        t.Frames(30);
        Assert.True(Microphone.IsRecording(""));
        Assert.Equal(3000, Microphone.GetPosition(null));
        var data = new float[6000];
        clip.GetData(data, 0);
        // Sample 99 ends the first ramp cycle, at 99 / 100.
        Assert.Equal(0.99f, data[99], 4);
        Assert.Equal(0f, data[3000]);
        // 61 frames in total, one more than the 60 that fill the clip.
        t.Frames(31);
        Assert.False(Microphone.IsRecording(null));
        Assert.False(device.Running);
        clip.GetData(data, 0);
        Assert.Equal(0.99f, data[5999], 4);
    }

    [Fact]
    public void A_looping_recording_wraps_and_end_stops_it()
    {
        using var t = new TestWorld();
        Microphone.Install(new RampDevice());
        var clip = Microphone.Start("ramp", true, 1, 6000)!;
        t.Frames(90);
        Assert.True(Microphone.IsRecording("ramp"));
        // 90 frames bring 9000 samples; less one full clip of 6000, the position is 3000.
        Assert.Equal(3000, Microphone.GetPosition("ramp"));
        Microphone.End("ramp");
        Assert.False(Microphone.IsRecording("ramp"));
        t.Frames(5);
        Assert.Equal(0, Microphone.GetPosition("ramp"));
        Assert.Null(Microphone.Start("nobody", false, 1, 6000));
    }
}
