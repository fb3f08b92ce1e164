namespace Wendmoor.Desktop;

/// <summary>Finds the repository's game/ sources and its out/ folder, from the working directory
/// or the program's folder upward.</summary>
public static class RepositoryPaths
{
    public static string? FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "game", "lua"))) return dir.FullName;
                dir = dir.Parent;
            }
        }
        return null;
    }
}
