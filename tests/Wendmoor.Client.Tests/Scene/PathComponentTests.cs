/*
 * Drives the path components with a simulated clock and checks where the walker stands after a
 * known number of frames and which callbacks came in which order. The walker helper creates a
 * component of the wanted kind and subscribes headings and arrival to one shared event list, so a
 * test can compare the whole sequence. Tests start a move, advance the host and then look at
 * position, pending targets and events. The navigation tests also need a walled ground and a built
 * mesh, and a frame must run between creating the mesh and asking for a route. Mesh data is
 * reached through static calls, so it is cleared after each test.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.AI;
using NavMeshBuilder = GameLib.NavMeshBuilder;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Path movement on the headless engine, four frames a second: at a speed of 1 unit a
/// second a frame covers 0.25 units.</summary>
public sealed class PathComponentTests : IDisposable
{
    private readonly TestWorld _host = new(0.25);
    /// <summary>
    /// Headings by name and "end" for arrivals share this list, so a comparison also proves their
    /// order relative to each other.
    /// </summary>
    private readonly List<string> _events = new();

    public void Dispose()
    {
        // The call is static and not bound to one builder, so it also clears up after a test that
        // never destroys its own. It runs while the host still exists.
        NavMesh.RemoveAllNavMeshData();
        _host.Dispose();
    }

    /// <summary>
    /// Speed is given in hundredths of a unit per second: 100 covers 0.25 units a frame, 50 starts
    /// at 0.125 and 500 covers 1.25. The handlers are attached before any move, so the first
    /// heading is recorded too.
    /// </summary>
    private T Walker<T>(int speed = 100) where T : PathComponentBase, new()
    {
        var c = new GameObject("walker").AddComponent<T>();
        c.SetSpeed(speed);
        c.SetDirChangeEvent(d => _events.Add(d.ToString()));
        c.AddPathEndEvent(() => _events.Add("end"));
        return c;
    }

    /// <summary>
    /// Drops the depth, so tests that care about z must compare localPosition itself.
    /// </summary>
    private static Vector2 Pos(Component c) => new(c.transform.localPosition.X, c.transform.localPosition.Y);

    [Fact]
    public void A_leg_ends_exactly_on_its_point_in_the_first_frame_that_covers_it()
    {
        var c = Walker<PixelPathComponent>();
        // The depth of 7 is there to show that a move in x and y leaves z as it was.
        c.transform.localPosition = new Vector3(0, 0, 7);
        int moves = 0;
        c.AddPosChangeEvent(() => moves++);
        c.MoveTo(1, 0);
        Assert.True(c.IsMoving());

        // Three frames cover 3 × 0.25 = 0.75; the fourth covers the last 0.25 and raises the
        // arrival together with the fourth position change.
        _host.Frames(3);
        Assert.Equal(new Vector2(0.75f, 0), Pos(c));
        Assert.Empty(_events);
        _host.Frames(1);
        Assert.Equal(new Vector3(1, 0, 7), c.transform.localPosition);
        Assert.Equal(new[] { "end" }, _events);
        Assert.Equal(4, moves);
        Assert.True(c.IsMoving(), "the pixel component stays moving at the end of a route");
        Assert.Equal(1f, c.transform.localScale.X); // straight right: nothing mirrored, no heading

        // Walking left mirrors the object through a negative x scale. One frame brings it to 0.75,
        // so this leg is cut short by the next move and adds no "end".
        c.MoveTo(0, 0);
        _host.Frames(1);
        Assert.Equal(-1f, c.transform.localScale.X);

        // A handler that stops the walk on arrival.
        c.MoveTo(0.5f, 0);
        // From 0.75 the target 0.5 is reached in one frame, and the handler stops the walk from
        // inside the position callback. The arrival is still reported, which makes the second
        // "end".
        c.AddPosChangeEvent(() => { if (c.transform.localPosition.X <= 0.5f) c.StopMove(); });
        _host.Frames(1);
        Assert.Equal(0.5f, c.transform.localPosition.X);
        Assert.False(c.IsMoving());
        Assert.Empty(_host.Errors);
        Assert.Equal(new[] { "end", "end" }, _events);
        _events.Clear();
        c.MoveTo(0, 0);
        // Stopping twice, the second time with nothing under way, raises no callback.
        c.StopMove();
        c.StopMove();
        Assert.False(c.IsMoving());
        Assert.Empty(_events);
    }

    [Fact]
    public void A_route_reports_headings_and_points_and_does_not_carry_a_frames_leftover_into_the_next_leg()
    {
        var c = Walker<PixelPathComponent>();
        int points = 0;
        c.AddPointChangeEvent(() => points++);
        // The arrays pair up to the points (0.3, 0), (0.3, 0.5) and (0.3, 0.25).
        c.Move(new[] { 0.3f, 0.3f, 0.3f }, new[] { 0f, 0.5f, 0.25f });

        _host.Frames(2); // 0.25, then the first target 0.05 further is reached mid-frame
        Assert.Equal(new Vector2(0.3f, 0), Pos(c));
        Assert.Equal(1, points);
        // A full 0.25 upwards from y = 0: the 0.2 left over in the previous frame was dropped. Had
        // it been carried over, y would be 0.45.
        _host.Frames(1);
        Assert.Equal(0.25f, Pos(c).Y, 5);
        _host.Frames(20);
        Assert.Equal(new Vector2(0.3f, 0.25f), Pos(c));
        // The first leg runs straight right and gives no heading, so the list opens with "Up"; a
        // "Stop" falls between the two vertical legs.
        Assert.Equal(new[] { "Up", "Stop", "Down", "end" }, _events);
        Assert.Equal(3, points);
        Assert.Empty(c.targets);
    }

    [Fact]
    public void Stopping_a_route_keeps_its_targets_for_a_later_move_and_unequal_arrays_use_the_common_pairs()
    {
        var c = Walker<PixelPathComponent>();
        // Three x values and two y values leave the pairs (1, 0) and (2, 0). The first is taken up
        // at once, so only the second remains in the targets.
        c.Move(new[] { 1f, 2f, 3f }, new[] { 0f, 0f });
        Assert.Contains(_host.Lines, l => l.Type == LogType.Assert && l.Text.Contains("differ in length"));
        Assert.Equal(new[] { new Vector2(2, 0) }, c.targets);

        c.StopMove();
        _host.Frames(2);
        Assert.Equal(Vector2.Zero, Pos(c));
        // The single move does not clear the kept target, so the walker goes on to (2, 0) after
        // reaching this point.
        c.MoveTo(0, 0.25f);
        _host.Frames(1); // reached in one frame; the kept target starts with a stop
        Assert.Equal(new[] { "Up", "Stop" }, _events);
        Assert.Empty(c.targets);
        Assert.Equal(new[] { new Vector2(2, 0) }, c.pixelPath);
        // The leg from (0, 0.25) to (2, 0) is about 2.02 units long and takes nine frames at 0.25
        // each; twelve leave some to spare.
        _host.Frames(12);
        Assert.Equal(new Vector2(2, 0), Pos(c));
        Assert.Equal("end", _events[^1]);
    }

    [Fact]
    public void Accelerated_move_covers_the_distance_from_the_start_speed_and_keeps_its_acceleration()
    {
        var c = Walker<GTweenComponent>(50);
        c.AddSpeedMoveTo(2, 0, 2);
        Assert.Equal(0.5f, c.addSpeed, 5); // (2 / 2 − 0.5) × 2 / 2

        _host.Frames(8); // budgets (0.5 + 0.5 t) × 0.25 for t = 0, 0.25, … 1.75: 1.875 in all
        Assert.Equal(1.875f, Pos(c).X, 4);
        Assert.Equal(1.5f, c.GetCurrentSpeed(), 4); // after 8 frames t = 2: 0.5 + 0.5 × 2
        Assert.Empty(_events);
        // The ninth budget is 1.5 × 0.25 = 0.375 but only 0.125 remains, so the walker stops on
        // the target instead of passing it.
        _host.Frames(1);
        Assert.Equal(new Vector2(2, 0), Pos(c));
        Assert.Equal(new[] { "end" }, _events);

        // A plain move resets the elapsed time but keeps the acceleration.
        c.MoveTo(2, -1);
        Assert.Equal(0f, c.currentMoveTime);
        Assert.Equal(0.5f, c.addSpeed, 5);
        // A duration of zero is refused with a logged error, and the earlier acceleration stays in
        // force.
        c.AddSpeedMoveTo(0, 0, 0);
        Assert.Contains(_host.Errors, e => e.Contains("not positive"));
        Assert.Equal(0.5f, c.addSpeed, 5);

        // Distance 3 in 1.5 seconds from a start speed of 0.5 gives (2 − 0.5) × 2 / 1.5 = 2.
        c.SetAddSpeed(3, 1.5f);
        Assert.Equal((3 / 1.5f - 0.5f) * 2 / 1.5f, c.addSpeed, 5);
    }

    [Fact]
    public void Accelerated_move_does_nothing_on_the_other_components()
    {
        var pixel = Walker<PixelPathComponent>();
        var nav = Walker<NavPathComponent>();
        pixel.AddSpeedMoveTo(1, 1, 1);
        nav.AddSpeedMoveTo(1, 1, 1);
        _host.Frames(2);
        Assert.False(pixel.IsMoving() || nav.IsMoving());
        Assert.Empty(pixel.pixelPath);
        Assert.Empty(nav.pixelPath);
        Assert.Equal(Vector2.Zero, Pos(pixel));
        Assert.Empty(_events);
    }

    /// <summary>A 10 × 10 ground on the x/z plane with a wall across x = 0 from z = −2 to 2.</summary>
    private static (GameObject block, GameObject ground) WalledGround()
    {
        var ground = new GameObject("ground");
        GameObject.CreatePrimitive(PrimitiveType.Plane).transform.SetParent(ground.transform, false);
        var block = new GameObject("blocks");
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.SetParent(block.transform, false);
        // The unit cube now spans x from −0.5 to 0.5 and z from −2 to 2, the box that the walking
        // test checks against.
        wall.transform.localScale = new Vector3(1, 1, 4);
        return (block, ground);
    }

    [Fact]
    public void Navigation_mesh_is_built_a_frame_after_creation_and_routes_walk_around_blockers()
    {
        var (block, ground) = WalledGround();
        var builder = new NavMeshBuilder();
        builder.Create(block, ground, 0.2f);
        Assert.Equal("NavMeshBuilder", builder.Name());
        Assert.Equal(new[] { 1, 0 }, builder.fSources.Select(s => s.area).Distinct());
        // Creation only gathers the sources; the mesh itself appears in the next frame, so a route
        // must not be asked for before that.
        Assert.False(builder.IsDone());
        Assert.False(builder.navMesh!.isBuilt);
        _host.Frames(1);
        Assert.True(builder.navMesh.isBuilt);

        var c = Walker<NavPathComponent>(500);
        c.transform.localPosition = new Vector3(-3, 0, 0);
        // The walker's y stands for the z of the ground, so the straight line from (−3, 0) to (3,
        // 0) runs into the wall.
        c.MoveTo(3, 0);
        Assert.True(c.pixelPath.Count >= 3, "the route turns around the wall");
        bool hitWall = false;
        // The cap of 40 frames allows 50 units of walking, so a walker that never stops fails the
        // checks below instead of hanging the test.
        for (int i = 0; i < 40 && c.IsMoving(); i++)
        {
            _host.Frames(1);
            var p = Pos(c);
            hitWall |= MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Y) < 2;
        }
        Assert.False(hitWall);
        Assert.Equal(3f, Pos(c).X, 3);
        Assert.Equal(0f, Pos(c).Y, 3);
        Assert.False(c.IsMoving(), "the navigation component stops itself at the end");
        Assert.Equal("Stop", _events[^2]);
        Assert.Equal("end", _events[^1]);

        _events.Clear();
        c.SetPosition(2, 0, false);
        Assert.Equal(new[] { "Stop" }, _events); // every position change while not moving
    }

    [Fact]
    public void Without_a_route_each_target_leaves_the_object_in_place_and_the_route_goes_on_next_frame()
    {
        var (block, ground) = WalledGround();
        var builder = new NavMeshBuilder();
        builder.Create(block, ground, 0.2f);
        _host.Frames(1);
        // Deactivating withdraws the mesh instance, so no route can be found although the builder
        // still exists.
        builder.SetActive(false);
        Assert.False(builder.instance.valid);

        var c = Walker<NavPathComponent>(500);
        c.transform.localPosition = new Vector3(-3, 0, 0);
        c.Move(new[] { 3f, 3f }, new[] { 0f, 1f });
        // With no route the path is just the current position. That leg is over in one frame, so
        // the two targets use up two frames.
        Assert.Equal(new[] { new Vector2(-3, 0) }, c.pixelPath);
        _host.Frames(1);
        Assert.True(c.IsMoving());
        Assert.Empty(c.targets);
        _host.Frames(1);
        Assert.False(c.IsMoving());
        Assert.Equal(new Vector2(-3, 0), Pos(c));
        Assert.Equal("end", _events[^1]);

        builder.SetActive(true);
        Assert.True(builder.instance.valid);
        c.MoveTo(3, 0);
        Assert.True(c.pixelPath.Count >= 2);

        // A target inside the wall is not walkable: no route, the walker stays.
        c.StopMove();
        // (0, 0) is the centre of the wall. The walker is still at (−3, 0), because no frame has
        // run since the last move.
        c.MoveTo(0, 0);
        Assert.Equal(new[] { new Vector2(-3, 0) }, c.pixelPath);
        _host.Frames(2);
        Assert.Equal(new Vector2(-3, 0), Pos(c));

        builder.Destory();
        Assert.True(builder.isDestory);
        Assert.Null(builder.navMesh);
        Assert.Empty(builder.fSources);
        // Activating a destroyed builder logs an error and does not throw.
        builder.SetActive(true);
        Assert.Contains(_host.Errors, e => e.Contains("destroyed"));
    }
}
