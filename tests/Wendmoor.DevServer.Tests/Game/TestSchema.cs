/*
 * Compiles the sample schema on first use and shares the result between tests, finding the
 * repository by its solution file.
 */
using Wendmoor.Formats.Schema;

namespace Wendmoor.DevServer.Tests.Game;

/// <summary>The sample game's schema blob, compiled once from game/schema of the repository.</summary>
public static class TestSchema
{
    private static readonly Lazy<string> s_blob = new(() => SchemaCompiler.CompileFolder(Path.Combine(RepositoryRoot(), "game", "schema")));

    public static string Blob => s_blob.Value;

    public static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
