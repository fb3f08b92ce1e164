namespace Wendmoor.Content.Build;

/// <summary>What a build noticed along the way; the host prints it.</summary>
public sealed class BuildLog
{
    private readonly List<string> _warnings = new();

    public IReadOnlyList<string> Warnings => _warnings;

    public void Warning(string text) => _warnings.Add(text);
}
