namespace Wendmoor.Engine;

/// <summary>A sound input the engine records from: it hands over mono samples as they arrive.</summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    /// <summary>Starts capturing at <paramref name="frequency"/> Hz; false when it cannot.</summary>
    bool Start(int frequency);

    /// <summary>Copies the samples captured since the last call (up to <paramref name="samples"/>'s
    /// length) and returns how many; called once a frame while recording.</summary>
    int Read(Span<float> samples, double unscaledDeltaSeconds);

    void Stop();
}
