namespace Wendmoor.Content.Build;

/// <summary>One part of the content build (scripts, tables, art, the schema blob, UI packages).
/// Every non-abstract class of this assembly that implements it and has a parameterless
/// constructor runs, in <see cref="Order"/> then name order; a new kind of content is added by
/// adding a step class, without touching the builder.</summary>
public interface IContentStep
{
    /// <summary>Lower numbers run first. Scripts 100, tables 200, art 300.</summary>
    int Order { get; }

    /// <summary>Reads its sources under <see cref="ContentContext.GameFolder"/> and adds disk
    /// entries, bundle assets and app files to <paramref name="context"/>.</summary>
    void Run(ContentContext context);
}
