namespace GameLib;

/// <summary>The scripts' entry to voice messages. Result codes of <see cref="StartRecord"/> and
/// <see cref="StopRecord"/>: 0 success, 1 the clip was not created or was lost, 2 no microphone,
/// 3 recording too short or encoding produced nothing, 4 already recording, 5 not recording.</summary>
public static class Record
{
    public const int HEADER_SIZE = 44;

    public const int Success = 0;
    public const int NoClip = 1;
    public const int NoMicrophone = 2;
    public const int TooShort = 3;
    public const int AlreadyRecording = 4;
    public const int NotRecording = 5;

    public static IRecorder? recorder;

    internal static void ResetProcessState() => recorder = null;

    public static void Init()
    {
        recorder = new Rocorder();
        recorder.Init();
    }

    public static int StartRecord(int second) => Recorder.StartRecord(second);

    public static int StopRecord(RecordFinish? callback) => Recorder.StopRecord(callback);

    public static void PlayAudioData(long index) => Recorder.PlayAudioData(index);

    // A script that forgot Init still gets a working recorder.
    private static IRecorder Recorder
    {
        get
        {
            if (recorder == null) Init();
            return recorder!;
        }
    }
}
