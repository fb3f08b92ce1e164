namespace Wendmoor.Engine;

/// <summary>A named output group of a mixer. Sources keep a reference to it; the desktop mixer
/// plays every group alike.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup(string name = "Master") => this.name = name;
}
