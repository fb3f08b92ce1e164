/*
 * Checks the path from world positions to recorded draw commands: camera conversions, draw order,
 * culling, sprite flipping and text placement. Each test opens a TestWorld, builds a camera with
 * MakeCamera and, where drawing matters, adds renderers, runs one frame and filters the headless
 * renderer's commands by kind. Expected numbers rest on a 450 x 800 screen at 100 pixels a unit
 * with the world origin at its centre, (225, 400), unless the camera is moved. Command bounds
 * count y downwards from the top, while WorldToScreenPoint counts it upwards.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class SceneRenderingTests
{
    /// <summary>
    /// Puts the camera 10 units back on z, looking at the z = 0 plane, so objects with a larger z
    /// are farther away.
    /// </summary>
    private static Camera MakeCamera(bool ortho = true)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.SetPixelPerfect();
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_conversions_invert_each_other(bool ortho)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(ortho);
        cam.transform.position = new Vector3(1.5f, -2f, -10);
        // The points lie at two depths, 10 and 15 units from the camera. The way back gets only
        // the screen point, so that point must carry the depth as well for z to be recovered, in
        // perspective too.
        foreach (var world in new[] { new Vector3(1.5f, -2f, 0), new Vector3(3, 1, 0), new Vector3(-2, 4, 5) })
        {
            var s = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {s} -> {back}");
        }
        // The camera's own x/y is the screen centre (450 x 800 headless screen).
        var centre = cam.WorldToScreenPoint(new Vector3(1.5f, -2f, 0));
        Assert.Equal(225f, centre.X, 3);
        Assert.Equal(400f, centre.Y, 3);
    }

    [Fact]
    public void Pixel_perfect_orthographic_camera_shows_100_pixels_per_unit()
    {
        using var t = new TestWorld();
        var cam = MakeCamera();
        // Half the screen height in units: 800 / 2 / 100 = 4.
        Assert.Equal(4f, cam.orthographicSize);
        var a = cam.WorldToScreenPoint(Vector3.Zero);
        var b = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.Equal(new Vector2(100, 100), new Vector2(b.X - a.X, b.Y - a.Y));
        var vp = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, vp.X, 4);
        Assert.Equal(0.5f, vp.Y, 4);
    }

    [Fact]
    public void Sprites_draw_sorted_by_layer_then_order_then_distance_at_their_screen_rectangle()
    {
        using var t = new TestWorld();
        MakeCamera();
        // Layers draw in the order given here, so Background comes before Actors whatever the
        // sorting orders are.
        SortingLayer.Define("Background", "Actors");
        var tex = new Texture2D(50, 20);
        SpriteRenderer Add(string name, string layer, int order, float z)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Create(tex);
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            r.transform.position = new Vector3(0, 0, z);
            return r;
        }
        // The values set the sort keys against each other: bg has the highest order but the lowest
        // layer, and top is the farthest away but has a higher order than near and far.
        var near = Add("near", "Actors", 0, 0);
        var far = Add("far", "Actors", 0, 5);
        var top = Add("top", "Actors", 3, 9);
        var bg = Add("bg", "Background", 100, 0);
        // Moving near sideways makes it recognisable by its x while its z, and so its distance,
        // stays the same. A 50 px sprite at x 0 starts at 225 - 25 = 200, so subtracting 200 below
        // gives 0 for the unmoved sprites and 100 for near.
        near.transform.position = new Vector3(1, 0.5f, 0);
        t.Frames(1);
        var draws = t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Triangles);
        Assert.Equal(4, draws.Count);
        // bg (Background layer) first, then far before near (same order, farther first), then top.
        Assert.Equal(new[] { 0f, 0f, 100f, 0f }, new[] { draws[0].Bounds.x - 200, draws[1].Bounds.x - 200, draws[2].Bounds.x - 200, draws[3].Bounds.x - 200 });
        // A 50x20 sprite centred at world (1, 0.5): screen x 300..350, y (top-left origin) 340..360.
        Assert.Equal(new RectF(300, 340, 50, 20), draws[2].Bounds);
        Assert.True(near.isVisible && bg.isVisible);
    }

    [Fact]
    public void Flip_and_culling_mask_and_offscreen_sprites()
    {
        using var t = new TestWorld();
        var cam = MakeCamera();
        var tex = new Texture2D(10, 10);
        var hidden = new GameObject("hidden") { layer = 5 }.AddComponent<SpriteRenderer>();
        hidden.sprite = Sprite.Create(tex);
        // Clears only bit 5, the layer of the hidden sprite, and leaves the other layers visible.
        cam.cullingMask = ~(1 << 5);
        var away = new GameObject("away").AddComponent<SpriteRenderer>();
        away.sprite = Sprite.Create(tex);
        // 100 units are 10000 pixels to the right, far outside the 450 pixel wide screen.
        away.transform.position = new Vector3(100, 0, 0);
        // Pivot at the left edge: flipping mirrors the sprite to the left of its position.
        var flipped = new GameObject("flipped").AddComponent<SpriteRenderer>();
        flipped.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0, 0.5f));
        flipped.flipX = true;
        t.Frames(1);
        var draws = t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Triangles);
        // One command left means that both the masked and the offscreen sprite were skipped, so
        // the rectangle below belongs to the flipped one.
        Assert.Single(draws);
        // Unflipped, the sprite would cover x 225..235; mirrored about its pivot it covers
        // 215..225. The pivot is halfway up, so y runs from 400 - 5 to 400 + 5.
        Assert.Equal(new RectF(215, 395, 10, 10), draws[0].Bounds);
        Assert.False(hidden.isVisible);
    }

    [Fact]
    public void Text_mesh_is_placed_by_its_anchor()
    {
        using var t = new TestWorld();
        MakeCamera();
        var text = new GameObject("t").AddComponent<TextMesh>();
        text.text = "abcd\nab";
        text.fontSize = 20;
        text.anchor = TextAnchor.LowerRight;
        text.alignment = TextAlignment.Right;
        t.Frames(1);
        var lines = t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Text);
        // Each line of the text becomes a command of its own, in reading order.
        Assert.Equal(2, lines.Count);
        // Headless text is 0.5 em + spacing (2 px) a character: "abcd" is 48 px wide, the block 40 px high.
        Assert.Equal(new RectF(225 - 48, 400 - 40, 48, 20), lines[0].Bounds);
        // The shorter "ab" is 2 x 12 = 24 px wide. Right alignment makes it end at x 225 like the
        // first line, so it starts 24 px before that.
        Assert.Equal(225 - 24, lines[1].Bounds.x);
    }

    [Fact]
    public void A_custom_sort_axis_draws_larger_positions_along_it_first()
    {
        using var t = new TestWorld();
        var cam = MakeCamera();
        cam.transparencySortMode = TransparencySortMode.CustomAxis;
        cam.transparencySortAxis = new Vector3(0, 1, -1);
        // Along (0, 1, -1): high 1, a 0.5, b 0, low -1.
        var placed = new (float x, Vector3 pos)[] { (-1, new(-1, -1, 0)), (1, new(1, 1, 0)), (0.5f, new(0.5f, 0, -0.5f)), (0, new(0, 0, 0)) };
        // The sprites are created in the order -1, 1, 0.5, 0, which differs from the expected one,
        // so creation order alone cannot pass the test.
        foreach (var (_, pos) in placed)
        {
            var sr = new GameObject("s").AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(new Texture2D(4, 4));
            sr.transform.position = pos;
        }
        t.Frames(1);
        // Turns each rectangle's centre back into a world x, which identifies the sprite. The one
        // at x 1 is 4 px wide and starts at 323: (323 + 2 - 225) / 100 = 1.
        var xs = t.Backend.HeadlessRenderer.Commands.Where(c => c.Kind == DrawKind.Triangles)
            .Select(c => (c.Bounds.x + c.Bounds.width / 2 - 225) / 100).ToArray();
        Assert.Equal(new float[] { 1, 0.5f, 0, -1 }, xs);
    }
}
