using Wendmoor.Engine;

namespace GameLib;

/// <summary>The native tools of the web mini-game build: the engine's system language, and no
/// vibration. Inert in this build.</summary>
public sealed class WebglTools : OtherTools
{
    public float _playbackSeconds = 0.5f;

    public override string GetCurDeviceLanguage() => Application.systemLanguage;
}
