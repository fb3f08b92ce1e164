using BenchmarkDotNet.Attributes;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Bench.Logging;

/// <summary>
/// One engine log line into the day-of-week log files, as the log capture writes it: a frame of
/// 100 lines of 60 characters, then the frame's flush. The client's buffered writer (lines kept in
/// memory, one append of the frame's bytes to the open file, the file capped) against writing each
/// line as its own file append after the last-write check, which the capture did before.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LogLineBench
{
    public const int LinesPerFrame = 100;

    private string _root = null!;
    private EngineLogFiles _files = null!;
    private string _appendFile = null!;
    private readonly string _line = new string('x', 45) + " frame text";
    private readonly DateTime _now = DateTime.Now;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "wendmoor-bench-log-" + Guid.NewGuid().ToString("N"));
        _files = new EngineLogFiles(_root);
        string folder = Path.Combine(_root, "append", "debug", "log");
        Directory.CreateDirectory(folder);
        _appendFile = Path.Combine(folder, _now.DayOfWeek + ".txt");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _files.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LinesPerFrame, Description = "Own file append per line")]
    public void AppendPerLine()
    {
        for (int i = 0; i < LinesPerFrame; i++)
        {
            bool stale = File.Exists(_appendFile) && (_now - File.GetLastWriteTime(_appendFile)).Days > 1;
            if (stale) File.WriteAllText(_appendFile, _line + "\r\n");
            else File.AppendAllText(_appendFile, _line + "\r\n");
        }
    }

    [Benchmark(OperationsPerInvoke = LinesPerFrame, Description = "Buffered, one flush a frame")]
    public void Buffered()
    {
        for (int i = 0; i < LinesPerFrame; i++) _files.Write(_line, "", LogType.Log, _now);
        _files.Flush();
    }
}
