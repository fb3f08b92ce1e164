/*
 * Injects mouse input between frames and checks what components see in the frames that follow.
 * TouchLog writes one entry per Update and ButtonProbe counts GUI button hits, so each test
 * injects, steps the TestWorld and compares the result. Setup entries are cleared before the
 * injection under test.
 */
using System.Numerics;

namespace Wendmoor.Engine.Tests.Controls;


/// <summary>A press and release of the mouse button between two frames is a click, not nothing.</summary>
[Collection("engine")]
public sealed class MouseLatchTests
{
    private sealed class TouchLog : Component
    {
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            var s = Input.touchCount == 0 ? "-" : $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.X},{Input.GetTouch(0).position.Y}";
            seen.Add(s + (Input.GetMouseButton(0) ? " held" : ""));
        }
    }

    [Fact]
    public void A_click_inside_one_frame_begins_a_touch_and_ends_it_in_the_next_frame()
    {
        using var t = new TestWorld();
        var log = new GameObject("log").AddComponent<TouchLog>();
        t.Frames(1);
        log.seen.Clear();

        Input.InjectMouseClick(new Vector2(30, 40));
        t.Frames(3);

        // Injected positions count y from the top and touches from the bottom, so 40 becomes h -
        // 40.
        int h = t.Backend.ScreenHeight;
        Assert.Equal([$"Began@30,{h - 40} held", $"Ended@30,{h - 40}", "-"], log.seen);
    }

    [Fact]
    public void A_release_and_new_press_inside_one_frame_ends_the_touch_and_begins_a_new_one()
    {
        using var t = new TestWorld();
        var log = new GameObject("log").AddComponent<TouchLog>();
        var at = new Vector2(10, 10);
        Input.InjectMouse(at, true);
        t.Frames(2);
        log.seen.Clear();

        Input.InjectMouseClick(at); // up and down again, the button still held afterwards
        t.Frames(2);

        int y = t.Backend.ScreenHeight - 10;
        // The old touch ends in one frame and the new one begins in the next, because a touch
        // reports one phase per frame.
        Assert.Equal([$"Ended@10,{y}", $"Began@10,{y} held"], log.seen);
        // Releases the button and runs a frame to take it in, so no held button is left in the
        // static Input.
        Input.InjectMouse(at, false);
        t.Frames(1);
    }

    [Fact]
    public void A_gui_button_takes_a_click_inside_one_frame()
    {
        using var t = new TestWorld();
        var b = new GameObject("b").AddComponent<ButtonProbe>();
        t.Frames(1);

        Input.InjectMouseClick(new Vector2(50, 20));
        t.Frames(3);

        // Three frames ran, yet the click must count exactly once.
        Assert.Equal(1, b.clicks);
    }

    private sealed class ButtonProbe : Component
    {
        public int clicks;

        protected internal override void OnGUI()
        {
            if (GUI.Button(new Rect(0, 0, 100, 40), "ok")) clicks++;
        }
    }
}
