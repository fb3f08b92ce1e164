/*
 * Turns the command line into checked settings for the build. Parse reads the options in any
 * order, then checks what is required and adds the Config members derived from the key files,
 * which need the whole line to have been read. Url, ReadKey and PublicKey check single values.
 * Faults they detect are thrown as ArgumentException, whose message Main prints with the usage
 * text.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Wendmoor.ContentBuild;

/// <summary>The command line of a release content build. Keys are read from files (never from
/// the command line, where other users of the machine could read them) and never printed.</summary>
public sealed class ReleaseOptions
{
    public string? GameFolder { get; private set; }
    /// <summary>
    /// Empty means --out was not given; Parse refuses to return in that state.
    /// </summary>
    public string OutputFolder { get; private set; } = "";
    public string Platform { get; private set; } = "Android";
    public uint? Version { get; private set; }
    public bool CompressIndex { get; private set; }
    /// <summary>
    /// Keys differ by case: --set versionpath=x adds a member beside "VersionPath" and does not
    /// satisfy the check for it.
    /// </summary>
    public Dictionary<string, string> Config { get; } = new(StringComparer.Ordinal);
    public string? EncryptionKey { get; private set; }
    public string? SigningKeyPem { get; private set; }

    public const string Usage = @"Usage: Wendmoor.ContentBuild --out DIR --version-url URL [options]
  --out DIR                  where the release content goes (cdn/, app/, disk/)
  --version-url URL          the version service the app asks (Config ""VersionPath"")
  --game DIR                 the game sources (default: game/ of the repository)
  --platform NAME            the resource platform (default Android)
  --version N                the resource version (default: derived from the package digests)
  --compress-index           gzip-wrap the resource index (announce ""compressIndex"": 1)
  --game-server URL          Config ""GameServer"" (the version reply's ""gameServer"" wins)
  --encryption-key-file F    seal every package entry with the key in F; the app gets it as ""DecryptKey""
  --signing-key-file F       sign the snapshot with the EC P-256 private key (PEM) in F; the app
                             gets its public key as ""SnapshotPublicKey""
  --set KEY=VALUE            another member of the packaged Config
  --help                     this text";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static ReleaseOptions Parse(string[] args)
    {
        var o = new ReleaseOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves i onto the value, so the loop does not read it as an option. The next argument
            // is taken whatever it looks like: "--out --game" makes "--game" the output folder.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--out": o.OutputFolder = Next(); break;
                case "--game": o.GameFolder = Next(); break;
                case "--platform": o.Platform = Next(); break;
                case "--version":
                    {
                        var v = Next();
                        // NumberStyles.None admits digits only, so signs, spaces and separators
                        // fail. 4294967296 overflows a uint and gets the same message as 0 or
                        // "abc".
                        o.Version = uint.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n != 0 ? n : throw new ArgumentException($"--version {v} is not a number from 1 to {uint.MaxValue}");
                        break;
                    }
                case "--compress-index": o.CompressIndex = true; break;
                case "--version-url": o.Config["VersionPath"] = Url(a, Next(), "http", "https"); break;
                case "--game-server": o.Config["GameServer"] = Url(a, Next(), "ws", "wss"); break;
                case "--encryption-key-file": o.EncryptionKey = ReadKey(a, Next()); break;
                case "--signing-key-file": o.SigningKeyPem = ReadKey(a, Next()); break;
                case "--set":
                    {
                        var kv = Next();
                        int eq = kv.IndexOf('=');
                        // IndexOf gives -1 without "=" and 0 for an empty key, and both are
                        // refused. Only the first "=" splits: "A=b=c" sets A to "b=c", and "A="
                        // sets an empty value.
                        if (eq <= 0) throw new ArgumentException($"--set {kv} is not KEY=VALUE");
                        var key = kv[..eq];
                        // These two members are filled from the key files after the loop, so that
                        // the packaged values match the keys the build uses.
                        if (key is "DecryptKey" or "SnapshotPublicKey") throw new ArgumentException($"--set {key}: give the key file instead (--encryption-key-file, --signing-key-file)");
                        o.Config[key] = kv[(eq + 1)..];
                        break;
                    }
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (o.OutputFolder.Length == 0) throw new ArgumentException("--out DIR is needed");
        if (!o.Config.ContainsKey("VersionPath")) throw new ArgumentException("--version-url URL is needed: a release app must know its version service");
        if (o.EncryptionKey != null) o.Config["DecryptKey"] = o.EncryptionKey;
        // Only the public half goes into Config; the private key stays in SigningKeyPem for the
        // build.
        if (o.SigningKeyPem != null) o.Config["SnapshotPublicKey"] = PublicKey(o.SigningKeyPem);
        return o;
    }

    private static string Url(string option, string value, params string[] schemes)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var u) && Array.IndexOf(schemes, u.Scheme) >= 0) return value;
        throw new ArgumentException($"{option} {value} is not a {string.Join(" or ", schemes)} URL");
    }

    private static string ReadKey(string option, string path)
    {
        string text;
        // Trim drops the line end that editors add, which would otherwise become part of the key.
        // A file of blanks only therefore counts as empty below.
        try { text = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"{option}: cannot read {path}: {e.Message}"); }
        // Stopping here keeps an empty file from passing as a key that was given, since later code
        // tests only for null.
        if (text.Length == 0) throw new ArgumentException($"{option}: {path} is empty");
        return text;
    }

    /// <summary>Base64 SubjectPublicKeyInfo of the signing key, as the client's "SnapshotPublicKey".</summary>
    private static string PublicKey(string privatePem)
    {
        using var key = ECDsa.Create();
        // Text without a usable PEM key makes the import throw one of these two types; both become
        // an argument error, so Main exits with 2 and not with a stack trace.
        try { key.ImportFromPem(privatePem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException) { throw new ArgumentException("--signing-key-file does not hold an EC private key in PEM: " + e.Message); }
        // A P-384 key imports without trouble, so its size has to be checked separately; it is
        // refused here with 384 in the message.
        if (key.KeySize != 256) throw new ArgumentException($"--signing-key-file holds a {key.KeySize}-bit key; snapshots are signed with P-256");
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }
}
