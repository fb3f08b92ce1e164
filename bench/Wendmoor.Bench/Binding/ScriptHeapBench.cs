using BenchmarkDotNet.Attributes;
using KeraLua;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Bench.Binding;

/// <summary>A struct the scripts get by value (a new userdata with a finalizer at every call).</summary>
public static class BenchVectors
{
    public static System.Numerics.Vector3 Make(float x, float y, float z) => new(x, y, z);
}

/// <summary>
/// 20,000 frames of a game's per-frame garbage over a live set of 100,000 small tables: each frame
/// 25 bound structs and 25 tables with a finalizer, plus the environment's per-frame upkeep. The
/// environment as it runs now (generational, one minor collection a frame) against the collector it
/// had before (incremental with the default pause and step multiplier, no per-frame step). The heap
/// after the run is printed at the end of each case ("heap after").
/// </summary>
public class ScriptHeapBench
{
    private const int Frames = 20_000;
    private const string Script = @"
        live = {}
        for i = 1, 100000 do live[i] = { i, tostring(i) } end
        local mt = { __gc = function() end }
        local make = Wendmoor.Bench.Binding.BenchVectors.Make
        return function()
          for i = 1, 25 do local v = make(1, 2, 3) end
          for i = 1, 25 do local t = setmetatable({}, mt) end
        end";

    [Params("incremental, no frame step", "generational, frame step")]
    public string Collector { get; set; } = "";

    /// <summary>The Lua state on the C library's allocator instead of its own heap (the stopwatch
    /// loops compare the two).</summary>
    public bool SystemAllocator { get; set; }

    private LuaEnv _env = null!;
    private ScriptFunction _frame = null!;
    private int _peakKb;

    [IterationSetup]
    public void Setup()
    {
        _env = new LuaEnv(systemAllocator: SystemAllocator);
        if (Collector.StartsWith("incremental", StringComparison.Ordinal)) _env.L.GarbageCollector(LuaGC.Incremental, 0, 0);
        LuaBinder.BindTypes(_env, typeof(BenchVectors));
        _frame = (ScriptFunction)_env.DoString(Script)[0]!;
    }

    [Benchmark]
    public void RunFrames()
    {
        bool step = !Collector.StartsWith("incremental", StringComparison.Ordinal);
        for (int f = 0; f < Frames; f++)
        {
            _frame.CallWithoutResults();
            if (step) _env.Tick();
        }
        _peakKb = Math.Max(_peakKb, _env.MemoryKB);
    }

    [IterationCleanup]
    public void Cleanup() => _env.Dispose();

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// heap after {Frames} frames ({Collector}): up to {_peakKb / 1024.0:F1} MB");
}
