/*
 * Exercises GameLib.Record from the microphone through upload to playback. VoiceHost supplies the
 * simulated engine, the voice server and, unless told otherwise, a test microphone; time passes
 * when a test advances frames, a quarter of a second each. StartRecord and StopRecord answer at
 * once with a result code, while the uploaded index, the downloaded clip and errors arrive in
 * later frames, so the tests pump frames until they show up. Code 0 means success, and the other
 * codes are pinned down by the first two tests.
 */
using GameLib;
using Record = GameLib.Record;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Voice;

/// <summary>Recording, upload and playback against the dev services' voice endpoints on loopback.</summary>
public sealed class RecorderTests
{
    [Fact]
    public void Without_a_microphone_recording_does_not_start()
    {
        using var v = new VoiceHost(microphone: false);
        // Code 2 reports that there is no microphone. Nothing was started, so stopping then gives
        // 5, the code for no recording in progress.
        Assert.Equal(2, Record.StartRecord(5));
        Assert.Equal(5, Record.StopRecord(null));
        // The Record object and its audio source exist even though recording failed, since
        // playback needs them without a microphone too.
        Assert.NotNull(GameObject.Find("Record")?.GetComponent<AudioSource>());
    }

    [Fact]
    public void Result_codes_follow_the_recording_state_and_a_short_recording_uploads_nothing()
    {
        using var v = new VoiceHost();
        Assert.Equal(5, Record.StopRecord(null));
        Assert.Equal(0, Record.StartRecord(10));
        // A second start during a recording is refused with 4 and leaves the first one running, as
        // the stop below shows.
        Assert.Equal(4, Record.StartRecord(10));
        v.Frames(2); // 0.5 s
        // Half a second is too short, giving 3. The recording is ended all the same, so the next
        // stop answers 5.
        Assert.Equal(3, Record.StopRecord(_ => Assert.Fail("nothing was uploaded")));
        Assert.Equal(5, Record.StopRecord(null));
        // Gives a mistaken upload time to reach the server before its folder is inspected; the
        // folder may not exist at all.
        v.Frames(4);
        Assert.Empty(Directory.Exists(v.Server.VoiceFolder) ? Directory.GetFiles(v.Server.VoiceFolder, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_message_is_recorded_uploaded_and_played_back_by_its_index()
    {
        using var v = new VoiceHost();
        Assert.Equal(0, Record.StartRecord(10));
        v.Frames(12); // 3 s
        long index = -1;
        Assert.Equal(0, Record.StopRecord(i => index = i));
        // The position is 3 s * 44100 = 132300 samples. The output covers one second more at 2
        // bytes a sample: 4 * 44100 * 2 = 352800 bytes.
        Assert.Contains(v.Lines, l => l.Text == "position=132300outData.leng=352800");
        v.FramesUntil(() => index >= 0);

        // Messages are filed by the last three digits of the index, without leading zeros: 123456
        // goes to folder 456, and 1005 to folder 5.
        var stored = Path.Combine(v.Server.VoiceFolder, (index % 1000).ToString(), index + ".mp3");
        Assert.True(File.Exists(stored));
        Assert.True(VoiceFilesTests.LooksLikeMp3(File.ReadAllBytes(stored)));

        Record.PlayAudioData(index);
        var source = v.Recorder.audio!;
        // The clip is set after the download and decoding, some frames after the request.
        v.FramesUntil(() => source.clip != null);
        Assert.True(source.isPlaying);
        // Four seconds of PCM went in (three recorded, one of silence); the WAV reader kept them all.
        Assert.InRange(source.clip!.length, 3.95f, 4.15f);
    }

    [Fact]
    public void A_recording_stopped_after_its_buffer_filled_is_uploaded_whole_from_the_shared_async_loader()
    {
        using var v = new VoiceHost();
        Assert.Equal(0, Record.StartRecord(2));
        v.Frames(12); // 3 s: the 2-second buffer filled and the microphone ended the recording
        // The device has stopped by itself, but Record still counts the recording as open, so the
        // stop below succeeds once and then gives 5.
        Assert.False(Microphone.IsRecording(null));
        long index = -1;
        Assert.Equal(0, Record.StopRecord(i => index = i));
        // The whole buffer, then silence up to elapsed + 1 s.
        Assert.Contains(v.Lines, l => l.Text == "position=88200outData.leng=352800");
        Assert.Equal(5, Record.StopRecord(null));
        // The upload runs on the resource system's shared loader, not on the routine host.
        Assert.NotNull(GameObject.Find("AsyncLoader"));
        // With the routine host destroyed, an upload that depended on it would stall and the wait
        // below would not be met.
        if (GameObject.Find("RoutineManager") is { } routines) EngineObject.DestroyImmediate(routines);
        v.FramesUntil(() => index >= 0);
        Assert.True(File.Exists(Path.Combine(v.Server.VoiceFolder, (index % 1000).ToString(), index + ".mp3")));
    }

    [Fact]
    public void Playback_fetches_the_index_under_its_folder_and_reports_missing_messages()
    {
        using var v = new VoiceHost();
        var folder = Path.Combine(v.Server.VoiceFolder, "456");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(v.Server.VoiceFolder, "458"));
        var clip = AudioClip.Create("tone", 8000, 1, 8000);
        var pcm = VoicePcm.Convert(clip, 8000, 1.0);
        // Goes through the WAV form because the encoder takes the samples that the WAV reader
        // returns. The clip is one second of silence, enough to be a playable file.
        Assert.True(WavFile.TryRead(VoicePcm.ToWav(clip, pcm), out var samples, out _, out _, out _));
        File.WriteAllBytes(Path.Combine(folder, "123456.mp3"), Mp3Encoder.Encode(samples, 1, 8000)!);

        Record.PlayAudioData(123456);
        v.FramesUntil(() => v.Recorder.audio!.clip != null);
        var first = v.Recorder.audio!.clip;

        Record.PlayAudioData(123457);
        // Folder 457 was not created, so the server answers 404 and the failure appears as a
        // logged error.
        v.FramesUntil(() => v.Errors.Any(e => e.StartsWith("CoPlayAudioData arror:", StringComparison.Ordinal)));
        Assert.Contains("CoPlayAudioData arror:HTTP/1.1 404 Not Found", v.Errors);

        // Here the file exists and the download succeeds, so the error comes from decoding
        // instead.
        File.WriteAllText(Path.Combine(v.Server.VoiceFolder, "458", "123458.mp3"), "not sound");
        Record.PlayAudioData(123458);
        v.FramesUntil(() => v.Errors.Contains("CoPlayAudioData arror:the message is not a playable MP3 file"));
        Assert.Same(first, v.Recorder.audio.clip); // the message before stays
    }

    [Fact]
    public void Upload_failures_are_logged_and_never_reach_the_callback()
    {
        using var v = new VoiceHost();
        using var echo = new Data.LoopbackHttp();
        bool called = false;
        // The first address answers with text that is not a number, the second with a 404. One
        // fails in reading the reply, the other in the request itself.
        foreach (var (talk, error) in new[] { (echo.Url("/upload"), "CoUploadData arror:the reply is not a message index: got /upload"), (v.Server.BaseUrl + "/nowhere", "CoUploadData arror:HTTP/1.1 404 Not Found") })
        {
            v.SetUrls(talk, "");
            Assert.Equal(0, Record.StartRecord(3));
            // 1.5 s is long enough to be uploaded and within the 3-second buffer.
            v.Frames(6);
            Assert.Equal(0, Record.StopRecord(_ => called = true));
            v.FramesUntil(() => v.Errors.Contains(error));
        }
        // Two more frames would expose a callback that came after the error was logged.
        v.Frames(2);
        Assert.False(called);
    }

    [Fact]
    public void Scripts_record_and_get_the_index_back()
    {
        using var v = new VoiceHost();
        using var env = new Wendmoor.Scripting.LuaEnv(null);
        ScriptBindings.Install(env);
        env.DoString("GameLib.Record.Init() started = GameLib.Record.StartRecord(4)", "test");
        v.Frames(8);
        env.DoString("stopped = GameLib.Record.StopRecord(function(i) index = i end)", "test");
        // The Lua global index stays nil, read here as null, until the callback assigns it.
        v.FramesUntil(() => env.DoString("return index", "test")[0] != null);
        var r = env.DoString("return started, stopped, math.type(index)", "test");
        // The result codes arrive as long. math.type must say "integer", since an index passed as
        // a Lua float could lose digits when large.
        Assert.Equal(new object?[] { 0L, 0L, "integer" }, r);
    }

    [Fact]
    public void The_system_microphone_records_through_alsa()
    {
        // ALSA's "null" input opens on any machine with the library and hands over silence.
        var mic = AlsaMicrophone.TryOpen("null");
        // The test then passes without checking anything, so a green result on such a machine says
        // nothing about ALSA.
        if (mic == null) return; // no ALSA library here: nothing to record from
        Assert.Null(AlsaMicrophone.TryOpen("no-such-input"));
        using var v = new VoiceHost(microphone: false);
        // The world was made without a microphone, so whatever is recorded below comes from this
        // device.
        Microphone.Install(mic);
        Assert.Equal(0, Record.StartRecord(10));
        v.Frames(5);
        Assert.True(Microphone.GetPosition(null) > 0);
        Assert.Equal(0, Record.StopRecord(null));
        Assert.False(Microphone.IsRecording(null));
    }
}
