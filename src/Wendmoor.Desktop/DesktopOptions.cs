/*
 * Turns the command line and an optional JSON file into one options object for the desktop host.
 * Parse first finds the settings path, lets LoadFile build the object from it or from the property
 * defaults, then walks the arguments and overwrites what they name, so the command line wins.
 * Checks that depend on the merged result come last. A bad argument or settings file ends in an
 * ArgumentException, while requests for help or the version leave Parse through exception types of
 * their own. LoadFile accepts only keys in SettingNames, which is built by reflection from the
 * writable properties, so a new property becomes a valid key without further work.
 */
using System.Globalization;
using System.Text.Json;

namespace Wendmoor.Desktop;

/// <summary>Settings of the desktop host: read from a JSON file ("wendmoor.json" in the working
/// directory, or the file given by --settings), then overridden by the command line.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Zero counts as not given: Parse refuses a screenshot while this is 0.
    /// </summary>
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? DataFolder { get; set; }
    public string? Exec { get; set; }
    public string? Script { get; set; }
    public bool VirtualClock { get; set; }
    public string? GameFolder { get; set; }
    public string? OutFolder { get; set; }
    public int Width { get; set; } = 450;
    public int Height { get; set; } = 800;
    public bool Quiet { get; set; }

    /// <summary>Seconds the quit sequence may take after Ctrl+C or SIGTERM before the program
    /// ends at once (exit 1).</summary>
    public double QuitGrace { get; set; } = 2;

    /// <summary>The version server of other services; when set the dev services are not started
    /// and the packaged "Config" names this URL as "VersionPath".</summary>
    public string? VersionPath { get; set; }

    /// <summary>The loopback port the in-process dev services listen on (0 = any free port).</summary>
    public int DevServerPort { get; set; } = 18090;

    /// <summary>Wandering bot players of the in-process dev game server.</summary>
    public int Bots { get; set; } = 6;

    /// <summary>The on-screen console (F1 or backquote), the network page's RPC tracing and
    /// script errors on screen while the game runs; unset = on exactly when the dev services run
    /// in-process.</summary>
    public bool? DevConsole { get; set; }

    /// <summary>Rebuild and reload the game's content when its sources change; unset = on exactly
    /// when the dev services run in-process.</summary>
    public bool? Watch { get; set; }

    /// <summary>
    /// The defaults quoted here (450x800, 2, 18090, 6) are typed by hand and must be kept equal to
    /// the property initialisers, and the option names to the switch in Parse.
    /// </summary>
    public const string Usage = @"Usage: Wendmoor [options]
  --headless            run without a window
  --frames N            quit after N frames (of the game, counted once the boot is ready;
                        with --exec, from the start)
  --screenshot FILE     save the last frame as PNG (with --frames)
  --data DIR            the persistent-data folder
  --exec FILE.lua       run one Lua file in the script host instead of the game
  --script FILE.lua     after the game has started, run FILE.lua in its Lua environment; a
                        function it returns is called every frame until it returns a true
                        value (exit 0) or raises (exit 1)
  --virtual-clock       advance time by exactly 1/60 s per frame (deterministic runs)
  --game DIR            the sample game's sources (default: game/ of the repository)
  --out DIR             where built content goes (default: out/ of the repository)
  --size WxH            window size (default 450x800)
  --settings FILE       JSON settings file (default: wendmoor.json if present)
  --quiet               do not echo the engine log to the console
  --quit-grace S        seconds the quit may take after Ctrl+C or SIGTERM before the
                        program ends at once (default 2)
  --version-url URL     use the version server at URL (and the CDN it names) instead of
                        starting the dev services
  --dev-port N          the loopback port of the in-process dev services (default 18090, 0 = any)
  --bots N              wandering bot players of the in-process dev game server (default 6)
  --dev-console, --no-dev-console
                        the on-screen console (F1 or `) with its network page (default: on
                        with the in-process dev services)
  --watch, --no-watch   rebuild and reload the game when its sources change (default: on
                        with the in-process dev services)
  --version             print the version
  --help                this text";

    /// <summary>The program's version ("1.0.0").</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(DesktopOptions).Assembly;
            // Takes the informational version if the assembly carries one, else the first three
            // parts of the assembly version.
            string? v = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute a, ..]
                ? a.InformationalVersion : asm.GetName().Version?.ToString(3);
            v ??= "0.0.0";
            // Build metadata after a plus sign is cut off, so "1.0.0+abc" gives "1.0.0".
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>Parses the settings file and the arguments; throws <see cref="ArgumentException"/> on a bad one.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        string? settings = null;
        // The settings path is needed before any other option is applied, hence this separate
        // pass. It stops one short of the end because a value must follow; a trailing --settings
        // is left for the main loop, where Next reports it. If the option is repeated, the last
        // one counts.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--settings") settings = args[i + 1];
        // Only the default file may be absent. A path given by --settings is passed on unchecked,
        // so a missing file becomes an error in LoadFile.
        var o = LoadFile(settings ?? (File.Exists("wendmoor.json") ? "wendmoor.json" : null));
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index onto the value, so the loop does not read that value as
            // an option. It is taken whatever it looks like: after --data, even "--quiet" is a
            // folder name.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new ArgumentException("--frames needs a non-negative whole number");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data": o.DataFolder = Next(); break;
                case "--exec": o.Exec = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--virtual-clock": o.VirtualClock = true; break;
                case "--game": o.GameFolder = Next(); break;
                case "--out": o.OutFolder = Next(); break;
                // Already used by the first pass; the value is only skipped here, or it would be
                // rejected as an unknown option.
                case "--settings": Next(); break;
                case "--quiet": o.Quiet = true; break;
                case "--quit-grace":
                    // The negated comparison also refuses NaN, for which "grace <= 0" would be
                    // false. Infinity fails the upper bound. The invariant culture makes "2.5"
                    // mean the same on every machine.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double grace) || !(grace > 0) || grace > 3600)
                        throw new ArgumentException("--quit-grace needs a number of seconds (more than 0, up to 3600)");
                    o.QuitGrace = grace;
                    break;
                case "--version-url":
                    var v = Next();
                    // Relative addresses and other schemes are refused. The text is stored as
                    // typed, not in the form Uri normalises it to.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var vu) || (vu.Scheme != Uri.UriSchemeHttp && vu.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--version-url needs an http or https URL");
                    o.VersionPath = v;
                    break;
                case "--dev-port":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port < 0 || port > 65535)
                        throw new ArgumentException("--dev-port needs a port number (0 to 65535)");
                    o.DevServerPort = port;
                    break;
                case "--bots":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int bots) || bots < 0 || bots > 1000)
                        throw new ArgumentException("--bots needs a whole number from 0 to 1000");
                    o.Bots = bots;
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    // "450x800" splits into 450 and 800. "450x" fails on its empty second part,
                    // and "450X800" fails because the split looks for a lower-case x only.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 1 || h < 1)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT");
                    o.Width = w;
                    o.Height = h;
                    break;
                // These switches have three states: with neither form given, the value from the
                // settings file or null remains, and null leaves the choice to the default. Of two
                // opposite switches the later wins.
                case "--dev-console": o.DevConsole = true; break;
                case "--no-dev-console": o.DevConsole = false; break;
                case "--watch": o.Watch = true; break;
                case "--no-watch": o.Watch = false; break;
                // Throwing ends the parse here, so later arguments are not checked; the settings
                // file has already been read by then.
                case "--version": throw new VersionRequested();
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        // Repeats the range check because a value from the settings file never passes through the
        // switch above.
        if (!(o.QuitGrace > 0) || o.QuitGrace > 3600)
            throw new ArgumentException("QuitGrace needs a number of seconds (more than 0, up to 3600)");
        // Checked after the merge, so the frame count may come from the file and the screenshot
        // from the command line, or the other way round.
        if (o.Screenshot != null && o.Frames == 0)
            throw new ArgumentException("--screenshot needs --frames N (the frame to save)");
        return o;
    }

    private static DesktopOptions LoadFile(string? path)
    {
        if (path == null) return new DesktopOptions();
        // Comments and trailing commas must be allowed here and in the JsonDocument options below
        // alike, since the same text goes through both parsers.
        var json = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        try
        {
            string text = File.ReadAllText(path);
            // A misspelt key would otherwise be ignored without a word.
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                // EnumerateObject throws InvalidOperationException on an array or a plain value,
                // which the catch below does not cover.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ArgumentException($"settings file {path}: the settings are not a JSON object");
                // Names are compared without regard to case, matching the deserializer. Version
                // has no setter, so it is refused as a key.
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (!SettingNames.Contains(p.Name))
                        throw new ArgumentException($"settings file {path}: unknown setting \"{p.Name}\" (known: {string.Join(", ", SettingNames.Order(StringComparer.Ordinal))})");
            }
            return JsonSerializer.Deserialize<DesktopOptions>(text, json) ?? new DesktopOptions();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Read and parse failures take the same exception type as a bad argument, with the
            // path added. The ArgumentExceptions thrown inside the try do not match the filter and
            // pass through unchanged.
            throw new ArgumentException($"settings file {path}: {e.Message}");
        }
    }

    /// <summary>The keys a settings file may hold: the settings' property names, in any case.</summary>
    public static readonly HashSet<string> SettingNames = new(
        typeof(DesktopOptions).GetProperties().Where(p => p.CanWrite).Select(p => p.Name), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Derives from Exception directly, so a handler for ArgumentException does not mistake it for
    /// a bad argument.
    /// </summary>
    public sealed class HelpRequested : Exception { }

    /// <summary>
    /// Kept apart from HelpRequested so that a caller can tell the two requests by type; neither
    /// carries data.
    /// </summary>
    public sealed class VersionRequested : Exception { }
}
