using System.Text.RegularExpressions;

namespace Wendmoor.Desktop.Tests;

/// <summary>Downloaded packages live in the persistent-data folder, so a new build of the content
/// (here: another port of the dev services, which changes the packaged Config) keeps them.</summary>
public sealed class PersistentDiskTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public PersistentDiskTests(DesktopRun run) => _run = run;

    private (string Port, string Err) Boot()
    {
        var (code, _, err) = _run.Run(["--headless", "--virtual-clock", "--frames", "5", "--dev-port", "0"]);
        Assert.True(code == 0, err);
        return (Regex.Match(err, @"dev services at http://127\.0\.0\.1:(\d+)").Groups[1].Value, err);
    }

    // Whole package files only: the game's optional background download may still be writing a
    // ".part" file when a run ends, and the next run resumes it.
    private Dictionary<string, DateTime> Packages(string disk) =>
        Directory.EnumerateFiles(Path.Combine(disk, "pkg"))
            .Where(f => !f.EndsWith(".part", StringComparison.Ordinal))
            .ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [Fact]
    public void A_content_rebuild_keeps_the_downloaded_packages_and_nothing_is_downloaded_again()
    {
        var (firstPort, firstErr) = Boot();
        Assert.Contains("start LoadDepends", firstErr);
        var disk = Path.Combine(_run.Root, "data", "Cache", "Android", "DiskInfo");
        var before = Packages(disk);
        Assert.NotEmpty(before);
        var app = Path.Combine(_run.Root, "out", "content", "app");
        Assert.False(Directory.Exists(Path.Combine(app, "Cache")), "the installed app folder holds no cache");

        var (secondPort, secondErr) = Boot();
        Assert.NotEqual(firstPort, secondPort);
        // The content was built again: its packaged Config names the second run's services.
        Assert.Contains("127.0.0.1:" + secondPort, File.ReadAllText(Path.Combine(app, "Resources", "Config.json")));
        Assert.DoesNotContain("start LoadDepends", secondErr);
        // Every package the first run had is untouched; the second run may only add packages that
        // the optional background download finishes after the first run ended.
        var after = Packages(disk);
        foreach (var (file, written) in before)
        {
            Assert.True(after.TryGetValue(file, out var again), $"{file} was removed");
            Assert.Equal(written, again);
        }
        Assert.True(File.Exists(Path.Combine(disk, "verified.json")));
    }
}
