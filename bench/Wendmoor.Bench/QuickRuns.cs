using System.Diagnostics;
namespace Wendmoor.Bench;

/// <summary>
/// Stopwatch loops over the scaling benchmark classes, the best of five rounds (or one long run for
/// the timers), with the peer in the same loop: <c>--quick codec</c> (optionally followed by a Lua chunk
/// run in the codec's state first, e.g. a collector setting), <c>--quick timers</c>, <c>--quick ui PANELS</c>; <c>--quick codec-bag [SECONDS]</c> times the bag of 20, <c>--quick lua-heap</c> times the game's frames on the Lua heap, <c>--quick rpc-dispatch</c> an inbound call carrying the bag, <c>--quick codec-loop ITEMS SECONDS</c> decodes
/// one size in a loop (to profile it), and <c>--quick ui PANELS OPERATION</c> runs one UI operation.
/// For a loaded machine on which short BenchmarkDotNet jobs give error bars as large as the means:
/// builds to compare are run one after the other, several rounds each.
/// </summary>
public static class QuickRuns
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "timers") { Timers(); return; }
        if (args.Length > 2 && args[0] == "ui") { UiOne(int.Parse(args[1]), args[2]); return; }
        if (args.Length > 0 && args[0] == "codec-bag") { Bag(args.Length > 1 ? double.Parse(args[1]) : 0); return; }
        if (args.Length > 0 && args[0] == "codec-loop") { DecodeLoop(int.Parse(args[1]), double.Parse(args[2])); return; }
        if (args.Length > 0 && args[0] == "ui") { Ui(int.Parse(args[1])); return; }
        if (args.Length > 0 && args[0] == "lua-heap") { LuaHeapFrames(); return; }
        if (args.Length > 0 && args[0] == "rpc-dispatch") { RpcDispatch(); return; }
        string chunk = args.Length > 1 && args[0] == "codec" ? args[1] : "";
        foreach (int items in new[] { 130, 1300, 13000 })
        {
            var b = new Codec.CodecScalingBench { Items = items };
            b.Setup();
            // the same decode in a state on the C library's allocator, in the same rounds
            var sys = new Codec.CodecScalingBench { Items = items, SystemAllocator = true };
            sys.Setup();
            if (chunk != "") { b.Lua(chunk); sys.Lua(chunk); }
            int reps = Math.Max(5, 2_000_000 / b.Bytes);
            for (int i = 0; i < reps; i++) { b.KwDecode(); sys.KwDecode(); }
            double best = double.MaxValue, bestG = double.MaxValue, bestS = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < reps; i++) b.KwDecode();
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / reps / b.Bytes);
                sw.Restart();
                for (int i = 0; i < reps; i++) sys.KwDecode();
                bestS = Math.Min(bestS, sw.Elapsed.TotalNanoseconds / reps / b.Bytes);
                sw.Restart();
                for (int i = 0; i < reps; i++) b.GoogleDecode();
                bestG = Math.Min(bestG, sw.Elapsed.TotalNanoseconds / reps / b.Bytes);
            }
            Console.WriteLine($"{items} items {b.Bytes} B: ours {best:F2} ns/B, google {bestG:F2} ns/B, ratio {best / bestG:F2}; on the C library's allocator {bestS:F2} ns/B");
            b.Cleanup();
            sys.Cleanup();
        }
    }

    /// <summary>The bag of 20 items of <see cref="Codec.CodecBench"/>: our decode and <c>ParseFrom</c>
    /// in alternating rounds of 20,000 decodes, best of ten; with <paramref name="seconds"/> above
    /// zero, only our decode in a loop for that long (to attach a profiler to).</summary>
    static void Bag(double seconds)
    {
        var b = new Codec.CodecBench();
        b.Setup();
        // the same decode in a state on the C library's allocator, timed in the same rounds
        var sys = new Codec.CodecBench { SystemAllocator = true };
        sys.Setup();
        const int reps = 20_000;
        for (int i = 0; i < reps; i++) { b.KwDecode(); sys.KwDecode(); b.GoogleDecode(); }
        if (seconds > 0)
        {
            var total = Stopwatch.StartNew();
            long n = 0;
            while (total.Elapsed.TotalSeconds < seconds) { b.KwDecode(); n++; }
            Console.WriteLine($"bag of 20: {total.Elapsed.TotalNanoseconds / n:F0} ns a decode over {n} decodes");
            b.Cleanup();
            sys.Cleanup();
            return;
        }
        double best = double.MaxValue, bestG = double.MaxValue, cpu = double.MaxValue, cpuG = double.MaxValue, cpuS = double.MaxValue;
        for (int round = 0; round < 10; round++)
        {
            var sw = Stopwatch.StartNew();
            double c0 = ThreadCpuNs();
            for (int i = 0; i < reps; i++) b.KwDecode();
            cpu = Math.Min(cpu, (ThreadCpuNs() - c0) / reps);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / reps);
            c0 = ThreadCpuNs();
            for (int i = 0; i < reps; i++) sys.KwDecode();
            cpuS = Math.Min(cpuS, (ThreadCpuNs() - c0) / reps);
            sw.Restart();
            c0 = ThreadCpuNs();
            for (int i = 0; i < reps; i++) b.GoogleDecode();
            cpuG = Math.Min(cpuG, (ThreadCpuNs() - c0) / reps);
            bestG = Math.Min(bestG, sw.Elapsed.TotalNanoseconds / reps);
        }
        Console.WriteLine($"bag of 20: ours {best / 1000:F2} us, ParseFrom {bestG / 1000:F2} us, ratio {best / bestG:F2}; thread CPU {cpu / 1000:F2} us against {cpuG / 1000:F2} us, ratio {cpu / cpuG:F2}; on the C library's allocator {cpuS / 1000:F2} us, ratio {cpuS / cpuG:F2}");
        b.Cleanup();
        sys.Cleanup();
    }

    /// <summary><see cref="Codec.CodecBench"/>'s inbound call carrying the bag (descramble, unpack,
    /// script call) and the bag's decode, in alternating rounds of 20,000, best of ten, thread CPU time.</summary>
    static void RpcDispatch()
    {
        var b = new Codec.CodecBench();
        b.Setup();
        const int reps = 20_000;
        for (int i = 0; i < reps; i++) { b.RpcDispatch(); b.KwDecode(); }
        double dispatch = double.MaxValue, decode = double.MaxValue;
        for (int round = 0; round < 10; round++)
        {
            double c0 = ThreadCpuNs();
            for (int i = 0; i < reps; i++) b.RpcDispatch();
            dispatch = Math.Min(dispatch, (ThreadCpuNs() - c0) / reps);
            c0 = ThreadCpuNs();
            for (int i = 0; i < reps; i++) b.KwDecode();
            decode = Math.Min(decode, (ThreadCpuNs() - c0) / reps);
        }
        Console.WriteLine($"RPC dispatch of the bag: {dispatch / 1000:F2} us, the bag's decode {decode / 1000:F2} us (thread CPU)");
        b.Cleanup();
    }

    /// <summary>The Lua heap in the game's frames: <see cref="Binding.ScriptHeapBench"/>'s per-frame
    /// garbage (as the environment runs it) and <see cref="Village.VillageFrameBench"/>'s village
    /// frame, thread CPU time per frame, best and median of rounds.</summary>
    static void LuaHeapFrames()
    {
        // the same frames in a state on the C library's allocator, the rounds alternated
        var garbage = new Binding.ScriptHeapBench { Collector = "generational, frame step" };
        var onSystem = new Binding.ScriptHeapBench { Collector = "generational, frame step", SystemAllocator = true };
        var rounds = new List<double>();
        var systemRounds = new List<double>();
        for (int round = 0; round < 7; round++)
            foreach (var (bench, into) in new[] { (garbage, rounds), (onSystem, systemRounds) })
            {
                bench.Setup();
                double c0 = ThreadCpuNs();
                bench.RunFrames();
                into.Add((ThreadCpuNs() - c0) / 20_000);
                bench.Cleanup();
            }
        Console.WriteLine($"per-frame garbage: {Summary(rounds)} a frame; on the C library's allocator {Summary(systemRounds)}");

        var village = new Village.VillageFrameBench();
        village.SetupVillage();
        for (int i = 0; i < 600; i++) village.VillageFrame();
        rounds.Clear();
        for (int round = 0; round < 7; round++)
        {
            double c0 = ThreadCpuNs();
            for (int i = 0; i < 1200; i++) village.VillageFrame();
            rounds.Add((ThreadCpuNs() - c0) / 1200);
        }
        village.Cleanup();
        Console.WriteLine($"village frame: {Summary(rounds)} a frame");

        static string Summary(List<double> ns)
        {
            ns.Sort();
            return $"best {ns[0] / 1000:F1} us, median {ns[ns.Count / 2] / 1000:F1} us";
        }
    }

    /// <summary>Decodes the bag of <paramref name="items"/> items for <paramref name="seconds"/>
    /// seconds and prints the cost per byte: a steady load to attach a profiler to.</summary>
    static void DecodeLoop(int items, double seconds)
    {
        var b = new Codec.CodecScalingBench { Items = items };
        b.Setup();
        for (int i = 0; i < 3; i++) b.KwDecode();
        var sw = Stopwatch.StartNew();
        double cpu0 = ThreadCpuNs();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { b.KwDecode(); n++; }
        double cpu = ThreadCpuNs() - cpu0;
        Console.WriteLine($"{items} items {b.Bytes} B: {sw.Elapsed.TotalNanoseconds / n / b.Bytes:F2} ns/B, thread CPU {cpu / n / b.Bytes:F2} ns/B over {n} decodes, Lua heap {b.HeapKb()} KB");
        b.Cleanup();
    }

    // The calling thread's CPU time: on a loaded machine it leaves out the time the thread waited
    // for a core (it still includes the cost of caches shared with other work).
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);
    private struct TimeSpec { public long Seconds, Nanoseconds; }
    private static double ThreadCpuNs()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        ClockGetTime(ThreadCpuClock, out TimeSpec t);
        return t.Seconds * 1e9 + t.Nanoseconds;
    }

    /// <summary>The UI operations of <see cref="UI.UiScreenBench"/> by name, each with the number of
    /// objects its figure is divided by.</summary>
    static (Func<object> run, int objects)[] UiOps(UI.UiScreenBench b, string[] names) => names.Select(n => n switch
    {
        "relayout" => ((Func<object>)(() => b.LayoutTree()), b.ObjectCount),
        "flat-relayout" => (() => b.LayoutFlat(), b.ObjectCount),
        "part-relayout" => (() => b.LayoutPart(), b.PartCount),
        "draw" => (() => b.DrawTree(), b.ObjectCount),
        "flat-draw" => (() => b.DrawFlat(), b.ObjectCount),
        "draw-nolog" => (() => b.DrawTreeNoLog(), b.ObjectCount),
        "flat-draw-nolog" => (() => b.DrawFlatNoLog(), b.ObjectCount),
        "update" => (() => b.UpdateTree(), b.ObjectCount),
        "flat-update" => (() => b.UpdateFlat(), b.ObjectCount),
        _ => throw new ArgumentException("relayout, flat-relayout, part-relayout, draw, flat-draw, draw-nolog, flat-draw-nolog, update or flat-update"),
    }).ToArray();

    static readonly string[] s_uiOps = { "relayout", "flat-relayout", "part-relayout", "draw", "flat-draw", "draw-nolog", "flat-draw-nolog", "update", "flat-update" };

    /// <summary>Every UI operation, best of five rounds each, the rounds of the operations interleaved.</summary>
    static void Ui(int panels)
    {
        var b = new UI.UiScreenBench { Panels = panels };
        b.Setup();
        var ops = UiOps(b, s_uiOps);
        int reps = Math.Max(20, 400_000 / b.ObjectCount);
        var best = new double[ops.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 5; round++)
            for (int k = 0; k < ops.Length; k++)
            {
                ops[k].run(); // a draw after a relayout records the resized objects again
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < reps; i++) ops[k].run();
                best[k] = Math.Min(best[k], sw.Elapsed.TotalNanoseconds / reps / ops[k].objects);
            }
        Console.WriteLine($"{b.ObjectCount} objects, ns an object: " + string.Join(", ", s_uiOps.Select((n, k) => $"{n} {best[k]:F1}")));
        b.Cleanup();
    }

    /// <summary>One UI operation in rounds of a quarter second for five seconds, the best round
    /// printed (for a sampling profiler attached to the process, and for a loaded machine, which
    /// only ever adds time); with the heap per object and the collections meanwhile.</summary>
    static void UiOne(int panels, string op)
    {
        var b = new UI.UiScreenBench { Panels = panels };
        b.Setup();
        var (run, objects) = UiOps(b, new[] { op })[0];
        run();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(true);
        int g0 = GC.CollectionCount(0), g2 = GC.CollectionCount(2);
        double best = double.MaxValue, bestCpu = double.MaxValue;
        long reps = 0;
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < 5)
        {
            var sw = Stopwatch.StartNew();
            double cpu0 = ThreadCpuNs();
            long n = 0;
            while (sw.Elapsed.TotalSeconds < 0.25) { run(); n++; }
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n / objects);
            bestCpu = Math.Min(bestCpu, (ThreadCpuNs() - cpu0) / n / objects);
            reps += n;
        }
        Console.WriteLine($"{b.ObjectCount} objects, {op}: best {best:F2} ns an object, thread CPU {bestCpu:F2} ns ({reps} runs); heap {heap / b.ObjectCount} B an object, collections gen0 {GC.CollectionCount(0) - g0} gen2 {GC.CollectionCount(2) - g2}");
        b.Cleanup();
    }

    static void Timers()
    {
        foreach (int max in new[] { 60_000, 60_000, 1_000 })
            foreach (int n in new[] { 100_000, 1_000_000 })
            {
                var b = new Tick.TimerWheelBench { Timers = n, MaxIntervalMs = max };
                b.Setup();
                for (int i = 0; i < 20; i++) b.Wheel();
                long fires = 0;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 66; i++) fires += b.Wheel();
                double wheel = sw.Elapsed.TotalNanoseconds / fires;
                fires = 0;
                sw.Restart();
                for (int i = 0; i < 10; i++) fires += b.Heap();
                double heap = sw.Elapsed.TotalNanoseconds / fires;
                Console.WriteLine($"{n} timers 10..{max}: wheel {wheel:F1} ns/fire, heap {heap:F1} ns/fire");
                b.Cleanup();
            }
    }
}
