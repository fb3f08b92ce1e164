/*
 * Checks the frame loop: component hooks, deferred destruction, coroutines and work posted from
 * another thread. The tests build a TestWorld, advance it with Frames, and compare what Probe or a
 * local list recorded with the expected order or frame number. A started coroutine runs its first
 * step at once, and its later steps run inside frames.
 */
using System.Collections;

namespace Wendmoor.Engine.Tests.Core;

[Collection("engine")]
public class StepTaskTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected internal override void Start() => Log.Add("start");
        protected internal override void Update() => Log.Add("update");
        protected internal override void LateUpdate() => Log.Add("late");
        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Frame_calls_run_in_order_and_destroy_is_deferred_to_frame_end()
    {
        using var t = new TestWorld();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        t.Frames(1);
        Assert.Equal(new[] { "start", "update", "late" }, p.Log);
        EngineObject.Destroy(go);
        // Destroy only marks the object: it stays alive until the next frame ends, and OnDestroy
        // is the last hook logged.
        Assert.True(EngineObject.IsAlive(go));
        t.Frames(1);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal("destroy", p.Log[^1]);
        Assert.Null(GameObject.Find("probe"));
    }

    [Fact]
    public void Waits_nesting_and_async_operations_resume_at_the_right_frame()
    {
        using var t = new TestWorld(frameSeconds: 0.1);
        var go = new GameObject("runner");
        var p = go.AddComponent<Probe>();
        var log = new List<string>();
        var op = new TestOperation();

        IEnumerator Inner()
        {
            log.Add("inner-begin");
            // At 0.1 s a frame, a wait begun in frame 2 has seen 0.1, 0.2 and 0.3 s by frames 3, 4
            // and 5, so 0.25 s is over in frame 5.
            yield return new WaitForSeconds(0.25f);
            log.Add("inner-end@" + Time.frameCount);
        }

        IEnumerator Outer()
        {
            log.Add("outer-begin@" + Time.frameCount);
            yield return null;
            log.Add("after-null@" + Time.frameCount);
            yield return Inner();
            log.Add("after-inner@" + Time.frameCount);
            yield return op;
            log.Add("after-op@" + Time.frameCount);
        }

        t.Frames(1);
        p.StartCoroutine(Outer());
        t.Frames(1);
        // Runs frames 3 to 6: Inner ends in frame 5, Outer goes on in that same frame and then
        // waits on op.
        t.Frames(4);
        // Completed between frames, so the waiting routine resumes in the next one, frame 7.
        op.Finish();
        t.Frames(2);
        Assert.Equal(new[]
        {
            "outer-begin@1", "after-null@2", "inner-begin", "inner-end@5", "after-inner@5", "after-op@7",
        }, log);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ends_and_tasks_stop_with_their_component()
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        Application.logMessageReceived += (m, _, type) => { if (type == LogType.Exception) errors.Add(m); };
        var p = new GameObject("x").AddComponent<Probe>();
        int ticks = 0;
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("bad step"); }
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        p.StartCoroutine(Boom());
        p.StartCoroutine(Forever());
        t.Frames(2);
        Assert.Contains(errors, e => e.Contains("bad step"));
        EngineObject.Destroy(p);
        t.Frames(1);
        // Read after the frame that carries out the destruction, so a last tick within that frame
        // does not fail the test.
        int seen = ticks;
        t.Frames(3);
        Assert.Equal(seen, ticks);
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_during_the_next_frame()
    {
        using var t = new TestWorld();
        int ranOn = -1;
        var thread = new Thread(() => t.Host.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // Join has returned, so the work is already posted: -1 shows that Post did not run it on
        // the calling thread.
        Assert.Equal(-1, ranOn);
        t.Frames(1);
        Assert.Equal(t.Host.MainThreadId, ranOn);
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
