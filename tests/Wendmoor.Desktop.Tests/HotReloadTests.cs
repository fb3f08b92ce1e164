/*
 * Starts the desktop program as a child process that watches a game folder, rewrites files in that
 * folder while it runs, and judges each reload by the lines the child prints. Two concurrent
 * queues, filled by the output handlers, keep stdout and stderr of the whole run, so the checks
 * count lines instead of reading a current state. The edits build on each other: a good one, a
 * broken one, a mended one, then a table file, each waiting for its effect before the next is
 * written.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>The program watching a game folder: edits of a module change what the running game
/// does, a broken edit keeps the old code running, and a table edit runs the reload sequence.</summary>
public sealed class HotReloadTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public HotReloadTests(DesktopRun run) => _run = run;

    private static string Hot(string body) => "local M = {}\nfunction M.value() " + body + " end\nreturn M\n";

    [Fact]
    public void Edits_reload_modules_and_content_while_the_game_runs()
    {
        string game = ErrorScreenWindowTests.BrokenGame(_run.Root, "hot", Hot("return 1"));
        // The entry module prints the hot module's value on a timer (the first line requires it).
        string entry = Path.Combine(game, "lua", "game.lua");
        string text = File.ReadAllText(entry);
        // Lua allows return only as the last statement of a block, so the timer code has to go in
        // before it.
        int end = text.LastIndexOf("return game", StringComparison.Ordinal);
        // The callback goes through a local bound once at start, so a new number shows that the
        // reload reached code already holding the module.
        File.WriteAllText(entry, text[..end] + "local hot = require('hot')\nhotTimer = Vorn.Tick(100, function() print('hot ' .. hot.value()) end, 'hot')\n" + text[end..]);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"), "--headless", "--dev-port", "0", "--watch",
                     "--game", game, "--data", Path.Combine(_run.Root, "data"), "--out", Path.Combine(_run.Root, "out-hot") })
            psi.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            bool Wait(Func<bool> done)
            {
                var until = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < until && !p.HasExited)
                {
                    if (done()) return true;
                    Thread.Sleep(50);
                }
                // One last look catches lines that arrived between the last poll and the exit or
                // the deadline.
                return done();
            }
            string Log() => string.Join("\n", errors.Where(l => !l.Contains("script callback was called after")).TakeLast(60));
            int After(string line) => lines.Count(l => l == line);

            Assert.True(Wait(() => After("hot 1") >= 2), "the game did not start: " + Log());

            File.WriteAllText(Path.Combine(game, "lua", "hot.lua"), Hot("return 2"));
            Assert.True(Wait(() => After("hot 2") >= 2), "the edit was not reloaded: " + Log());
            // Still one start line, so the module edit did not restart the game.
            Assert.Single(lines, l => l == "Wendmoor sample game: scripts are running");

            File.WriteAllText(Path.Combine(game, "lua", "hot.lua"), Hot("return = 3"));
            Assert.True(Wait(() => errors.Any(l => l.Contains("hot.lua:2: unexpected symbol near '='"))), "the broken edit was not reported: " + Log());
            // The baseline is taken after the error was reported: with 7 lines by then, the wait
            // needs 10, which only the old code can print.
            int twos = After("hot 2");
            Assert.True(Wait(() => After("hot 2") >= twos + 3), "the old code stopped running: " + Log());
            Assert.Contains(errors, l => l.Contains("hot reload of hot failed; the old code keeps running"));

            File.WriteAllText(Path.Combine(game, "lua", "hot.lua"), Hot("return 4"));
            Assert.True(Wait(() => After("hot 4") >= 2), "the mended edit was not reloaded: " + Log());

            // A table edit rebuilds the content and walks the reload sequence to a running game again.
            string table = Directory.GetFiles(Path.Combine(game, "tables"), "*", SearchOption.AllDirectories)[0];
            // The text stays the same; the write alone has to trigger the rebuild.
            File.WriteAllText(table, File.ReadAllText(table));
            // The count covers the whole run: one line from the start and one from this reload.
            Assert.True(Wait(() => lines.Count(l => l == "Wendmoor sample game: scripts are running") == 2), "the content edit did not reload: " + Log());
            Assert.Contains(errors, l => l.Contains("reload initResVersion done"));
            Assert.False(p.HasExited, "the program exited: " + Log());
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
    }
}
