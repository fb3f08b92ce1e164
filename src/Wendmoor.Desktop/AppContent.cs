namespace Wendmoor.Desktop;

/// <summary>The built app the program runs: the installed app's folder (built-in resources,
/// read-only package, streaming assets) and, in development builds, the loose disk entries that
/// script files run with --exec read their modules from.</summary>
internal sealed record AppContent(string AppFolder, string? DiskFolder)
{
    public string ResourcesFolder => Path.Combine(AppFolder, "Resources");

    /// <summary>The folder a packaged program carries its app content in, next to the program.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "app");

    /// <summary>The packaged app content, or null (with the reason on the console) when the folder
    /// does not hold a built app.</summary>
    public static AppContent? Packaged()
    {
        var app = PackagedFolder;
        if (!File.Exists(Path.Combine(app, "Resources", "Config.json")))
        {
            Console.Error.WriteLine($"error: no built app content at {app} (a packaged program carries it in app/ next to it; scripts/package.sh puts it there)");
            return null;
        }
        return new AppContent(app, null);
    }
}
