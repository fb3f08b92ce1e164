using System.Collections;
using System.Globalization;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The voice recorder: records from the default microphone, turns the recording into
/// 16-bit PCM in a WAV file, encodes it as MP3 and uploads it to the "voiceTalk" URL of the
/// version-server data; plays messages downloaded from under the "voiceSave" URL on the audio
/// source of the scene object "Record".</summary>
public sealed class Rocorder : IRecorder
{
    public const int HEADER_SIZE = 44;
    public const string ObjectName = "Record";

    /// <summary>Seconds an upload or a download may take.</summary>
    public const int RequestTimeoutSeconds = 30;

    public int DeviceLength;
    public int SampleRate = 44100;
    public int MinRecordTime = 1;
    public int MaxRecordTime;
    public AudioClip? clip;
    public string savePath = "";
    public string saveName = "";
    public float startRecordTime;
    public AudioSource? audio;

    public void Init()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
    }

    /// <summary>Whether the recorder looks for the system's own microphone (the ALSA "default"
    /// input) when the engine has none installed. Off in tests that must not find one.</summary>
    public static bool UseSystemMicrophone = true;

    internal static void ResetProcessState() => UseSystemMicrophone = true;

    private bool _probed;

    public bool CanRecord()
    {
        if (DeviceLength <= 0)
        {
            if (Microphone.devices.Length == 0 && UseSystemMicrophone && !_probed)
            {
                _probed = true;
                if (AlsaMicrophone.TryOpen() is { } mic)
                {
                    Microphone.Install(mic);
                    Debug.Log("Rocorder: recording from " + mic.Name);
                }
            }
            DeviceLength = Microphone.devices.Length;
        }
        return DeviceLength > 0;
    }

    public int StartRecord(int second)
    {
        if (!CanRecord()) return Record.NoMicrophone;
        if (Microphone.IsRecording(null)) return Record.AlreadyRecording;
        MaxRecordTime = second;
        clip = Microphone.Start(null, false, second, SampleRate);
        if (clip == null) return Record.NoClip;
        startRecordTime = Time.realtimeSinceStartup;
        _started = true;
        return Record.Success;
    }

    // A recording was started here and not stopped yet. The microphone ends a recording by itself
    // once its buffer is full, so this outlives the microphone's own recording state.
    private bool _started;

    public int StopRecord(RecordFinish? callback)
    {
        bool live = Microphone.IsRecording(null);
        // Stopped at or after the length asked for: the buffer filled and the microphone ended the
        // recording; it is still this recording, whole.
        bool filled = !live && _started && EngineObject.IsAlive(clip);
        _started = false;
        if (!live && !filled) return Record.NotRecording;
        int position = live ? Microphone.GetPosition(null) : clip!.samples;
        if (live) Microphone.End(null);
        if (!EngineObject.IsAlive(clip)) return Record.NoClip;
        float elapsed = Time.realtimeSinceStartup - startRecordTime;
        if (elapsed < MinRecordTime) return Record.TooShort;

        var pcm = VoicePcm.Convert(clip!, position, elapsed + 1.0);
        var mp3 = Encode(VoicePcm.ToWav(clip!, pcm));
        if (mp3 == null || mp3.Length == 0) return Record.TooShort;
        VoiceTasks.Start(CoUploadData(mp3, callback));
        return Record.Success;
    }

    /// <summary>Reads the WAV file back and encodes it; null when nothing came out.</summary>
    private static byte[]? Encode(byte[] wav)
    {
        if (!WavFile.TryRead(wav, out var samples, out int channels, out int frequency, out string error))
        {
            Debug.LogError("Rocorder: the recording could not be read back: " + error);
            return null;
        }
        return Mp3Encoder.Encode(samples, channels, frequency);
    }

    private static IEnumerator CoUploadData(byte[] mp3, RecordFinish? callback)
    {
        var form = new WebForm();
        form.AddBinaryData("file", mp3, "voice.mp3", "audio/mpeg");
        using var request = WebRequest.Post(VoiceUrl("voiceTalk"), form);
        request.timeout = RequestTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "CoUploadData arror:{0}", request.error));
            yield break;
        }
        string reply = request.downloadHandler?.text?.Trim() ?? "";
        if (!long.TryParse(reply, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long index))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "CoUploadData arror:{0}", "the reply is not a message index: " + Shorten(reply)));
            yield break;
        }
        callback?.Invoke(index);
    }

    public void PlayAudioData(long index)
    {
        if (index < 0)
        {
            Debug.LogError("CoPlayAudioData arror:" + index.ToString(CultureInfo.InvariantCulture) + " is not a message index");
            return;
        }
        VoiceTasks.Start(CoPlayAudioData(index));
    }

    private IEnumerator CoPlayAudioData(long index)
    {
        string url = VoiceUrl("voiceSave") + string.Format(CultureInfo.InvariantCulture, "/{0}/{1}.mp3", index % 1000, index);
        using var request = new WebRequest(url, "GET") { timeout = RequestTimeoutSeconds };
        yield return request.SendWebRequest();
        if (!request.isDone || request.result != WebRequestResult.Success)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "CoPlayAudioData arror:{0}", request.error));
            yield break;
        }
        // The body is MPEG audio; it becomes a clip once the request has succeeded.
        var clip = AudioClip.Decode(request.downloadHandler?.data ?? Array.Empty<byte>(), "voice " + index.ToString(CultureInfo.InvariantCulture));
        if (clip == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "CoPlayAudioData arror:{0}", "the message is not a playable MP3 file"));
            yield break;
        }
        if (!EngineObject.IsAlive(audio))
        {
            Debug.LogError("CoPlayAudioData arror:the \"Record\" audio source is gone");
            EngineObject.Destroy(clip);
            yield break;
        }
        var old = audio!.clip;
        audio.clip = clip;
        audio.Play();
        // The previous message's clip was downloaded here too and nothing else holds it.
        if (old != null) EngineObject.Destroy(old);
    }

    private static string VoiceUrl(string key) => GameMain.InstOrNull?.getPath(key) ?? "";

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "...";
}
