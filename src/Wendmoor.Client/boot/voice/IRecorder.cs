namespace GameLib;

/// <summary>Records, uploads and plays chat voice messages.</summary>
public interface IRecorder
{
    void Init();

    /// <summary>Starts recording up to <paramref name="second"/> seconds; a result code of <see cref="Record"/>.</summary>
    int StartRecord(int second);

    /// <summary>Stops, encodes and uploads the recording; <paramref name="callback"/> gets the
    /// server's index of the message. A result code of <see cref="Record"/>.</summary>
    int StopRecord(RecordFinish? callback);

    /// <summary>Downloads the message <paramref name="index"/> and plays it.</summary>
    void PlayAudioData(long index);
}

/// <summary>Receives the server's index of an uploaded voice message.</summary>
public delegate void RecordFinish(long index);
