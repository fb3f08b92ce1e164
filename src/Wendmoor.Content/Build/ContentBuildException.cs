namespace Wendmoor.Content.Build;

/// <summary>The sources cannot be built (conflicting names, malformed input); the message says
/// which file and why.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message) { }
    public ContentBuildException(string message, Exception inner) : base(message, inner) { }
}
