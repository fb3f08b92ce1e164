namespace Wendmoor.Content.Build;

/// <summary>A build step that reads files from outside the game folder (the system's fonts) names
/// them here, so that a change to them rebuilds the content.</summary>
public interface IContentInputs
{
    void AddInputs(InputFingerprint fingerprint, GameSources sources, ContentBuildOptions options);
}
