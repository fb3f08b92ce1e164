/*
 * Parses the arguments, brings the content up to date, then configures and starts the host and
 * blocks until a signal arrives. The order matters: the build result supplies the CDN folder and
 * platform of the server options, and settings gathered during parsing are applied to those
 * options before the host starts. A game server that cannot be set up costs only a warning. The
 * exit code is 0 after help or a normal stop, 1 when the host cannot start and 2 for bad arguments
 * or a failed build.
 */
using System.Runtime.InteropServices;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Standalone;

/// <summary>Runs the dev services on their own: builds the sample content when it is missing or
/// its sources changed, serves it and prints the base URL.</summary>
public static class Program
{
    public const string Usage = @"Usage: Wendmoor.DevServer [options]
  --urls URL            where to listen (loopback only; default http://127.0.0.1:18090)
  --game DIR            the sample game's sources (default: game/ of the repository)
  --out DIR             where built content goes (default: out/content of the repository)
  --announce-version N  the version the version server announces (0: the client reads TimeSnaperVersion.txt)
  --show-confirm N      ""showConfirm"" of the version reply
  --compress-index      build and announce a gzip-wrapped resource index
  --version-errors N    answer the next N version requests with an error
  --drop N              cut the next N CDN transfers after --drop-after bytes (default 4096)
  --corrupt N           change one byte of the next N CDN transfers
  --fault-path TEXT     limit --drop and --corrupt to CDN paths containing TEXT
  --slow MS             pause MS milliseconds after every 64 KB of a CDN body
  --bots N              add N wandering bot players to the village (default 0)
  --help                this text";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        var url = "http://127.0.0.1:18090";
        string? game = null, outDir = null;
        var compress = false;
        var bots = 0;
        // Server settings wait here as actions because the options object is created only after
        // the content build. They run in command-line order, so the last of a repeated option
        // wins.
        var settings = new List<Action<DevServerOptions>>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so a value is consumed and not read again as an
            // option: with "--bots 3 --drop 1", i moves to the "3" and the loop's i++ then lands
            // on "--drop".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            // Text, negative numbers and values above 2147483647 all fail here, which also makes
            // the cast to uint below lossless.
            int Int() => int.TryParse(Next(), out var n) && n >= 0 ? n : throw new ArgumentException($"{a} needs a non-negative whole number");
            switch (a)
            {
                // Only the first address of a semicolon-separated list is used.
                case "--urls": url = Next().Split(';')[0]; break;
                case "--game": game = Next(); break;
                case "--out": outDir = Next(); break;
                case "--compress-index": compress = true; break;
                case "--bots": bots = Int(); break;
                // The value is parsed now, so a bad one stops the program before anything is
                // built; the braces give each case its own v for its action to capture.
                case "--announce-version": { var v = (uint)Int(); settings.Add(o => o.AnnouncedVersion = v); break; }
                case "--show-confirm": { var v = Int(); settings.Add(o => o.ShowConfirm = v); break; }
                case "--version-errors": { var v = Int(); settings.Add(o => o.Faults.VersionErrors = v); break; }
                case "--drop": { var v = Int(); settings.Add(o => o.Faults.DropTransfers = v); break; }
                case "--drop-after": { var v = Int(); settings.Add(o => o.Faults.DropAfterBytes = v); break; }
                case "--corrupt": { var v = Int(); settings.Add(o => o.Faults.CorruptTransfers = v); break; }
                case "--fault-path": { var v = Next(); settings.Add(o => o.Faults.FaultPath = v); break; }
                case "--slow": { var v = Int(); settings.Add(o => o.Faults.SlowBlockDelayMs = v); break; }
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        var root = FindRepositoryRoot();
        // Without a repository root the defaults are relative to the working directory.
        game ??= root != null ? Path.Combine(root, "game") : "game";
        outDir ??= root != null ? Path.Combine(root, "out", "content") : Path.Combine("out", "content");
        ContentBuildResult content;
        try
        {
            content = ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = outDir, CompressIndex = compress });
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: building the content failed: " + e.Message);
            return 2;
        }
        Console.WriteLine(content.Rebuilt ? $"content built into {content.OutputFolder}" : $"content in {content.OutputFolder} is up to date");
        var options = new DevServerOptions { Url = url, CdnFolder = content.CdnFolder, Platform = content.Platform, CompressIndex = compress };
        // These failures leave the version and CDN services to start without a game server. The
        // setup can also be null without an exception, hence the check before the bot count is
        // stored.
        try
        {
            options.Game = Game.GameServerSetup.FromGameFolder(game, new GameSources(game, GameSources.DefaultFolder).Folder("schema", "*.schema"));
            if (options.Game != null) options.Game.Bots = bots;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("warning: no game server: " + e.Message);
        }
        foreach (var s in settings) s(options);
        DevServerHost host;
        try
        {
            host = DevServerHost.Start(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: cannot listen on {url}: {e.Message}");
            return 1;
        }
        using (host)
        {
            Console.WriteLine($"dev services at {host.BaseUrl} (version {host.VersionUrl}, CDN {host.ResUrl}, resource version {content.Version})");
            if (host.Game != null) Console.WriteLine($"game server at {host.GameUrl}");
            Console.WriteLine("press Ctrl+C to stop");
            // The main thread sleeps on this event while the host serves. Setting Cancel
            // suppresses the signal's default action, so the using blocks unwind: the
            // registrations go first, then the event they set, then the host.
            using var stop = new ManualResetEventSlim();
            // Ctrl+C, SIGINT and SIGTERM stop the services and let Main return normally.
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            stop.Wait();
            Console.WriteLine("dev services stopped");
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the working directory, then from the program's folder, to the nearest folder
    /// holding the solution file, so the working directory's repository wins. GetDirectoryName
    /// returns null above the file system root, which ends each climb: /a/b, /a, /, null.
    /// </summary>
    private static string? FindRepositoryRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var dir = start;
            while (dir != null)
            {
                if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
                dir = Path.GetDirectoryName(dir);
            }
        }
        return null;
    }
}
