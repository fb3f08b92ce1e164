/*
 * Runs a release content build from the command line and reports through its exit code: 0 for
 * success or help, 1 when the build fails, 2 when the arguments are wrong. Main has ReleaseOptions
 * parse and check everything first, so a bad option stops the run before ContentBuilder starts.
 * Results go to standard output, errors and warnings to standard error.
 */
using Wendmoor.Content;
using Wendmoor.Content.Build;

namespace Wendmoor.ContentBuild;

/// <summary>Builds the game's content for a release: the CDN tree to upload and the installed
/// app's files, with the packages sealed and the snapshot signed when keys are given.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The "or" joins the two patterns, so the length check covers both spellings and args[0]
        // is not read from an empty array.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(ReleaseOptions.Usage);
            return 0;
        }
        ReleaseOptions o;
        try
        {
            o = ReleaseOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(ReleaseOptions.Usage);
            return 2;
        }
        // Without --game and without a repository root this becomes ./game.
        var game = o.GameFolder ?? Path.Combine(FindRepositoryRoot() ?? ".", "game");
        ContentBuildResult r;
        try
        {
            r = ContentBuilder.Build(new ContentBuildOptions
            {
                GameFolder = game,
                OutputFolder = o.OutputFolder,
                Platform = o.Platform,
                Version = o.Version,
                CompressIndex = o.CompressIndex,
                EncryptionKey = o.EncryptionKey,
                SigningKeyPem = o.SigningKeyPem,
                ConfigOverrides = o.Config,
            });
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: building the content failed: " + e.Message);
            return 1;
        }
        foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
        var cdn = Path.Combine(r.CdnFolder, r.Platform);
        // The notes on sealing and signing follow from the options given, not from the build
        // result.
        Console.WriteLine($"resource version {r.Version} for {r.Platform} built into {r.OutputFolder}"
                          + (o.EncryptionKey != null ? ", packages sealed" : "") + (o.SigningKeyPem != null ? ", snapshot signed" : ""));
        Console.WriteLine($"upload to the CDN, in this order: {cdn}/pkg/, then {cdn}/public/, then {cdn}/TimeSnaperVersion.txt");
        Console.WriteLine($"the app's files: {r.AppFolder}");
        return 0;
    }

    private static string? FindRepositoryRoot()
    {
        // The working directory wins over the program's own folder, so a run inside another
        // checkout uses that one's sources.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // GetDirectoryName gives null above the root, which ends the climb.
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
        }
        return null;
    }
}
