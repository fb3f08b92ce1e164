/*
 * Checks how touches and the mouse find a UI object and what they do to it. Some tests ask
 * Root.HitTestScreen directly about a point; the others press, move and release through
 * UiTestHost, or set the engine's mouse state and run a frame, then look at Stage.inst and click
 * counters. Coordinates are worked out from positions, sizes, scales and pivots, so changing a
 * layout number here or in the Panel package moves the points that must hit.
 */
namespace Wendmoor.UI.Tests;

[Collection("ui")]
public sealed class InputTests
{
    /// <summary>
    /// The lower image covers 100 to 300 on both axes and the upper 200 to 400, so 250 lies in
    /// both, 150 only in the lower and 50 in neither. Adding upper last draws it on top.
    /// </summary>
    private static (UiImage lower, UiImage upper) TwoOverlapping(UiTestHost t)
    {
        var lower = new UiImage { name = "lower", touchable = true };
        lower.SetXY(100, 100);
        lower.SetSize(200, 200);
        var upper = new UiImage { name = "upper", touchable = true };
        upper.SetXY(200, 200);
        upper.SetSize(200, 200);
        t.Root.AddChild(lower);
        t.Root.AddChild(upper);
        return (lower, upper);
    }

    [Fact]
    public void Hit_testing_takes_the_topmost_in_drawing_order()
    {
        using var t = new UiTestHost();
        var (lower, upper) = TwoOverlapping(t);
        Assert.Same(upper, t.Root.HitTestScreen(250, 250));
        Assert.Same(lower, t.Root.HitTestScreen(150, 150));
        Assert.Null(t.Root.HitTestScreen(50, 50));

        // A higher sorting order beats the order of adding. After that each change takes the
        // current top image out of the test, so the hit falls to the next and finally to nothing.
        lower.sortingOrder = 1;
        Assert.Same(lower, t.Root.HitTestScreen(250, 250));
        lower.touchable = false;
        Assert.Same(upper, t.Root.HitTestScreen(250, 250));
        upper.visible = false;
        Assert.Null(t.Root.HitTestScreen(250, 250));
    }

    [Fact]
    public void Hit_tests_follow_children_outside_their_parent_through_moves_resizes_scales_and_removal()
    {
        using var t = new UiTestHost();
        var panel = new UiComponent { name = "panel" };
        panel.SetXY(100, 100);
        panel.SetSize(50, 50);
        t.Root.AddChild(panel);
        var far = new UiButton { name = "far" };
        far.SetXY(200, 0);
        far.SetSize(40, 40);
        panel.AddChild(far);
        // On screen far spans 300 to 340 by 100 to 140, wholly outside the 50 by 50 panel. The
        // panel has nothing touchable at (120, 120), so that point gives null.
        Assert.Same(far, t.Root.HitTestScreen(310, 110));
        Assert.Null(t.Root.HitTestScreen(120, 120));

        far.SetXY(-100, 0);
        Assert.Same(far, t.Root.HitTestScreen(10, 110));
        Assert.Null(t.Root.HitTestScreen(310, 110));
        panel.RemoveChild(far);
        Assert.Null(t.Root.HitTestScreen(10, 110));

        var inner = new UiComponent { name = "inner" };
        inner.SetXY(0, 300);
        panel.AddChild(inner);
        var deep = new UiButton { name = "deep" };
        deep.SetSize(10, 10);
        inner.AddChild(deep);
        Assert.Same(deep, t.Root.HitTestScreen(105, 405));
        Assert.Null(t.Root.HitTestScreen(150, 405));
        deep.SetSize(100, 10);
        Assert.Same(deep, t.Root.HitTestScreen(150, 405));
        // The pivot is a fraction of the size, so inner needs a width before it counts. Scaled 2x
        // about its left end, deep reaches from 100 to 300 and takes x 250.
        inner.SetSize(100, 10);
        inner.SetScale(2, 2);
        Assert.Same(deep, t.Root.HitTestScreen(250, 415));
        inner.SetPivot(1, 0);
        // Scaled 2x about its right end: the component now covers 0..200 left of x 200.
        Assert.Same(deep, t.Root.HitTestScreen(10, 405));

        inner.RemoveChild(deep);
        Assert.Null(t.Root.HitTestScreen(10, 405));
        inner.AddChild(deep);
        Assert.Same(deep, t.Root.HitTestScreen(10, 405));
    }

    [Fact]
    public void Hidden_group_hides_its_members_from_touches()
    {
        using var t = new UiTestHost();
        var (lower, upper) = TwoOverlapping(t);
        var g = new UiGroup { name = "g" };
        t.Root.AddChild(g);
        upper.group = g;
        Assert.Same(upper, t.Root.HitTestScreen(250, 250));
        // The group is not the parent of upper, which stays a child of the root; hiding it acts
        // through internalVisible.
        g.visible = false;
        Assert.False(upper.internalVisible);
        Assert.Same(lower, t.Root.HitTestScreen(250, 250));
    }

    [Fact]
    public void Scaled_objects_hit_in_their_scaled_rectangle()
    {
        using var t = new UiTestHost();
        var img = new UiImage { touchable = true };
        img.SetSize(100, 100);
        img.SetXY(100, 100);
        img.SetPivot(0.5f, 0.5f);
        img.SetScale(2, 2);
        t.Root.AddChild(img);
        // Scaled about its centre at 150, the image covers 50 to 250, so 60 hits although the
        // unscaled rectangle starts at 100.
        Assert.Same(img, t.Root.HitTestScreen(60, 60));
        Assert.Null(t.Root.HitTestScreen(40, 40));
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_with_the_pressed_look_in_between()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var panel = (UiComponent)UiPackage.CreateObject("Test", "Panel")!;
        t.Root.AddChild(panel);
        var ok = panel.GetChild<UiButton>("ok")!;
        int clicks = 0, panelClicks = 0;
        ok.onClick.Add(() => clicks++);
        panel.onClick.Add(() => panelClicks++);

        // The button is 200 by 80 at (275, 600), so (375, 640) is its centre.
        t.Press(375, 640);
        Assert.True(ok.pressed);
        Assert.True(ok.scaleX < 1);
        Assert.Same(ok, FindButton(Stage.inst.touchTarget));
        t.Release(375, 640);
        Assert.False(ok.pressed);
        Assert.Equal(1f, ok.scaleX);
        Assert.Equal(1, clicks);
        Assert.Equal(1, panelClicks);
    }

    [Fact]
    public void Releasing_outside_the_button_does_not_click()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var panel = (UiComponent)UiPackage.CreateObject("Test", "Panel")!;
        t.Root.AddChild(panel);
        var ok = panel.GetChild<UiButton>("ok")!;
        int clicks = 0;
        ok.onClick.Add(() => clicks++);
        t.Press(375, 640);
        t.Move(50, 50);
        Assert.False(ok.pressed);
        t.Release(50, 50);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Over_UI_and_touch_target_follow_the_touch()
    {
        using var t = new UiTestHost();
        var (_, upper) = TwoOverlapping(t);
        t.Press(250, 250);
        Assert.True(Stage.inst.isTouchOnUI);
        Assert.Same(upper.displayObject, Stage.inst.touchTarget);
        t.Move(600, 900);
        Assert.False(Stage.inst.isTouchOnUI);
        Assert.Null(Stage.inst.touchTarget);
        t.Release(600, 900);
    }

    [Fact]
    public void The_mouse_drives_the_same_path_as_touches()
    {
        using var t = new UiTestHost();
        var (_, upper) = TwoOverlapping(t);
        int clicks = 0;
        upper.onClick.Add(() => clicks++);
        var input = Wendmoor.Engine.Input.State;
        input.MousePosition = new System.Numerics.Vector2(250, 250);
        input.MouseLeftHeld = true;
        // A frame must run between press and release, or the stage would meet only the final
        // state, with no press in it.
        t.Frames(1);
        Assert.True(Stage.inst.isTouchOnUI);
        input.MouseLeftHeld = false;
        t.Frames(1);
        Assert.Equal(1, clicks);
        input.MousePosition = new System.Numerics.Vector2(700, 1300);
        t.Frames(1);
        Assert.False(Stage.inst.isTouchOnUI);
    }

    [Fact]
    public void A_disposed_target_is_forgotten()
    {
        using var t = new UiTestHost();
        var (_, upper) = TwoOverlapping(t);
        int clicks = 0;
        upper.onClick.Add(() => clicks++);
        t.Press(250, 250);
        upper.Dispose();
        // Checked with no frame in between: disposing clears the target at once, and the later
        // release has nothing to click.
        Assert.Null(Stage.inst.touchTarget);
        t.Release(250, 250);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Climbs from the touched object through its parents, since a touch may land on a child of the
    /// button; null when there is no button on the way up.
    /// </summary>
    private static UiButton? FindButton(UiObject? o)
    {
        for (; o != null; o = o.parent) if (o is UiButton b) return b;
        return null;
    }
}
