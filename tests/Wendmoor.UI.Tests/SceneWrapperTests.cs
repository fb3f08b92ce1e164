/*
 * Checks how SceneObjectWrapper shows a scene object at the place of a UiGraph. SquareSprite makes
 * the object to wrap, a test hands it to a wrapper attached to a graph, and after a frame
 * Triangles reads back what the headless renderer was told to draw. The tests cover position and
 * visibility, who owns the wrapped object when the target changes or the graph is disposed, and
 * the swap of materials while it is wrapped.
 */
using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.UI.Tests;

[Collection("ui")]
public sealed class SceneWrapperTests
{
    /// <summary>
    /// Opaque white, 100 by 100 pixels. At scale 1 it is one world unit wide, so the tests scale it
    /// by 100 to get a quad of 100 UI units.
    /// </summary>
    private static GameObject SquareSprite(string name)
    {
        var px = new byte[100 * 100 * 4];
        Array.Fill(px, (byte)255);
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.FromRgba(100, 100, px, name));
        return go;
    }

    /// <summary>
    /// The tests run frames first and expect a single quad after several of them, so they count on
    /// Commands holding the latest frame alone.
    /// </summary>
    private static List<DrawCommand> Triangles(UiTestHost t) =>
        t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Triangles);

    [Fact]
    public void A_wrapped_scene_object_draws_at_its_graph_and_not_in_the_scene()
    {
        using var t = new UiTestHost();
        // This camera looks at the origin, where the model starts: if the scene still drew the
        // wrapped model, a second quad would break the Assert.Single below.
        var sceneCam = new GameObject("Main Camera").AddComponent<Camera>();
        sceneCam.transform.position = new Vector3(0, 0, -10);
        sceneCam.SetPixelPerfect();
        var model = SquareSprite("model");
        model.transform.localScale = new Vector3(100, 100, 1);

        var graph = new UiGraph();
        graph.SetXY(200, 300);
        graph.SetSize(100, 100);
        t.Root.AddChild(graph);
        var wrapper = new SceneObjectWrapper();
        graph.SetNativeObject(wrapper);
        wrapper.SetWrapTarget(model, false);
        Assert.Same(wrapper.holder!.transform, model.transform.parent);
        t.Frames(1);

        // One quad only, from the UI pass: 100 units square around the graph's top-left corner.
        var quad = Assert.Single(Triangles(t));
        // The sprite is centred on the graph's corner: 200 - 50 = 150 across and 300 - 50 = 250
        // down.
        Assert.Equal(150, quad.Bounds.x, 1);
        Assert.Equal(250, quad.Bounds.y, 1);
        Assert.Equal(100, quad.Bounds.width, 1);
        Assert.Equal(100, quad.Bounds.height, 1);

        // The graph moves, the picture follows; the object's own local position offsets it (y up).
        graph.SetXY(400, 600);
        // Up in the scene is less y in the UI: 600 - 50 for half the quad - 50 for the offset =
        // 500.
        model.transform.localPosition = new Vector3(0, 50, 0);
        t.Frames(1);
        quad = Assert.Single(Triangles(t));
        Assert.Equal(350, quad.Bounds.x, 1);
        Assert.Equal(500, quad.Bounds.y, 1);

        // Hidden graph, nothing drawn.
        graph.visible = false;
        t.Frames(1);
        Assert.Empty(Triangles(t));
    }

    [Fact]
    public void A_new_target_releases_the_old_one_and_disposing_the_graph_destroys_the_holder()
    {
        using var t = new UiTestHost();
        var first = SquareSprite("first");
        var second = SquareSprite("second");
        var graph = new UiGraph();
        t.Root.AddChild(graph);
        var wrapper = new SceneObjectWrapper(first);
        graph.SetNativeObject(wrapper);
        wrapper.SetWrapTarget(second, true);
        Assert.Null(first.transform.parent);
        Assert.False(first.IsDestroyed);
        Assert.True(wrapper.cloneMaterial);
        // Taken before the graph is disposed, to be looked at afterwards.
        var holder = wrapper.holder!;

        graph.Dispose();
        // The frame lets destruction that is carried out during a frame happen before the checks.
        t.Frames(1);
        Assert.True(wrapper.isDisposed);
        Assert.True(holder.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_wrapped_object_fades_with_the_ui_and_draws_with_material_copies_only_while_wrapped()
    {
        using var t = new UiTestHost();
        var model = SquareSprite("model");
        model.transform.localScale = new Vector3(100, 100, 1);
        var shared = new Material("Scene/Model");
        var part = new GameObject("part");
        part.transform.SetParent(model.transform, false);
        // The filter gets no mesh, so this part adds no triangles and the sprite's quad stays the
        // single one.
        part.AddComponent<MeshFilter>();
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.sharedMaterial = shared;
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        other.sharedMaterial = shared;

        var graph = new UiGraph();
        graph.SetXY(200, 300);
        graph.SetSize(100, 100);
        var panel = new UiComponent();
        panel.AddChild(graph);
        t.Root.AddChild(panel);
        var wrapper = new SceneObjectWrapper();
        graph.SetNativeObject(wrapper);
        wrapper.SetWrapTarget(model, true);
        // Kept in a local because ClearTarget puts the shared material back on the renderer, while
        // the copy's end is checked later.
        var copy = mesh.sharedMaterial!;
        Assert.NotSame(shared, copy);
        Assert.Same(shared, other.sharedMaterial);       // other users of the material keep it
        Assert.Equal(shared.shader, copy.shader);

        panel.alpha = 0.5f;                               // a parent's alpha reaches the wrapped picture
        t.Frames(1);
        // Half of 255 is 127.5, which rounds to 128.
        Assert.Equal(128, Assert.Single(Triangles(t)).Color.a);
        panel.alpha = 1f;
        t.Frames(1);
        Assert.Equal(255, Assert.Single(Triangles(t)).Color.a);

        wrapper.ClearTarget();
        Assert.Same(shared, mesh.sharedMaterial);
        t.Frames(1);
        Assert.True(copy.IsDestroyed);
        wrapper.SetWrapTarget(model, false);             // no cloning asked: the shared one draws
        Assert.Same(shared, mesh.sharedMaterial);
    }
}
