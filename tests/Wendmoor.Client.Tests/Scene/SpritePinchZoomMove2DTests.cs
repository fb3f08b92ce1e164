/*
 * Drives the pan and zoom component with simulated touches and checks the scene's position, scale,
 * speed and event list. Most tests call Init first, because touches before it are ignored, then
 * send touches and step frames. The screen starts at 450 × 800 pixels for a view of 4.5 × 8 units,
 * so 100 pixels are one unit and x = 225 is world 0. In Drag, the last value is where the finger
 * lifts. The scene is 10 units wide, from -5 to 5 at zoom 1, which gives the bounds used below.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Scene;

public sealed class SpritePinchZoomMove2DTests : IDisposable
{
    private readonly PanZoomScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Nothing_is_handled_before_init_and_the_view_comes_from_the_scene_camera()
    {
        // A drag of two units that would move an initialised scene; here it must leave no trace.
        _s.Drag(200, 300, 400, 400);
        Assert.Equal(Vector3.Zero, _s.Position);
        _s.Init();
        Assert.Same(_s.Camera, _s.Zoom.PinchZoomCamera);
        Assert.Equal((4.5f, 8f), (_s.Zoom.ViewWidth, _s.Zoom.ViewHeight), new ToleranceComparer());
        Assert.Equal(9216f, _s.Zoom.dpiPower);
    }

    [Fact]
    public void A_tap_clicks_at_the_touched_scene_point_without_moving()
    {
        _s.Init();
        _s.Drag(325, 328); // 3 pixels: under the 10-pixel threshold
        // x = 325 is 100 pixels right of the centre, hence scene point 1,0. The whole list is
        // compared, so the order begin, click, end is part of the rule and no other event may
        // appear.
        Assert.Equal(new[] { "begin 1,0", "click 1,0", "end 1,0" }, _s.Events);
        Assert.Equal(Vector3.Zero, _s.Position);
        Assert.False(_s.Zoom.IsDrag);
    }

    [Fact]
    public void A_drag_moves_the_scene_with_the_finger_and_a_quick_release_flings_it_to_rest()
    {
        _s.Init();
        _s.Touch(TouchPhase.Began, 200);
        _s.Touch(TouchPhase.Moved, 250, 400, 50);
        // 50 pixels are 0.5 units, and the second step of 50 brings the total to 1.0: the scene
        // keeps pace with the finger.
        Assert.Equal(0.5f, _s.Position.X, 4);
        Assert.Contains("rest", _s.Events); // a drag step that moved the scene ends at rest in its frame
        _s.Touch(TouchPhase.Moved, 300, 400, 50);
        Assert.Equal(1.0f, _s.Position.X, 4);

        // The finger stops as it lifts: half of the previous step (0.25) is applied and starts a
        // fling of 0.25 / (1/60 s) blended in by 10 × 1/60, which moves the scene in the same frame.
        _s.Touch(TouchPhase.Ended, 300);
        // The blended speed is 0.25 × 60 × 10/60 = 2.5 units a second. One frame of damping
        // multiplies it by 0.135^(1/60), about 0.967, leaving 2.418. That frame then adds 2.418 /
        // 60 = 0.04 to the 1.25 already reached.
        float speed = 2.5f * MathF.Pow(0.135f, 1 / 60f);
        Assert.Equal(speed, _s.Zoom.GetCurSpeed(), 3);
        Assert.Equal(1.25f + speed / 60, _s.Position.X, 4);
        // Emptied here so that the final check counts only what the fling raises: a single rest,
        // not one per frame.
        _s.Events.Clear();
        float last = _s.Position.X;
        int frames = 0;
        // The cap of 200 stops a fling that never ends from hanging the test; frames would then be
        // 201 and fail the range check.
        while (_s.Zoom.GetCurSpeed() > 0 && frames++ < 200)
        {
            _s.Host.Frames(1);
            Assert.True(_s.Position.X >= last);
            last = _s.Position.X;
        }
        Assert.InRange(frames, 20, 40);
        Assert.Equal(new[] { "rest" }, _s.Events);
    }

    /// <summary>
    /// First case: two steps of 0.5, half of the last one (0.25) and a first fling frame of 0.04
    /// make 1.29, although the finger lifts 10 pixels back. Second case: 0.5 + 0.15, then half of
    /// 0.15, make 0.725, and that 0.075 is too short to start a fling.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 200, 250, 300, 290 }, 1.29f)]    // turns back as it lifts: half the previous step forward, then the fling
    [InlineData(new float[] { 200, 250, 265, 280 }, 0.725f)]  // final step of 0.075 units: no fling
    public void A_release_never_flings_backwards_or_on_a_short_step(float[] xs, float x)
    {
        _s.Init();
        _s.Drag(xs);
        Assert.InRange(_s.Position.X, x - 0.005f, x + 0.005f);
        // x below 1 picks out the short-step case, the one that must have no speed left after the
        // release.
        if (x < 1) Assert.Equal(0f, _s.Zoom.GetCurSpeed());
        // 60 frames outlast a fling of this size, which rests within 40, so a late backward move
        // would show here.
        _s.Host.Frames(60);
        Assert.True(_s.Position.X >= x - 1e-4f, "the scene never moves back against the drag");
    }

    [Fact]
    public void Bounds_keep_the_scene_over_the_view_and_centre_a_narrow_scene()
    {
        _s.Init();
        // The finger travels 450 pixels, which would move the scene 4.5 units without the bound.
        _s.Drag(0, 200, 400, 450, 450);
        // The scene's left edge (-5 + x) stops at the view's left edge (-2.25).
        Assert.Equal(2.75f, _s.Position.X, 4);

        // Now the scene is 2 units wide, less than the 4.5-unit view, so no position can cover it.
        // The scene is held at the centre, even against a drag of 3 units and from the 2.75
        // reached before.
        _s.Zoom.Init(1, 5, 1, new Rect(-1, 5, 2, 10), true);
        _s.Drag(100, 200, 300, 400, 400);
        Assert.Equal(0f, _s.Position.X, 4);
    }

    [Fact]
    public void A_resized_screen_fits_the_view_again_and_a_wider_one_raises_the_lowest_zoom()
    {
        _s.Init();
        _s.Drag(0, 200, 400, 450, 450);            // against the left bound
        var screen = (HeadlessBackend)_s.Host.Host.Backend;

        // 2000 × 800: the view is 20 × 8 units, so the 10-unit scene needs zoom 2 to cover it.
        screen.Resize(2000, 800);
        _s.Host.Frames(1);
        Assert.Equal(20f, _s.Zoom.ViewWidth, 4);
        Assert.Equal(2f, _s.Zoom.MinZoom, 4);
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);
        // At zoom 2 the scene reaches 10 units to either side of its position. The view is also 20
        // units wide, so only a position of 0 covers it, and the offset left by the earlier drag
        // must be gone.
        float left = _s.Position.X - 10, right = _s.Position.X + 10;
        Assert.True(left <= -10 + 1e-4f && right >= 10 - 1e-4f, $"the scene covers the view ({left}, {right})");
        // The finger distance shrinks from 200 to 100 pixels, which would halve the zoom to 1
        // without the limit.
        _s.Pinch(300, 500, 350, 450);              // pinching in stops at the new lowest zoom
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);

        // Back to the narrow screen: the lowest zoom falls again, the zoom stays where it is.
        screen.Resize(450, 800);
        _s.Host.Frames(1);
        Assert.Equal(4.5f, _s.Zoom.ViewWidth, 4);
        Assert.Equal(1f, _s.Zoom.MinZoom, 4);
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);
        screen.Resize(0, 0);                       // a zero size is no screen: nothing changes
        _s.Host.Frames(1);
        Assert.Equal(4.5f, _s.Zoom.ViewWidth, 4);
    }

    [Fact]
    public void Pinch_zooms_about_the_point_between_the_fingers_within_the_limits()
    {
        _s.Init();
        _s.Pinch(275, 375, 225, 425, TouchPhase.Began); // distance 100 -> 200 about x = 325 (world 1)
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);
        // The pivot stays put when position = pivot - zoom × scene point: 1 - 2 × 1 = -1.
        Assert.Equal(-1f, _s.Position.X, 4); // the scene point (1, 0) is still under the pivot
        Assert.Contains("zoom", _s.Events);

        _s.Zoom.MaxZoom = 2;
        _s.Events.Clear();
        var before = _s.Position;
        // The distance grows from 200 to 300, asking for zoom 3 against a limit of 2. A pinch that
        // cannot change the zoom must not shift the scene or raise an event either.
        _s.Pinch(225, 425, 175, 475);
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);
        Assert.Equal(before, _s.Position);
        Assert.DoesNotContain("zoom", _s.Events);

        _s.Zoom.isAllowScale = false;
        // The limit goes back to 5 so that it cannot be what stops the next pinch; only
        // isAllowScale holds the zoom at 2.
        _s.Zoom.MaxZoom = 5;
        _s.Pinch(175, 475, 125, 525);
        Assert.Equal(2f, _s.Root.transform.localScale.X, 4);
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_does_not_pan_and_the_drag_stays_in_progress()
    {
        _s.Init();
        _s.Touch(TouchPhase.Began, 200);
        _s.Pinch(200, 300, 190, 310, TouchPhase.Moved);
        var after = _s.Position;
        // The remaining finger moves 70 pixels, 0.7 units if it counted as a pan. Ignoring it
        // keeps the scene from jumping when the fingers of a pinch do not lift together.
        _s.Touch(TouchPhase.Moved, 260, 400, 70);
        _s.Touch(TouchPhase.Ended, 300);
        Assert.Equal(after, _s.Position);
        Assert.True(_s.Zoom.IsDrag);
        Assert.False(_s.Zoom.isPinchAndZoom);
    }

    [Fact]
    public void With_movement_off_every_touch_ends_as_a_click()
    {
        _s.Init();
        _s.Zoom.canMove = 0;
        _s.Drag(225, 300, 400, 400);
        Assert.Equal(Vector3.Zero, _s.Position);
        // The click is reported where the finger began, x = 225 or world 0, not where it lifted at
        // 400, which would be 1.75. The 10-pixel threshold does not apply while canMove is 0.
        Assert.Contains("click 0,0", _s.Events);
    }

    [Fact]
    public void With_a_touch_agent_only_touches_on_the_agent_are_handled()
    {
        _s.Init();
        var root = UiRoot.inst;
        var agent = new UiComponent { opaque = true };
        agent.SetSize(100, 100);
        root.AddChild(agent);
        var other = new UiComponent { opaque = true };
        other.SetXY(0, 700);
        other.SetSize(450, 100);
        root.AddChild(other);
        _s.Zoom.SetTouchAgent(agent);

        // y = 50 from the bottom is inside "other" (top-left 700..800).
        _s.Touch(TouchPhase.Began, 200, 50);
        _s.Touch(TouchPhase.Moved, 300, 50, 100);
        Assert.Empty(_s.Events);
        // The first touch is lifted before the next begins, so the touch on the agent starts from
        // a clean state.
        _s.Touch(TouchPhase.Ended, 300, 50);

        // y = 750 from the bottom is inside the agent (top-left 0..100).
        _s.Touch(TouchPhase.Began, 10, 750);
        Assert.Contains(_s.Events, e => e.StartsWith("begin", StringComparison.Ordinal));
        _s.Zoom.CancleTouchAgent();
        Assert.Null(_s.Zoom.agent);
    }

    [Fact]
    public void LookAtAndCB_calls_back_once_at_rest_and_MoveByDelta_glides()
    {
        _s.Init();
        int calls = 0;
        _s.Zoom.LookAtAndCB(new Vector3(1, 1, 0), () => calls++);
        // The scene point (1, 1) comes to the centre by moving the root the opposite way, at once
        // and without a frame. GetScreenCenterPos answers in scene coordinates, hence the opposite
        // sign on the next line.
        Assert.Equal(new Vector3(-1, -1, 0), _s.Position);
        Assert.Equal(new Vector3(1, 1, 0), _s.Zoom.GetScreenCenterPos());
        // Three frames rather than one, so that a callback raised on each frame at rest would be
        // counted more than once.
        _s.Host.Frames(3);
        Assert.Equal(1, calls);

        // The delta is in pixels: 100 of them are one unit, from -1 to 0.
        _s.Zoom.MoveByDelta(100, 0);
        _s.Host.Frames(1);
        Assert.InRange(_s.Position.X, -0.99f, -0.01f); // on its way from -1 to 0
        _s.Host.Frames(30);
        Assert.Equal(0f, _s.Position.X, 2);
        Assert.False(_s.Zoom.isTargetDirty);
    }

    [Fact]
    public void Moves_are_notified_per_distance_and_a_fling_ignores_the_time_scale_while_the_glide_follows_it()
    {
        _s.Init();
        // The distance of 0.3 is measured from the position at the last notice. After the notice
        // at 0.4, the next is due from 0.7 on, so 0.6 is silent and 0.8 reports.
        _s.Zoom.SetMoveCallback(0.3f, 50, () => _s.Events.Add($"move {_s.Position.X:0.##}"));
        _s.Touch(TouchPhase.Began, 200);
        _s.Touch(TouchPhase.Moved, 220, 400, 20);  // 0.2: not yet
        _s.Touch(TouchPhase.Moved, 240, 400, 20);  // 0.4
        _s.Touch(TouchPhase.Moved, 260, 400, 20);  // 0.6: only 0.2 past the last notice
        _s.Touch(TouchPhase.Moved, 280, 400, 20);  // 0.8
        Assert.Equal(new[] { "move 0.4", "move 0.8" }, _s.Events.Where(e => e.StartsWith("move", StringComparison.Ordinal)));

        Time.timeScale = 0;
        try
        {
            _s.Touch(TouchPhase.Moved, 320, 400, 40);
            _s.Touch(TouchPhase.Ended, 320);
            float x = _s.Position.X;
            _s.Host.Frames(5);
            Assert.True(_s.Position.X > x, "the fling runs on unscaled time");

            // The fling has to stop first; it runs even at time scale 0 and would move the scene
            // while the glide is expected to stand still.
            _s.Zoom.StopInertiaMove();
            _s.Zoom.MoveByDelta(-100, 0);
            x = _s.Position.X;
            _s.Host.Frames(5);
            Assert.Equal(x, _s.Position.X);
            Assert.True(_s.Zoom.isTargetDirty, "the glide waits for scaled time");
        }
        finally
        {
            // Time.timeScale is static, so it is restored even when an assertion throws; otherwise
            // later tests would run with stopped time. The glide left pending also needs it to
            // finish below.
            Time.timeScale = 1;
        }
        _s.Host.Frames(30);
        Assert.False(_s.Zoom.isTargetDirty);
    }

    [Fact]
    public void Grid_mode_keeps_the_view_centre_over_the_cells()
    {
        _s.Zoom.InitByGridInfo(1, 5, 2, 10, 10, 100); // cells of 1 unit, zoom 2
        Assert.True(_s.Zoom.gridMode);
        // Ten cells of 1 unit make the width 10; the height is half of that.
        Assert.Equal((10f, 5f, 2.5f), (_s.Zoom.SpriteWidth, _s.Zoom.SpriteHeight, _s.Zoom.HalfSpriteHeight));
        // Over cell (4, 4) nothing changes; beyond the first row the centre comes back onto it.
        Assert.Equal(new Vector3(0, -1, 0), _s.Zoom.CheckBound(new Vector3(0, -1, 0)));
        // At zoom 2, x = 7 puts the view centre at scene x = -7 / 2 = -3.5, outside the cells. The
        // returned 4 puts it at -2.
        Assert.Equal(4f, _s.Zoom.CheckBound(new Vector3(7, -4.5f, 0)).X, 4);
    }

    [Fact]
    public void A_perspective_camera_converts_touches_onto_the_scene_plane()
    {
        _s.Camera.orthographic = false;
        _s.Camera.fieldOfView = 60;
        var world = new GameObject("World Camera");
        world.AddComponent<Camera>();
        world.AddComponent<WorldCamera>();
        _s.Host.Frames(1);
        // The view size was worked out for the orthographic camera, so it has to be computed again
        // after the switch.
        _s.Zoom.ResetCamera(null);
        // From 10 units away with a 60-degree field of view, the visible height is 2 × 10 × tan
        // 30°, about 11.55 units.
        float h = 10 * 2 * MathF.Tan(MathF.PI / 6);
        Assert.Equal(h, _s.Zoom.ViewHeight, 3);
        var p = _s.Zoom.ScreenToWorldPoint(325, 400);
        // 325 is 100 pixels right of the centre, and 800 pixels span h, so x is about 1.44 on the
        // plane z = 0.
        Assert.Equal(100 * h / 800, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hashes, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
