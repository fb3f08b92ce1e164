/*
 * Starts the desktop program through dotnet and merges its standard output and error into one
 * stream of lines a test can wait on. The reader callbacks hand lines to Add, which keeps the full
 * text and also queues the line and signals its arrival. WaitForAsync searches the full text, then
 * takes lines from the queue; ExitAsync waits for the end, and Dispose kills a program still
 * running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wendmoor.Desktop.Tests.Village;

/// <summary>One run of the desktop program whose output lines can be waited for while it runs.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly System.Text.StringBuilder _all = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public GameProcess(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => Add(e.Data);
        _p.ErrorDataReceived += (_, e) => Add(e.Data);
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        // A null line marks the end of one of the two streams. The signal comes last, so a woken
        // waiter finds the line already queued.
        if (line == null) return;
        lock (_all) _all.AppendLine(line);
        _lines.Enqueue(line);
        _arrived.Release();
    }

    public string Output { get { lock (_all) return _all.ToString(); } }

    /// <summary>Waits for a line containing <paramref name="text"/>; false when the program ended
    /// or the time ran out first.</summary>
    public async Task<bool> WaitForAsync(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        // Earlier waits have emptied the queue of lines they passed over, so the full text is
        // searched first. A text that was printed once therefore matches again at once.
        foreach (var l in Output.Split('\n'))
            if (l.Contains(text, StringComparison.Ordinal)) return true;
        while (DateTime.UtcNow < until)
        {
            // The short wait lets the loop recheck the deadline and the exit. An exit counts only
            // after 200 ms without a signal, so lines still coming in are searched first.
            if (await _arrived.WaitAsync(TimeSpan.FromMilliseconds(200)))
            {
                while (_lines.TryDequeue(out var line))
                    if (line.Contains(text, StringComparison.Ordinal)) return true;
            }
            else if (_p.HasExited)
            {
                return false;
            }
        }
        return false;
    }

    public async Task<int> ExitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await _p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            _p.Kill(true);
            throw new TimeoutException("the game did not exit:\n" + Output);
        }
        // Without a time limit this call also waits for the redirected streams to end, so Output
        // is complete when the caller reads it.
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(true);
        _p.Dispose();
    }
}
