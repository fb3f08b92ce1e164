using Wendmoor.Engine;

namespace GameLib;

/// <summary>The scripts' per-frame hook: once the game runs, a function set with
/// <see cref="SetFrameUpdateCallBack"/> is called every frame with the frame's duration in seconds
/// (scaled time), after the Lua upkeep and the resource manager's pass. A script error in it is
/// logged and the next frame calls it again.</summary>
public partial class GameMain
{
    public Action<float>? onFrameUpdateCallBack;

    /// <summary>Sets the per-frame function; null removes it.</summary>
    public void SetFrameUpdateCallBack(Action<float>? cb) => onFrameUpdateCallBack = cb;

    private void RunFrameUpdateCallBack() => onFrameUpdateCallBack?.Invoke(Time.deltaTime);
}
