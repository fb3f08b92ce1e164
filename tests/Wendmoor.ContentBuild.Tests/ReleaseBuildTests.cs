/*
 * Runs the release content build inside the test process through Program.Main and checks the files
 * it writes, its exit code and its console text. Each test gets a fresh temporary folder, which
 * holds the key files written by File and the build's output. The good case follows the keys from
 * those files into the app's config, the snapshot signature and the packages; the bad cases expect
 * a stop before any output folder exists.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.ContentBuild.Tests;

/// <summary>The release content build: keys from files, a signed snapshot, the app told its
/// version service and keys, and no key on the console.</summary>
[Collection("console")]
public sealed class ReleaseBuildTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-release-" + Guid.NewGuid().ToString("N"));

    public ReleaseBuildTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so tests that swap them must not
    /// run side by side; sharing the "console" collection keeps them in sequence. The captured text
    /// is read before the finally block restores the old writers, which also happens when Main
    /// throws.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why other file calls here spell
    /// out the full name.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_release_build_signs_the_snapshot_seals_the_packages_and_tells_the_app_its_keys()
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        const string secret = "release-key-4711";
        // The key file ends in a newline, but the config must hold the bare secret, so the build
        // has to drop the line end.
        var keyFile = File("content.key", secret + "\n");
        var signFile = File("sign.pem", signer.ExportECPrivateKeyPem());
        var outDir = Path.Combine(_dir, "out");
        var (code, stdout, stderr) = Run("--out", outDir, "--version-url", "https://version.example.org/version",
            "--encryption-key-file", keyFile, "--signing-key-file", signFile, "--version", "777");
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain(secret, stdout + stderr);
        Assert.Contains("resource version 777", stdout);

        var config = JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(outDir, "app", "Resources", "Config.json")))!.AsObject();
        Assert.Equal("https://version.example.org/version", (string)config["VersionPath"]!);
        Assert.Equal(secret, (string)config["DecryptKey"]!);
        var publicKey = Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo());
        Assert.Equal(publicKey, (string)config["SnapshotPublicKey"]!);

        var cdn = Path.Combine(outDir, "cdn", "Android");
        Assert.Equal("777", System.IO.File.ReadAllText(Path.Combine(cdn, "TimeSnaperVersion.txt")));
        var snapshot = Path.Combine(cdn, SnapshotDocument.FileName("public/TimeSnaper_Android", 777));
        var bytes = System.IO.File.ReadAllBytes(snapshot);
        // The signature is checked over the file's raw bytes, with the same public key the app
        // finds in its config.
        Assert.True(SnapshotSignature.Verify(bytes, System.IO.File.ReadAllText(SnapshotDocument.SignatureName(snapshot)), publicKey));
        // Sealed entries: the script archive's bytes (a loose copy is under disk/) are in no
        // package in the clear.
        var archive = System.IO.File.ReadAllBytes(Path.Combine(outDir, "disk", "public", "zip", "GameClient.zip"));
        // Takes 64 bytes from offset 30 as a sample to search for, so the archive must be at least
        // 94 bytes long. A negative IndexOf means the package does not contain them.
        var slice = archive.AsSpan(30, 64).ToArray();
        foreach (var pkg in Directory.EnumerateFiles(Path.Combine(cdn, "pkg")))
            Assert.True(System.IO.File.ReadAllBytes(pkg).AsSpan().IndexOf(slice) < 0, $"{pkg} holds the script archive in the clear");
    }

    [Theory]
    [InlineData("missing-url", "--version-url URL is needed")]
    [InlineData("bad-sign", "does not hold an EC private key")]
    [InlineData("no-key-file", "cannot read")]
    [InlineData("key-on-command-line", "give the key file instead")]
    public void Bad_arguments_stop_with_the_reason(string what, string message)
    {
        var outDir = Path.Combine(_dir, "out");
        // Each case spoils one thing: no URL, a signing file that is not a key, a key path that
        // was never written, and a key given through --set. The last is the default arm, so a new
        // case name without its own arm would run it.
        string[] args = what switch
        {
            "missing-url" => ["--out", outDir],
            "bad-sign" => ["--out", outDir, "--version-url", "http://127.0.0.1/version", "--signing-key-file", File("sign.pem", "not a key")],
            "no-key-file" => ["--out", outDir, "--version-url", "http://127.0.0.1/version", "--encryption-key-file", Path.Combine(_dir, "none.key")],
            _ => ["--out", outDir, "--version-url", "http://127.0.0.1/version", "--set", "DecryptKey=abc"],
        };
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // The folder is made by the build, not by the test, so its absence shows that the
        // arguments were refused before anything was written there.
        Assert.False(Directory.Exists(outDir));
    }
}
