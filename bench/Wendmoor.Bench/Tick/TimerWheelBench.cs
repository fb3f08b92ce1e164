using BenchmarkDotNet.Attributes;
using Vorn;

namespace Wendmoor.Bench.Tick;

/// <summary>
/// <see cref="Timers"/> repeating timers (1,000 to 1,000,000) driven through one simulated second of
/// 63 frames: the millisecond timing wheel (which steps every elapsed millisecond) against a
/// binary-heap timer queue that pops every due timer and re-queues it. Both see the same intervals,
/// so both fire the same number of times; the cost per fire of each count against the small counts
/// shows how each scales.
/// </summary>
[MemoryDiagnoser]
public class TimerWheelBench
{
    private const int FrameMs = 16;
    private const int FramesPerOp = 63; // 1008 ms

    [Params(1_000, 10_000, 100_000, 1_000_000)]
    public int Timers { get; set; } = 100_000;

    [Params(1_000, 60_000)]
    public int MaxIntervalMs { get; set; } = 1_000;

    /// <summary>Fires per operation (the same for both), to turn a mean into a cost per fire.</summary>
    public long FiresPerOp { get; private set; }

    private TickImp _wheel = null!;
    private long _wheelNow;
    private PriorityQueue<HeapTimer, long> _heap = null!;
    private long _heapNow;
    private long _fires;

    private sealed class HeapTimer
    {
        public long Due;
        public uint Interval;
        public Action? CallBack;
    }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        var intervals = new uint[Timers];
        for (int i = 0; i < Timers; i++) intervals[i] = (uint)rng.Next(10, MaxIntervalMs + 1);

        _wheelNow = 1;
        Clock.SetSource(() => _wheelNow);
        _wheel = new TickImp();
        _wheel.Setup();
        TickCallBack onWheel = () => _fires++;
        for (int i = 0; i < Timers; i++) _wheel.RegisterTime(intervals[i], onWheel, "bench");
        _wheelNow++;
        _wheel.Run(); // places every timer
        // Steady state: step 17 simulated seconds first, so every slot of the first upper level
        // (256 ms each, 16.4 s around) has held its share once and its storage has grown to size.
        for (int f = 0; f < 17_000 / FrameMs; f++)
        {
            _wheelNow += FrameMs;
            _wheel.Run();
        }

        _heapNow = 1;
        _heap = new PriorityQueue<HeapTimer, long>(Timers);
        Action onHeap = () => _fires++;
        for (int i = 0; i < Timers; i++)
        {
            var t = new HeapTimer { Interval = intervals[i], Due = _heapNow + intervals[i], CallBack = onHeap };
            _heap.Enqueue(t, t.Due);
        }

        double perSecond = 0;
        for (int i = 0; i < Timers; i++) perSecond += 1000.0 / intervals[i];
        FiresPerOp = (long)(perSecond * FramesPerOp * FrameMs / 1000);
        Console.WriteLine($"// {Timers} timers, intervals 10..{MaxIntervalMs} ms: about {FiresPerOp} fires per operation");
    }

    [GlobalCleanup]
    public void Cleanup() => Clock.SetSource(null);

    [Benchmark(Baseline = true, Description = "heap: 1008 ms in 63 frames")]
    public long Heap()
    {
        long before = _fires;
        for (int f = 0; f < FramesPerOp; f++)
        {
            _heapNow += FrameMs;
            while (_heap.TryPeek(out var t, out long due) && due <= _heapNow)
            {
                _heap.Dequeue();
                t.CallBack?.Invoke();
                t.Due += t.Interval;
                _heap.Enqueue(t, t.Due);
            }
        }
        return _fires - before;
    }

    [Benchmark(Description = "wheel: 1008 ms in 63 frames")]
    public long Wheel()
    {
        long before = _fires;
        for (int f = 0; f < FramesPerOp; f++)
        {
            _wheelNow += FrameMs;
            _wheel.Run();
        }
        return _fires - before;
    }
}
