/*
 * Tests the parts that loaders are built on, without real bundles. A loader's Update runs Setup
 * once, then Process on later calls, and returns true when the loader is done with and can leave
 * its slot. AsyncLoader polls a limited number of loaders, keeps the others in a queue and runs
 * queued actions frame by frame. The last test covers the enumerator wrapper that keeps a failing
 * step task from raising errors outside.
 */
using System.Collections;
using GameLib.ResManager;
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>The loader base's state machine, retries and error delivery, the asynchronous
/// loader's slots and action budget, and the step-task wrapper.</summary>
public sealed class LoaderFrameworkTests : IDisposable
{
    private readonly ResHost _res = new();

    public void Dispose() => _res.Dispose();

    private sealed class Req : IReq
    {
        public readonly ResValidComponent Valid = new();
        public readonly List<string> Errors = new();
        public bool IsValid() => Valid.isValid;
        public void OnLoadError(string why) => Errors.Add(why);
    }

    /// <summary>
    /// A loader under the test's control: Setup runs the supplied action and is counted, and the
    /// loader stays busy until Finish is called.
    /// </summary>
    private sealed class TestLoader : AssetBaseLoader<IReq>
    {
        public Action? OnSetup;
        public int Setups;
        public int Polls;

        public TestLoader(string name) : base(name) { }

        public override void Setup()
        {
            Setups++;
            OnSetup?.Invoke();
        }

        public override void Process() => Polls++;
        public override void Discard() { }
        /// <summary>
        /// Only sets the flag; the state changes to Finish and the requests are cleared in the next
        /// Update.
        /// </summary>
        public void Finish() => IsLoadFinish = true;
    }

    [Fact]
    public void A_throwing_setup_reaches_valid_requests_on_the_next_update_only()
    {
        var loader = new TestLoader("tex/a") { OnSetup = () => throw new InvalidOperationException("boom") };
        var valid = new Req();
        var gone = new Req();
        loader.LoadReq(valid);
        loader.LoadReq(gone);

        // Setup's exception is caught and turned into the Error state. False means that the loader
        // must be polled once more, because its requests have not been told yet.
        Assert.False(loader.Update());
        Assert.Equal(LoadState.Error, loader.GetState());
        Assert.Empty(valid.Errors);

        // Withdrawn between the failure and its delivery: validity is checked when the error is
        // handed out, not when it occurs.
        gone.Valid.isValid = false;
        Assert.True(loader.Update());
        var error = Assert.Single(valid.Errors);
        Assert.StartsWith("load res error:tex/a, System.InvalidOperationException: boom", error);
        Assert.Empty(gone.Errors);
        Assert.False(loader.IsWorking());
        Assert.Equal(0, loader.RequestCount);
    }

    [Fact]
    public void Finishing_clears_the_requests_and_a_late_error_is_only_logged()
    {
        var loader = new TestLoader("a");
        var req = new Req();
        loader.LoadReq(req);
        Assert.False(loader.Update());
        Assert.False(loader.Update());
        loader.Finish();
        Assert.True(loader.Update());
        Assert.Equal(LoadState.Finish, loader.GetState());
        Assert.Equal(0, loader.RequestCount);

        loader.SetError("late failure");
        // Finish is final: a late error must not turn a loader whose result has been handed out
        // into a failed one.
        Assert.Equal(LoadState.Finish, loader.GetState());
        Assert.Contains("late failure", _res.Errors);
        Assert.Empty(req.Errors);
    }

    [Fact]
    public void The_retry_budget_allows_eleven_restarts_until_cleared()
    {
        var loader = new TestLoader("a");
        for (var i = 0; i < 11; i++) Assert.True(loader.ResetError());
        // The twelfth restart is refused, and ClearErrorCount is what makes restarts possible
        // again.
        Assert.False(loader.ResetError());
        loader.ClearErrorCount();
        Assert.True(loader.ResetError());
        Assert.Equal(LoadState.Start, loader.GetState());
    }

    [Fact]
    public void At_most_255_loaders_are_polled_and_the_rest_follow_in_queue_order()
    {
        var async = AsyncLoader.Inst;
        var loaders = new List<TestLoader>();
        for (var i = 0; i < 300; i++)
        {
            var l = new TestLoader("l" + i);
            loaders.Add(l);
            async.StartAsync(l);
        }
        async.UpdateAysnc(false);
        Assert.Equal(255, loaders.Count(l => l.Setups == 1));
        Assert.True(loaders.Take(255).All(l => l.Setups == 1));
        // 300 loaders less the 255 slots leaves 45 waiting.
        Assert.Equal(45, async.PendingCount);

        // Three finish: their slots go to the next three in line, which are polled in the next pass.
        loaders[0].Finish();
        // Indices 0, 10 and 254 free the first, an inner and the last slot, so reuse is checked at
        // both ends of the range.
        loaders[10].Finish();
        loaders[254].Finish();
        // This pass notices the finished loaders and refills their slots; the second pass runs
        // Setup on the newcomers.
        async.UpdateAysnc(false);
        async.UpdateAysnc(false);
        Assert.Equal(new[] { 255, 256, 257 }, loaders.Select((l, i) => (l, i)).Where(p => p.i >= 255 && p.l.Setups == 1).Select(p => p.i));
        // Three of the 45 have moved up, which leaves 42.
        Assert.Equal(42, async.PendingCount);
    }

    [Fact]
    public void Actions_queued_by_an_action_wait_for_the_next_frame()
    {
        var async = AsyncLoader.Inst;
        var ran = new List<string>();
        async.DoSimpleCheckTimeAction(() =>
        {
            ran.Add("first");
            // Queued while the queue is being worked through. Because it waits for the next frame,
            // an action that keeps queueing itself cannot hold up a single frame endlessly.
            async.DoSimpleCheckTimeAction(() => ran.Add("second"));
        });
        async.UpdateAysnc(true);
        Assert.Equal(new[] { "first" }, ran);
        async.UpdateAysnc(true);
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void A_failing_nested_task_ends_the_outer_task_quietly()
    {
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            throw new InvalidOperationException("inner failed");
        }
        IEnumerator Outer()
        {
            steps.Add("outer");
            // The wrapper has to run the nested task itself to catch its exception; "after inner"
            // is then never added, because the outer task ends with it.
            yield return Inner();
            steps.Add("after inner");
        }
        var calls = 0;
        var routine = GameLib.RoutineManager.Inst.StartRoutine(new CatchableEnumerator(Outer(), () => calls++));
        _res.Frames(5);
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "outer", "inner" }, steps);
        // The callback is called once for the whole task, not once for each nested level.
        Assert.Equal(1, calls);
        Assert.DoesNotContain(_res.Host.Lines, l => l.Text.Contains("inner failed"));
    }
}
