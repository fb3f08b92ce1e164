/*
 * Exercises the UI tree from package to screen: building components from descriptions, refusing
 * broken ones, relations between objects, resizing and scaling of the root, drawing order,
 * disposal and the progress bar. Each test opens its own UiTestHost first, because packages, stage
 * and root are reached through static members. Several build the "Panel" component of the shared
 * fixture package, and their expected numbers come from its layout on the 750 × 1334 default
 * screen. Relations pass on changes of size, not sizes, so the order of SetSize and AddRelation
 * matters throughout.
 */
using System.Numerics;

namespace Wendmoor.UI.Tests;

[Collection("ui")]
public sealed class TreeAndLayoutTests
{
    [Fact]
    public void Package_components_build_with_named_typed_children()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var panel = UiPackage.CreateObject("Test", "Panel") as UiComponent;
        // Catches both a null result and an object that is no UiComponent, since the cast above
        // turns either into null.
        Assert.NotNull(panel);
        Assert.IsType<UiButton>(panel!.GetChild("ok"));
        Assert.Equal("Go", panel.GetChild("ok")!.asButton!.title);
        var msg = panel.GetChild<UiTextField>("msg")!;
        Assert.Equal("hello", msg.text);
        // A text box of the layout keeps its size (it does not shrink to its text).
        Assert.Equal(new System.Numerics.Vector2(300, 40), msg.size);
        Assert.IsType<UiProgressBar>(panel.GetChild("bar"));
        // No frame has run yet, so the loader must have its texture as soon as the component is
        // created.
        Assert.NotNull(panel.GetChild<UiLoader>("pic")!.texture);
        Assert.Same(panel.GetChild("grp"), panel.GetChild("g1")!.group);
        Assert.Null(panel.GetChild("nope"));
        // Covers the lookup of "nope" as well: asking for a missing child gives null without
        // logging an error.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Unknown_package_or_component_gives_null_and_an_error()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        Assert.Null(UiPackage.CreateObject("Nope", "Panel"));
        Assert.Null(UiPackage.CreateObject("Test", "Nope"));
        // One error for each failed call, the missing package and the missing component.
        Assert.Equal(2, t.Errors.Count);
    }

    /// <summary>
    /// The cases in turn: text that is no JSON, no components, a format number other than 1, an
    /// image path that climbs out of its folder, and a key given twice, at the top and inside a
    /// component.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "format": 1, "name": "Test" }""")]
    [InlineData("""{ "format": 9, "name": "Test", "components": { "A": {} } }""")]
    [InlineData("""{ "format": 1, "name": "Test", "images": { "x": { "file": "../../etc/passwd" } }, "components": { "A": {} } }""")]
    [InlineData("""{ "format": 1, "name": "A", "name": "B", "components": { "A": {} } }""")]
    [InlineData("""{ "format": 1, "name": "Test", "components": { "A": { "x": 1, "x": 2 } } }""")]
    public void Broken_descriptions_are_refused_with_an_error(string json)
    {
        using var t = new UiTestHost();
        var pkg = UiPackage.AddPackage("UI/Test", (string n, string e, UiResourceType ty, out DestroyMethod dm) => { dm = DestroyMethod.None; return json; });
        Assert.Null(pkg);
        Assert.Single(t.Errors);
        // The error names the path given to AddPackage, not the name inside the description, which
        // may be unreadable or given twice.
        Assert.Contains("UI package UI/Test", t.Errors[0]);
    }

    [Fact]
    public void Validate_reports_components_that_do_not_build()
    {
        var json = """{ "format": 1, "name": "P", "components": { "A": { "children": [ { "type": "image", "name": "i", "src": "missing" } ] }, "B": { "children": [ { "type": "wobble" } ] } } }""";
        var problems = UiPackage.Validate(json, (string n, string e, UiResourceType ty, out DestroyMethod dm) => { dm = DestroyMethod.None; return null; });
        // Both components are reported, so a failure in A does not end the check before B.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("A:") && p.Contains("missing"));
        Assert.Contains(problems, p => p.StartsWith("B:") && p.Contains("wobble"));
    }

    [Fact]
    public void Full_screen_with_a_size_relation_follows_the_root_and_children_follow_their_relations()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var panel = (UiComponent)UiPackage.CreateObject("Test", "Panel")!;
        t.Root.AddChild(panel);
        // Comes before the relation, which only adds later changes of the root to the panel: the
        // two sizes must agree at the moment they are bound.
        panel.MakeFullScreen();
        panel.AddRelation(t.Root, RelationType.Size);
        var ok = panel.GetChild("ok")!;
        // Centred across: 275 plus half the button's width of 200 is 375, half of 750.
        Assert.Equal(new Vector2(275, 600), ok.xy);

        // A taller screen at the same width: the panel grows by 290, the centred button moves 145 down.
        t.Backend.Resize(750, 1624);
        t.Frames(1);
        Assert.Equal(new Vector2(750, 1624), t.Root.size);
        Assert.Equal(new Vector2(750, 1624), panel.size);
        Assert.Equal(new Vector2(750, 1624), panel.GetChild("back")!.size);
        Assert.Equal(new Vector2(275, 745), ok.xy);
        Assert.Equal(new Vector2(200, 80), ok.size);
    }

    [Fact]
    public void Relations_follow_add_remove_and_dispose_of_either_side()
    {
        using var t = new UiTestHost();
        var a = new UiObject();
        var b = new UiObject();
        var c = new UiObject();
        // Sizes are set before the relations, so these first changes move nothing.
        a.SetSize(100, 100);
        b.SetSize(100, 100);
        c.SetSize(10, 10);
        c.AddRelation(a, RelationType.Width);
        c.AddRelation(a, RelationType.Width); // a repeat adds nothing
        c.AddRelation(a, RelationType.Right_Right);
        c.AddRelation(b, RelationType.Height);
        a.SetSize(110, 100);
        b.SetSize(100, 105);
        // Width 10 + 10, height 10 + 5, x 0 + 10. Had the repeated relation counted, the width
        // would be 30.
        Assert.Equal((20f, 15f, 10f), (c.width, c.height, c.x));

        // One of two relations to a gone: c still follows a through the other.
        c.RemoveRelation(a, RelationType.Width);
        a.SetSize(120, 100);
        // x takes a's further 10 and reaches 20, while the width stays at 20 without its relation.
        Assert.Equal((20f, 20f), (c.width, c.x));
        c.RemoveRelation(a, RelationType.Right_Right);
        a.SetSize(130, 100);
        Assert.Equal((20f, 20f), (c.width, c.x));
        // The one relation left, to b, is followed alone.
        b.SetSize(100, 110);
        Assert.Equal(20f, c.height);

        // Many followers of one target, one of them dropping out while the target is resized.
        var followers = new UiObject[50];
        for (int i = 0; i < followers.Length; i++)
        {
            followers[i] = new UiObject();
            followers[i].AddRelation(a, RelationType.Width);
        }
        // Changes a's set of followers while a is still going through it: follower 3 hears of its
        // new size and unhooks follower 4, whose turn comes next.
        followers[3].onSizeChanged.Add(() => followers[4].RemoveRelations(a));
        a.SetSize(140, 100);
        // The one that dropped out before its turn stays; none after it is skipped.
        for (int i = 0; i < followers.Length; i++) Assert.Equal(i == 4 ? 0f : 10f, followers[i].width);
        a.SetSize(150, 100);
        // The others stand at 20 after two steps of 10; follower 4 never got a width.
        Assert.Equal(0f, followers[4].width);
        Assert.Equal(20f, followers[49].width);

        // Disposing the follower unhooks it from b; disposing a target unhooks its followers.
        c.Dispose();
        b.SetSize(100, 200);
        Assert.Equal(20f, c.height);
        a.Dispose();
        // A follower whose target was disposed can still be bound to another: its 20 from a stay,
        // and b's growth from 100 to 110 makes 30.
        followers[0].AddRelation(b, RelationType.Width);
        b.SetSize(110, 200);
        Assert.Equal(30f, followers[0].width);
    }

    [Fact]
    public void Resize_raises_onStageResized_once_after_the_root_took_the_new_size()
    {
        using var t = new UiTestHost();
        var sizes = new List<Vector2>();
        // Records the root's size inside the listener, so the list shows both how often the event
        // came and whether the root had been resized by then.
        Stage.inst.onStageResized.Add(() => sizes.Add(UiRoot.inst.size));
        t.Frames(3);
        Assert.Empty(sizes);
        t.Backend.Resize(1080, 1920);
        // The frames beyond the first would show an event raised again for the same resize.
        t.Frames(3);
        Assert.Single(sizes);
        // No design resolution applied yet: one design unit is one pixel.
        Assert.Equal(new Vector2(1080, 1920), sizes[0]);
    }

    [Fact]
    public void Content_scaler_fits_the_design_area_and_the_root_maps_screen_points()
    {
        using var t = new UiTestHost(1080, 1920);
        ContentScaler.inst.SetDesignResolution(750, 1334);
        ContentScaler.inst.ApplyChange();
        // The root takes up the scaler's new factor through this call, so it follows ApplyChange.
        t.Root.ApplyContentScaleFactor();
        // The height limits: 1920 / 1334 pixels a unit, so the root is a little wider than 750.
        Assert.Equal(1920f / 1334, t.Root.contentScaleFactor, 4);
        // 1080 / (1920 / 1334) = 750.375, compared to one decimal. The width alone would allow
        // 1.44 pixels a unit, the height about 1.439, and the smaller factor wins.
        Assert.Equal(750.4f, t.Root.width, 1);
        Assert.Equal(1334, t.Root.height, 1);
        var local = t.Root.GlobalToLocal(new Vector2(540, 960));
        // The middle of the screen maps to the middle of the root: 750.375 / 2 = 375.19.
        Assert.Equal(375.2f, local.X, 1);
        Assert.Equal(667f, local.Y, 1);
    }

    [Fact]
    public void Child_index_and_sorting_order_decide_drawing_order()
    {
        using var t = new UiTestHost();
        var com = new UiComponent();
        var a = new UiObject { name = "a" };
        var b = new UiObject { name = "b" };
        var c = new UiObject { name = "c" };
        com.AddChild(a);
        com.AddChild(b);
        com.AddChild(c);
        Assert.Equal(new[] { a, b, c }, com.DrawOrder);
        com.SetChildIndex(c, 0);
        Assert.Equal(new[] { c, a, b }, com.DrawOrder);
        // A sorting order above the others' 0 puts a last, whatever its place among the children
        // was.
        a.sortingOrder = 10;
        Assert.Equal(new[] { c, b, a }, com.DrawOrder);
        // An index past the end is no error: a, already last through its sorting order, is at 2 of
        // 0 to 2.
        com.SetChildIndex(a, 99);
        Assert.Equal(2, com.GetChildIndex(a));
    }

    [Fact]
    public void Dispose_removes_from_the_parent_and_is_safe_twice()
    {
        using var t = new UiTestHost();
        var com = new UiComponent();
        t.Root.AddChild(com);
        var child = new UiImage();
        com.AddChild(child);
        com.Dispose();
        // The second call must neither throw nor take anything more from the root, which is empty
        // after the first.
        com.Dispose();
        Assert.True(child.isDisposed);
        Assert.Equal(0, t.Root.numChildren);
    }

    [Fact]
    public void Progress_bar_widens_its_bar_by_the_value_share()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var panel = (UiComponent)UiPackage.CreateObject("Test", "Panel")!;
        var bar = panel.GetChild<UiProgressBar>("bar")!;
        Assert.Equal(640, bar.barMaxWidth);
        bar.value = 35;
        // 35 of 100 is 0.35, and 0.35 × 640 = 224.
        Assert.Equal(224, bar.bar!.width, 3);
        // A value above the maximum fills the bar and goes no further.
        bar.value = 250;
        Assert.Equal(640, bar.bar!.width, 3);
        bar.value = 0;
        Assert.False(bar.bar!.visible);
        // NaN passes through an ordinary clamp unchanged, so it needs its own check: it counts as
        // an empty bar, with width 0 rather than NaN.
        bar.value = double.NaN;
        Assert.False(bar.bar!.visible);
        Assert.Equal(0, bar.bar.width);
    }
}
