/*
 * Checks how LineRenderer turns its points into triangles and guards its point list. The tests
 * open a TestWorld, add a camera and a line, run one frame and read the commands recorded by the
 * headless renderer. The world is not passed to the objects, yet their draws reach its backend, so
 * it is opened before them.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the log event used
/// below is static.
/// </summary>
[Collection("engine")]
public sealed class LineRendererTests
{
    private static void Camera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().SetPixelPerfect();
    }

    /// <summary>
    /// Fails the test when there are no triangle commands or several, so a whole line must arrive
    /// as one command.
    /// </summary>
    private static DrawCommand Line(TestWorld t) =>
        Assert.Single(t.Backend.HeadlessRenderer.Commands, c => c.Kind == DrawKind.Triangles);

    [Fact]
    public void A_line_is_a_strip_as_wide_as_its_width_between_its_points()
    {
        using var t = new TestWorld();
        Camera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-1, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 0));
        line.SetPosition(2, new Vector3(1, 0, 0));
        line.startWidth = line.endWidth = 0.2f;
        line.startColor = line.endColor = new Color(1, 0, 0, 1);
        t.Frames(1);
        var c = Line(t);
        // Three points make two segments of two triangles each.
        Assert.Equal(4, c.Triangles);
        // 2 units long, 0.2 wide, centred on the 450 x 800 screen at 100 pixels a unit.
        Assert.Equal(new RectF(125, 390, 200, 20), c.Bounds);
        Assert.Equal(new Color32(255, 0, 0), c.Color);
    }

    [Fact]
    public void Local_space_points_follow_the_object_and_a_loop_closes_the_line()
    {
        using var t = new TestWorld();
        Camera();
        var go = new GameObject("line");
        go.transform.position = new Vector3(1, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0) });
        line.loop = true;
        line.startWidth = line.endWidth = 0.1f;
        t.Frames(1);
        var c = Line(t);
        // Closing the loop adds a third segment, from the last point to the first: 3 x 2
        // triangles.
        Assert.Equal(6, c.Triangles);
        // Object at (1, 1): the points span screen x 325..375 and y 250..300, plus half the width
        // (5 pixels), more at the sharp corners, whose joins reach out to twice that.
        Assert.InRange(c.Bounds.x, 314, 321);
        Assert.InRange(c.Bounds.xMax, 379, 386);
        Assert.InRange(c.Bounds.y, 239, 246);
        Assert.InRange(c.Bounds.yMax, 304, 311);
    }

    [Fact]
    public void Position_count_keeps_points_and_bad_indices_are_reported()
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        // Held in a variable so that the finally block removes this same delegate from the static
        // event, even when an assertion throws.
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        Application.logMessageReceived += onLog;
        try
        {
            var line = new GameObject("line").AddComponent<LineRenderer>();
            Assert.Equal(2, line.positionCount);
            line.SetPosition(1, new Vector3(3, 4, 5));
            line.positionCount = 5;
            Assert.Equal(new Vector3(3, 4, 5), line.GetPosition(1));
            Assert.Equal(Vector3.Zero, line.GetPosition(4));
            // With five points the valid indices are 0 to 4, so 5 is just past the end and -1 just
            // before the start. Each call logs one error and does not throw.
            line.SetPosition(5, Vector3.One);
            line.GetPosition(-1);
            Assert.Equal(2, errors.Count);
            // A single point has no segment to draw. The camera is added so that its absence
            // cannot explain the missing triangles.
            line.positionCount = 1;
            Camera();
            t.Frames(1);
            Assert.DoesNotContain(t.Backend.HeadlessRenderer.Commands, c => c.Kind == DrawKind.Triangles);
        }
        finally { Application.logMessageReceived -= onLog; }
    }
}
