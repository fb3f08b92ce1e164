namespace Wendmoor.UI.Tests;

/// <summary>The frame's update reaches every object with per-frame work that is on stage and
/// visible, once a frame, wherever it sits and however it got there; the walk skips subtrees with
/// none, so what it knows of each subtree must follow every add, move, removal and dispose.</summary>
[Collection("ui")]
public sealed class FrameUpdateTests
{
    private sealed class Ticker : UiObject
    {
        public int ticks;
        internal protected override void OnUpdate() => ticks++;
    }

    private sealed class TickingPanel : UiComponent
    {
        public int ticks;
        internal protected override void OnUpdate() => ticks++;
    }

    [Fact]
    public void Per_frame_work_runs_once_a_frame_for_what_is_on_stage_and_visible()
    {
        using var t = new UiTestHost();
        var a = new UiComponent();
        var b = new UiComponent();
        var c = new UiComponent();
        var deep = new Ticker();
        var top = new Ticker();
        var panel = new TickingPanel();
        b.AddChild(deep);      // added below b before b is in the tree
        a.AddChild(new UiImage());
        a.AddChild(b);
        t.Root.AddChild(a);
        t.Root.AddChild(top);
        t.Root.AddChild(c);
        panel.AddChild(new UiObject());
        c.AddChild(panel);
        t.Frames(1);
        Assert.Equal((1, 1, 1), (deep.ticks, top.ticks, panel.ticks));

        b.visible = false;
        t.Frames(1);
        Assert.Equal((1, 2, 2), (deep.ticks, top.ticks, panel.ticks));
        b.visible = true;

        // Moved to another subtree, then off stage.
        c.AddChild(deep);
        t.Frames(1);
        Assert.Equal(2, deep.ticks);
        c.RemoveChild(deep);
        a.RemoveChild(b);
        b.AddChild(deep);
        t.Frames(1);
        Assert.Equal((2, 4, 4), (deep.ticks, top.ticks, panel.ticks));

        // Back on stage with its parent; then its subtree disposed.
        t.Root.AddChild(b);
        t.Frames(1);
        Assert.Equal(3, deep.ticks);
        c.Dispose();
        t.Frames(1);
        Assert.Equal((4, 6, 5), (deep.ticks, top.ticks, panel.ticks));
        Assert.Equal(2, t.Root.frameWorkCount);
    }
}
