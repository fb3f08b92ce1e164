/*
 * Checks two drawing helpers on the headless engine: a flowing line with arrows on it, and a quad
 * that repeats a texture. The FlowLine tests first call CreateLine, since its other calls do
 * nothing without a line, then read the renderer, the material and the arrow table id2Arrow.
 * Arrows are children of the line's transform, so they follow it and die with it. Moving arrows
 * get their place only when the host runs a frame. Sizes in pixels become world units at 100
 * pixels to one.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Scene;

public sealed class FlowLineTests : IDisposable
{
    private readonly TestWorld _host = new(0.25);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sprite covers a 100 × 50 part of a 200 × 100 texture, starting at its middle. Offset and
    /// size are therefore all 0.5 of the texture, which is the _Rect expected below, and the height
    /// of 50 pixels gives the line width 0.5.
    /// </summary>
    private static Sprite LineSprite() => Sprite.Create(new Texture2D(200, 100), new Rect(100, 50, 100, 50), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Create_line_sets_ends_width_and_shader_properties_from_the_sprite()
    {
        var flow = new FlowLine();
        var sp = LineSprite();
        flow.CreateLine(new Vector2(1, 1), new Vector2(4, 5), sp, 0, 10, 0);

        var line = flow.lineRenderer!;
        Assert.Equal("Line", line.gameObject.name);
        Assert.False(line.useWorldSpace);
        Assert.Equal(ShadowCastingMode.Off, line.shadowCastingMode);
        Assert.False(line.receiveShadows);
        // The points are stored in reverse: index 0 holds the end and index 1 the start.
        Assert.Equal(new Vector3(4, 5, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(1, 1, 0), line.GetPosition(1));
        Assert.Equal(0.5f, line.startWidth, 5);
        Assert.Equal(0.5f, line.endWidth, 5);

        var m = flow.lineMaterial!;
        Assert.Same(m, line.sharedMaterial);
        Assert.Equal(SceneShaders.FlowLine, m.shader);
        Assert.NotNull(Shader.Find(SceneShaders.FlowLine)?.fragmentSource);
        Assert.Same(sp.texture, m.GetTexture("_MainTex"));
        // The length is the distance between the ends: (4 - 1, 5 - 1) = (3, 4), so 5.
        Assert.Equal(5f, m.GetFloat("_Len"), 4);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), m.GetVector("_Rect"));
        Assert.Equal(2f, m.GetFloat("_Speed"), 4); // 1 × 10 / 5
        // The speed is scaled by the same factor 10 / 5 before it reaches the shader, so 3 becomes
        // 6.
        flow.SetSpeed(3);
        Assert.Equal(6f, m.GetFloat("_Speed"), 4);
        flow.SetLineColor(Color.red);
        Assert.Equal(Color.red, m.GetColor("_Color"));

        flow.Destory();
        _host.Frames(1);
        Assert.True(line.IsDestroyed);
        Assert.Null(flow.lineRenderer);
    }

    /// <summary>
    /// The expected x is 10 times the elapsed share of the span, held between 0 and 1. In the first
    /// row that is (4 + 0.25) / 8 = 0.53125, so 5.3125.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 4, 5.3125f)] // after one more frame of 0.25 s: 4.25 of 8 s
    [InlineData(0, 8, 20, 10f)]  // already past the end: at the end
    [InlineData(4, 8, 0, 0f)]    // before the start: at the start
    [InlineData(5, 5, 5, 10f)]   // no travel time: at the end
    public void Moving_arrows_travel_from_start_to_end_over_the_time_span(int startTime, int endTime, int curTime, float expectedX)
    {
        var flow = new FlowLine();
        flow.CreateLine(Vector2.Zero, new Vector2(10, 0), LineSprite(), startTime, endTime, curTime);
        int id = flow.AddMoveArrow(LineSprite(), autoAngle: false);
        var arrow = flow.id2Arrow[id];
        // A moving arrow stays inactive until a frame has worked out its position.
        Assert.False(arrow.gameObject.activeSelf);
        Assert.Contains(arrow, flow.moveArrowList);

        _host.Frames(1);
        Assert.True(arrow.gameObject.activeSelf);
        Assert.Equal(expectedX, arrow.transform.localPosition.X, 4);
        Assert.Equal(0f, arrow.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Arrows_take_layer_and_order_turn_along_the_line_and_survive_a_replaced_line()
    {
        var flow = new FlowLine();
        flow.CreateLine(Vector2.Zero, new Vector2(0, 3), LineSprite(), 0, 1, 0);
        // Order and layer are set before the arrow exists, so this shows that a new arrow takes
        // them from the line. Its order is one higher, 10 + 1 = 11, which draws it over the line.
        flow.SetOrder(10);
        flow.SetLayer(5);
        int deco = flow.AddArrow(new Vector3(0, 1, 0), LineSprite(), autoAngle: true);
        var arrow = flow.id2Arrow[deco];
        // Ids start at 1, which leaves 0 free as the result of an add that failed for want of a
        // line.
        Assert.Equal(1, deco);
        Assert.Equal(11, arrow.sortingOrder);
        Assert.Equal(5, arrow.gameObject.layer);
        Assert.Same(flow.lineRenderer!.transform, arrow.transform.parent);
        // The line runs straight up from (0, 0) to (0, 3), hence 90 degrees.
        Assert.Equal(90f, arrow.transform.localEulerAngles.Z, 3);

        flow.SetOrder(20);
        Assert.Equal((20, 21), (flow.lineRenderer.sortingOrder, arrow.sortingOrder));
        flow.ChangeArrowPos(deco, new Vector3(0, 2, 0));
        flow.ChangeDecoFlipX(deco, true);
        flow.SetArrowColor(deco, Color.green);
        Assert.Equal((new Vector3(0, 2, 0), true, Color.green), (arrow.transform.localPosition, arrow.flipX, arrow.color));
        flow.ChangeArrowPos(99, Vector3.One); // an unknown id is ignored

        int moving = flow.AddMoveArrow(LineSprite(), false);
        // A second CreateLine replaces the line and its child arrows are destroyed with it, but
        // their table entries stay and ids go on counting: 1 and 2 are used, so the next is 3.
        flow.CreateLine(Vector2.Zero, new Vector2(4, 0), LineSprite(), 0, 1, 1);
        int next = flow.AddMoveArrow(LineSprite(), false);
        Assert.Equal(3, next);
        _host.Frames(2);
        Assert.True(arrow.IsDestroyed);
        Assert.True(flow.id2Arrow.ContainsKey(moving), "entries of the replaced line stay");
        // The current time 1 is already the end of the span 0 to 1, so the arrow stands at the
        // end, x = 4.
        Assert.Equal(4f, flow.id2Arrow[next].transform.localPosition.X, 4);
        // These two calls meet entries whose renderers are already destroyed and must pass over
        // them without logging an error.
        flow.SetOrder(1);
        flow.ChangeDecoFlipX(deco, false);
        Assert.Empty(_host.Errors);

        flow.RemoveArrow(next);
        Assert.False(flow.id2Arrow.ContainsKey(next));
        Assert.DoesNotContain(flow.moveArrowList, r => r.gameObject.name == "arrow" && !r.IsDestroyed);
    }

    [Fact]
    public void Calls_that_need_a_line_report_an_assertion_and_do_nothing_without_one()
    {
        var flow = new FlowLine();
        flow.SetSpeed(2);
        Assert.Equal(0, flow.AddArrow(Vector3.Zero, LineSprite(), true));
        Assert.Equal(0, flow.AddMoveArrow(LineSprite(), true));
        flow.SetParent(new GameObject("p").transform);
        flow.SetLocalPosition(Vector3.One);
        flow.SetLineColor(Color.red);
        flow.Destory();
        // Seven calls are made and five assertions are counted, so two of the calls return without
        // a report.
        Assert.Equal(5, _host.Lines.Count(l => l.Type == LogType.Assert && l.Text.Contains("FlowLine call create first!")));
        Assert.Empty(flow.id2Arrow);
    }

    [Fact]
    public void Set_parent_puts_the_line_at_the_parents_origin_unscaled()
    {
        var flow = new FlowLine();
        flow.CreateLine(Vector2.Zero, Vector2.One, LineSprite(), 0, 1, 0);
        var parent = new GameObject("map");
        parent.transform.position = new Vector3(3, 4, 0);
        // The odd scale is set first to show that SetParent resets it to one, along with the local
        // position. The world position is then the parent's own, (3, 4, 0).
        flow.lineRenderer!.transform.localScale = new Vector3(2, 2, 2);
        flow.SetParent(parent.transform);
        Assert.Same(parent.transform, flow.lineRenderer.transform.parent);
        Assert.Equal(new Vector3(3, 4, 0), flow.lineRenderer.transform.position);
        Assert.Equal(Vector3.One, flow.lineRenderer.transform.localScale);
        flow.SetLocalPosition(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(4, 4, 0), flow.lineRenderer.transform.position);
    }

    [Fact]
    public void Repeat_texture_quad_is_sized_by_its_repeats_and_placed_by_its_top_left_corner()
    {
        var tex = new Texture2D(64, 32);
        // 3 repeats of 64 pixels and 2 of 32 give 192 × 64 pixels, or 1.92 × 0.64 units.
        var quad = new RepeatTexRender(tex, 3, 2);
        var go = quad.go!;
        Assert.Equal("RepeatTex", go.name);
        Assert.Null(go.GetComponent<Collider>());
        Assert.Equal((LightProbeUsage.Off, ReflectionProbeUsage.Off, ShadowCastingMode.Off, false),
            (quad.renderer!.lightProbeUsage, quad.renderer.reflectionProbeUsage, quad.renderer.shadowCastingMode, quad.renderer.receiveShadows));
        Assert.Equal((192, 64), (quad.width, quad.height));
        Assert.Equal(1.92f, go.transform.localScale.X, 4);
        Assert.Equal(0.64f, go.transform.localScale.Y, 4);
        Assert.Equal(SceneShaders.RepeatTex, quad.material!.shader);
        Assert.Same(tex, quad.material.GetTexture("_MainTex"));
        Assert.Equal((3f, 2f), (quad.material.GetFloat("_RepeatX"), quad.material.GetFloat("_RepeatY")));

        // The quad is placed by its centre, so a top left corner at the origin means a shift of
        // half the size: 1.92 / 2 = 0.96 right and 0.64 / 2 = 0.32 down.
        quad.SetPosition(Vector3.Zero);
        Assert.Equal(0.96f, go.transform.localPosition.X, 4);
        Assert.Equal(-0.32f, go.transform.localPosition.Y, 4);

        var parent = new GameObject("ground");
        parent.transform.localScale = new Vector3(2, 2, 1);
        // Local scale and position are kept under the new parent, so the quad takes on the
        // parent's scale of 2 in world space.
        quad.SetParent(parent.transform);
        Assert.Same(parent.transform, go.transform.parent);
        Assert.Equal(1.92f, go.transform.localScale.X, 4);
        Assert.Equal(0.96f, go.transform.localPosition.X, 4);
        quad.SetLayer(3);
        quad.SetOrder(7);
        Assert.Equal((3, 7), (go.layer, quad.renderer.sortingOrder));

        quad.Destroy();
        _host.Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.Null(quad.go);
    }
}
