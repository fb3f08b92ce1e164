namespace Wendmoor.Engine;

/// <summary>A video player. The desktop engine has no video decoder, so a player never starts
/// and never reaches its loop point; the calls and the event exist so that game code that
/// subscribes to them runs unchanged.</summary>
public sealed class VideoPlayer : Component
{
    public delegate void EventHandler(VideoPlayer source);

    public event EventHandler? loopPointReached;
    public event EventHandler? prepareCompleted;

    public string url { get; set; } = "";
    public bool isLooping { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool isPlaying => false;
    public bool isPrepared => false;

    public void Prepare() { }
    public void Play() { }
    public void Pause() { }
    public void Stop() { }

    /// <summary>Whether anything listens (kept so the handlers are not reported unused).</summary>
    internal bool HasListeners => loopPointReached != null || prepareCompleted != null;
}
