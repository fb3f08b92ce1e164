/*
 * Parses the command line, starts the version service and then blocks the main thread until a stop
 * signal arrives. The web server answers requests meanwhile, and leaving the using block shuts it
 * down. The exit code is 0 after a normal stop or --help, 2 for bad arguments or settings, and 1
 * when the service cannot listen.
 */
using System.Runtime.InteropServices;

namespace Wendmoor.VersionService;

/// <summary>Runs the version service until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public const string Usage = @"Usage: Wendmoor.VersionService --settings FILE [--listen URL]
  --settings FILE   the JSON settings (see docs/deploy.md); read again whenever the file changes
  --listen URL      where to listen (overrides ""listen"" of the settings; port 0 = any free port)
  --help            this text";

    public static int Main(string[] args)
    {
        string? settings = null, listen = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last, without its value, fails the guard and lands in the
                // default case. The increment steps over the value so that it is not read as an
                // option.
                case "--settings" when i + 1 < args.Length: settings = args[++i]; break;
                case "--listen" when i + 1 < args.Length: listen = args[++i]; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"error: unknown option or missing value: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (settings == null)
        {
            Console.Error.WriteLine("error: --settings FILE is needed");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        VersionServiceHost host;
        try
        {
            host = VersionServiceHost.Start(settings, listen, Log);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("error: cannot listen: " + e.Message);
            return 1;
        }
        using (host)
        {
            var s = host.Settings.Current;
            Console.WriteLine($"version service at {host.VersionUrl} (version {s.Version}, resUrl {s.ResUrl}, settings {host.Settings.Path})");
            using var stop = new ManualResetEventSlim();
            // Cancel suppresses the default termination, so Main wakes from the wait, disposes the
            // host and returns 0. The registrations are declared after the event and so are
            // disposed before it.
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            stop.Wait();
            Console.WriteLine("version service stopped");
        }
        return 0;
    }

    /// <summary>
    /// Goes to standard error, which keeps standard output for the start and stop messages.
    /// </summary>
    private static void Log(string line) => Console.Error.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}");
}
