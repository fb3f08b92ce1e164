/*
 * Checks the timer wheel in TickImp with a clock the test sets by hand. Setup happens at clock
 * 1000, which is wheel time 0, so RunAt(1010) means wheel time 10. A registered timer is placed on
 * the wheel by the next run and is due one interval after that run's time. A run then steps
 * through the milliseconds before its own time, so a timer due at 110 fires in a run at 111 or
 * later.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Tick;

public sealed class TickImpTests : IDisposable
{
    private long _now = 1000;
    private readonly TestWorld _host = new();
    private readonly TickImp _tick = new();

    public TickImpTests()
    {
        // The source must be set before Setup, which takes the current clock as the wheel's start.
        // The lambda reads the field, so later changes to _now take effect.
        Clock.SetSource(() => _now);
        Log.SetFrameTime("");
        _tick.Setup();
    }

    public void Dispose()
    {
        // The clock source is static and would otherwise keep pointing at this finished test.
        Clock.SetSource(null);
        _host.Dispose();
    }

    private void RunAt(long ms)
    {
        _now = ms;
        _tick.Run();
    }

    [Fact]
    public void First_fire_comes_more_than_one_interval_after_the_placing_frame_then_every_interval()
    {
        var fired = new List<long>();
        _tick.RegisterTime(100, () => fired.Add(_now), "t");
        RunAt(1010);          // placed: due at wheel time 10 + 100
        RunAt(1110);          // steps up to wheel time 109
        Assert.Empty(fired);
        RunAt(1111);
        Assert.Equal(new long[] { 1111 }, fired);
        RunAt(1210);
        Assert.Single(fired);
        // The next due time is 110 + 100 = 210, counted from the due time before it. The run at
        // 1210 stops at 209, and the one at 1211 gets there.
        RunAt(1211);
        Assert.Equal(2, fired.Count);
        RunAt(1211);          // same millisecond: nothing
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void A_long_pause_steps_every_millisecond_in_one_run()
    {
        int fired = 0;
        _tick.RegisterTime(1000, () => fired++, "sec");
        RunAt(1001);          // due at wheel time 1001
        RunAt(2001);          // stepped through wheel time 1000
        Assert.Equal(0, fired);
        // The stall covers wheel times 1001 to 11000. The timer is due at 1001, 2001 and so on up
        // to 10001, which makes ten calls, none skipped or merged.
        RunAt(12001);         // a 10 s stall: 10000 steps in one frame
        Assert.Equal(10, fired);
    }

    [Fact]
    public void Release_from_the_callback_before_placement_and_twice()
    {
        int self = 0, early = 0;
        uint selfId = 0;
        // The callback reads selfId when it fires, long after the assignment, so it releases its
        // own timer.
        selfId = _tick.RegisterTime(10, () => { self++; _tick.UnRegisterTime(selfId); }, "self");
        uint earlyId = _tick.RegisterTime(10, () => early++, "early");
        _tick.UnRegisterTime(earlyId);
        RunAt(1001);
        Assert.Equal(1, _tick.GetCount());    // the early one was dropped at the first step
        // This run spans several intervals of 10 ms, yet the self-releasing timer must fire just
        // once.
        RunAt(1100);
        Assert.Equal(1, self);
        Assert.Equal(0, early);
        Assert.Equal(0, _tick.GetCount());

        var handle = new Vorn.Tick(5, NoopFunction(), "twice");
        handle.Release();
        // The first release clears the handle's id, so the second one asks for tick 0 and gets an
        // error line, not an exception.
        handle.Release();
        _host.Frames(1);
        Assert.Contains(_host.Errors, e => e == " UnRegisterTime, tick 0 not found");
    }

    [Fact]
    public void Timers_due_in_the_same_millisecond_fire_last_placed_first()
    {
        var order = new List<string>();
        _tick.RegisterTime(50, () => order.Add("a"), "a");
        _tick.RegisterTime(50, () => order.Add("b"), "b");
        _tick.RegisterTime(50, () => order.Add("c"), "c");
        RunAt(1001);
        // The three were placed at wheel time 1 and are due at 51. They share a slot that is
        // emptied from the newest entry to the oldest.
        RunAt(1052);
        Assert.Equal(new[] { "c", "b", "a" }, order);
    }

    [Fact]
    public void Timers_far_in_the_future_cascade_down_and_fire_on_time()
    {
        var fired = new List<long>();
        _tick.RegisterTime(70_000, () => fired.Add(_now), "far");     // level 2 at placement
        RunAt(1001);
        for (long t = 1001; t <= 1001 + 140_002; t += 997) RunAt(t);
        // The loop moves in strides of 997 ms and ends short of its limit. This last run reaches
        // wheel time 140002, past the second due time of 140001.
        RunAt(1001 + 140_002);
        Assert.Equal(2, fired.Count);
        // The callback records the clock of the run, not the exact step, so the first value may be
        // late by up to one stride.
        Assert.InRange(fired[0] - 1001, 70_000, 70_000 + 997);
    }

    [Fact]
    public void Ids_skip_zero_and_live_ids_after_the_counter_wraps()
    {
        // The counter holds the next candidate. After the largest uint it wraps to 0, which is
        // skipped, so "b" gets 1. Set back to 1, it finds that id still in use by "b" and gives 2.
        TickImp.SetSerialNumberForTest(uint.MaxValue);
        uint a = _tick.RegisterTime(10, () => { }, "a");
        Assert.Equal(uint.MaxValue, a);
        uint b = _tick.RegisterTime(10, () => { }, "b");
        Assert.Equal(1u, b);
        TickImp.SetSerialNumberForTest(1);
        uint c = _tick.RegisterTime(10, () => { }, "c");
        Assert.Equal(2u, c);
        Assert.Equal(new[] { "a", "b", "c" }, _tick.GetNames());
    }

    [Fact]
    public void A_raising_callback_stays_registered_and_never_fires_again()
    {
        int good = 0, bad = 0;
        _tick.RegisterTime(10, () => good++, "good");
        // Registered second, so it fires first in the shared slot. Its exception ends the run
        // before "good" has its turn.
        _tick.RegisterTime(10, () => { bad++; throw new InvalidOperationException("boom"); }, "bad");
        RunAt(1001);
        Assert.Throws<InvalidOperationException>(() => RunAt(1012));
        Assert.Equal(0, good);                     // still on the slot, runs next time
        RunAt(1013);
        Assert.Equal(1, good);
        RunAt(1100);
        Assert.Equal(1, bad);
        // The failed timer keeps its registration and name although it no longer fires.
        Assert.Contains("bad", _tick.GetNames());
        var line = Assert.Single(_host.Errors, e => e.Contains("raised", StringComparison.Ordinal));
        Assert.Matches(@"tick \d+, name bad raised an error and stops firing: boom$", line);
    }

    private static Wendmoor.Scripting.ScriptFunction NoopFunction()
    {
        var env = new Wendmoor.Scripting.LuaEnv();
        return (Wendmoor.Scripting.ScriptFunction)env.DoString("return function() end")[0]!;
    }

    [Fact]
    public void A_dropped_timer_lets_go_of_its_callback_and_its_place_serves_the_next_timer()
    {
        var fired = new List<string>();
        // Registered through a separate method that is not inlined, so no local of this test keeps
        // the payload alive for the collection below.
        uint a = RegisterHolding(fired, out var big);
        _tick.RegisterTime(10, () => fired.Add("b"), "b");
        RunAt(1001);
        _tick.UnRegisterTime(a);
        GC.Collect();
        Assert.False(big.IsAlive);       // released: the callback is gone before the wheel drops the entry
        RunAt(1012);
        Assert.Equal(new[] { "b" }, fired);
        Assert.Equal(1, _tick.GetCount());
        _tick.RegisterTime(5, () => fired.Add("c"), "c");   // takes the dropped timer's place
        RunAt(1019);                     // c placed: due at wheel time 24, b again at 21
        // Steps through wheel time 25: "b" fires at 21 and "c" at 24, hence that order.
        RunAt(1026);
        Assert.Equal(new[] { "b", "b", "c" }, fired);
        Assert.Equal(2, _tick.GetCount());

        // A callback that ends the scheduler ends the run with it.
        _tick.RegisterTime(1, () => _tick.Discard(), "end");
        // Places the "end" timer, which is due at wheel time 41. The next run reaches it and the
        // callback discards the scheduler in the middle of that run.
        RunAt(1040);
        RunAt(1042);
        Assert.False(_tick.IsValid());
        Assert.Equal(0, _tick.GetCount());
    }

    /// <summary>A timer whose callback holds an object only it refers to.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private uint RegisterHolding(List<string> fired, out WeakReference held)
    {
        var payload = new byte[1000];
        held = new WeakReference(payload);
        // Using payload inside the lambda makes the callback its sole strong holder, as the weak
        // reference does not count. The array can be collected once the scheduler lets go of the
        // callback.
        return _tick.RegisterTime(10, () => fired.Add("a" + payload.Length), "a");
    }
}
