/*
 * Drives the immediate-mode GUI through injected input and checks it from two sides: the
 * rectangles, counters and text that probe components keep, and the draw commands that the
 * headless renderer recorded. Input is injected first and takes effect in the next Frames call, so
 * the tests alternate the two. Probe rectangles are only meaningful after a frame has run.
 * Rectangles taken inside a window are relative to that window, and those inside a scroll view are
 * relative to its content.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Gui;

[Collection("engine")]
public class GuiTests
{
    /// <summary>A console like the game's: a draggable window with two buttons in a row and a
    /// scroll view of red text areas.</summary>
    private sealed class ConsoleProbe : Component
    {
        public Rect rect = new(0, 0, 450, 800);
        public Vector2 scroll;
        public readonly List<string> entries = new();
        public int clears, closes;
        /// <summary>
        /// Filled by Draw from GetLastRect, which reports the control laid out just before it; each
        /// read must therefore directly follow its control.
        /// </summary>
        public Rect clearRect, closeRect, firstEntryRect, viewRect;
        public Color colorAfterEntries;
        public int id;
        public string title = "Console";

        /// <summary>
        /// The returned rectangle must be stored and passed in again, since that is how a drag
        /// moves the window from frame to frame.
        /// </summary>
        protected internal override void OnGUI() => rect = GUI.Window(id, rect, Draw, title);

        private void Draw(int windowId)
        {
            GUILayout.BeginHorizontal();
            if (GUILayout.Button("Clear", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100))) clears++;
            clearRect = GUILayoutUtility.GetLastRect();
            if (GUILayout.Button("Close", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100))) closes++;
            closeRect = GUILayoutUtility.GetLastRect();
            GUILayout.EndHorizontal();
            // The scroll position is likewise handed in and taken back, so the probe owns it and
            // the view only adjusts it.
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < entries.Count; i++)
            {
                var old = GUI.contentColor;
                GUI.contentColor = new Color(1, 0, 0, 1);
                GUILayout.TextArea(entries[i]);
                if (i == 0) firstEntryRect = GUILayoutUtility.GetLastRect();
                GUI.contentColor = old;
            }
            GUILayout.EndScrollView();
            // Read after EndScrollView, the last rectangle is the view's own, in window
            // coordinates, and not that of its last entry.
            viewRect = GUILayoutUtility.GetLastRect();
            colorAfterEntries = GUI.contentColor;
        }
    }

    /// <summary>
    /// Adds the entries before any frame runs, so the first layout already has them.
    /// </summary>
    private static ConsoleProbe MakeConsole(int entries = 3)
    {
        var c = new GameObject("console").AddComponent<ConsoleProbe>();
        for (int i = 0; i < entries; i++) c.entries.Add($"error {i}");
        return c;
    }

    /// <summary>
    /// Finds the text commands with exactly this text; an entry that was not drawn gives an empty
    /// list.
    /// </summary>
    private static List<DrawCommand> Texts(TestWorld t, string text) =>
        t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Text && c.Text == text);

    /// <summary>
    /// Gives the press and the release a frame each, since a button reacts to the change between
    /// them.
    /// </summary>
    private static void Click(TestWorld t, Vector2 at)
    {
        Input.InjectMouse(at, true);
        t.Frames(1);
        Input.InjectMouse(at, false);
        t.Frames(1);
    }

    /// <summary>
    /// Turns a rectangle relative to the window into a screen point. For a window at (20, 30) and a
    /// control at (10, 40, 200, 20) it gives (130, 80).
    /// </summary>
    private static Vector2 Center(Rect r, Rect window) =>
        new(window.x + r.x + r.width / 2, window.y + r.y + r.height / 2);

    [Fact]
    public void Window_lays_out_a_button_row_above_a_scroll_view_that_fills_the_rest()
    {
        using var t = new TestWorld();
        var c = MakeConsole();
        t.Frames(2);
        var skin = GUI.skin;
        // Content starts below the title bar plus one padding; the button height is one text line
        // with padding above and below.
        float top = skin.windowTitleHeight + skin.windowPadding;
        float buttonH = skin.lineHeight + 2 * skin.paddingY;
        // Both buttons widen to their 200-pixel maximum; their height is the text's, under 100.
        Assert.Equal(new Rect(skin.windowPadding, top, 200, buttonH), c.clearRect);
        Assert.Equal(new Rect(skin.windowPadding + 200 + skin.spacing, top, 200, buttonH), c.closeRect);
        // The scroll view takes the rest of the window under the row; its first entry is at the
        // top of its content, as wide as the view (no scroll bar needed for three entries).
        float contentW = 450 - 2 * skin.windowPadding;
        float viewTop = top + buttonH + skin.spacing;
        // The height is what is left from the view's top down to the window's bottom padding.
        Assert.Equal(new Rect(skin.windowPadding, viewTop, contentW, 800 - skin.windowPadding - viewTop), c.viewRect);
        Assert.Equal(new Rect(0, 0, contentW, buttonH), c.firstEntryRect);
        // The entry's rectangle starts at 0 in its content, but draw commands are in screen
        // coordinates, so the view's top is added. The window sits at (0, 0) and adds nothing.
        Assert.Equal(viewTop + skin.paddingY, Texts(t, "error 0")[0].Bounds.y);
        // The GUI hook runs more than once a frame, yet each text is drawn only once.
        Assert.Single(Texts(t, "Console"));
        Assert.Single(Texts(t, "Clear"));
        Assert.Equal(3, t.Backend.HeadlessRenderer.Commands.Count(x => x.Kind == DrawKind.Text && x.Text!.StartsWith("error ")));
    }

    [Fact]
    public void Entries_are_drawn_in_the_content_colour_and_the_previous_colour_comes_back()
    {
        using var t = new TestWorld();
        var c = MakeConsole();
        t.Frames(1);
        // The colour is rebuilt from red, green and blue alone, which leaves the drawn alpha out
        // of the comparison.
        Assert.All(t.Backend.HeadlessRenderer.Commands.FindAll(x => x.Kind == DrawKind.Text && x.Text!.StartsWith("error ")),
            x => Assert.Equal(new Color32(255, 0, 0), new Color32(x.Color.r, x.Color.g, x.Color.b)));
        // The buttons come before the entries in Draw, so the red must not reach back to them or
        // over from an earlier pass.
        Assert.Equal(GUI.skin.textColor, Texts(t, "Clear")[0].Color);
        Assert.Equal(Color.white, c.colorAfterEntries);
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_on_it()
    {
        using var t = new TestWorld();
        var c = MakeConsole();
        t.Frames(2);
        var clear = Center(c.clearRect, c.rect);
        var close = Center(c.closeRect, c.rect);

        Click(t, clear);
        Assert.Equal((1, 0), (c.clears, c.closes));

        // Pressed on Clear, released on Close: neither.
        Input.InjectMouse(clear, true);
        t.Frames(1);
        Input.InjectMouse(close, false);
        t.Frames(1);
        // The counts still stand at the earlier click: the release counts only for the control
        // that took the press.
        Assert.Equal((1, 0), (c.clears, c.closes));

        // Held over several frames, it clicks once, on release.
        Input.InjectMouse(close, true);
        t.Frames(3);
        // Three frames with the button held must not count as clicks.
        Assert.Equal(0, c.closes);
        Input.InjectMouse(close, false);
        t.Frames(2);
        Assert.Equal((1, 1), (c.clears, c.closes));
    }

    [Fact]
    public void Dragging_the_title_bar_moves_the_window_and_clicks_nothing()
    {
        using var t = new TestWorld();
        var c = MakeConsole();
        c.rect = new Rect(20, 30, 300, 400);
        t.Frames(2);
        // The window's top is at 30, so y 40 lies 10 pixels down, inside the title bar.
        Input.InjectMouse(new Vector2(100, 40), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(130, 90), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(160, 140), true);
        t.Frames(1);
        // Two moves of (30, 50) add up to (60, 100), which takes the corner from (20, 30) to (80,
        // 130).
        Assert.Equal(new Rect(80, 130, 300, 400), c.rect);
        Input.InjectMouse(new Vector2(500, 500), false);
        t.Frames(2);
        // The pointer jumped to (500, 500) together with the release, and that last jump does not
        // move the window.
        Assert.Equal(new Rect(80, 130, 300, 400), c.rect);
        Assert.Equal((0, 0), (c.clears, c.closes));

        // A press inside the content does not drag.
        Input.InjectMouse(new Vector2(200, 400), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(250, 450), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(250, 450), false);
        t.Frames(1);
        // The press at (200, 400) lies inside the window, which now spans 80 to 380 across and 130
        // to 530 down, but well below its title.
        Assert.Equal(new Rect(80, 130, 300, 400), c.rect);
    }

    [Fact]
    public void The_scroll_view_scrolls_with_the_wheel_within_its_content_and_draws_only_what_shows()
    {
        using var t = new TestWorld();
        var c = MakeConsole(entries: 200);
        t.Frames(2);
        int drawn = t.Backend.HeadlessRenderer.Commands.Count(x => x.Kind == DrawKind.Text && x.Text!.StartsWith("error "));
        // With 200 entries only those that meet the view are drawn. The range is loose so that
        // skin sizes may change a little.
        Assert.InRange(drawn, 10, 60);
        Assert.Single(Texts(t, "error 0"));

        // Puts the pointer over the view with no button held, so that the wheel has a target.
        Input.InjectMouse(new Vector2(200, 400), false);
        Input.InjectWheel(-3);
        t.Frames(1);
        // A negative wheel value scrolls down, so -3 raises the offset by three steps.
        Assert.Equal(new Vector2(0, 3 * GUI.skin.wheelStep), c.scroll);
        float entryStep = GUI.skin.lineHeight + 2 * GUI.skin.paddingY + GUI.skin.spacing;
        // Entry 10 starts ten steps down the content, and the scroll offset moves it up by three
        // wheel steps.
        Assert.Equal(c.viewRect.y + GUI.skin.paddingY + 10 * entryStep - 3 * GUI.skin.wheelStep, Texts(t, "error 10")[0].Bounds.y);

        // Far past the end: held at the last page, where the last entry shows.
        Input.InjectWheel(-10_000);
        t.Frames(1);
        float atEnd = c.scroll.Y;
        Assert.True(atEnd > 1000);
        Input.InjectWheel(-5);
        t.Frames(1);
        // Already at the end, five more steps change nothing, so the offset is clamped and does
        // not build up beyond the content.
        Assert.Equal(atEnd, c.scroll.Y);
        Assert.Single(Texts(t, "error 199"));
        Assert.Empty(Texts(t, "error 0"));

        Input.InjectWheel(+100_000);
        t.Frames(1);
        // The same clamp holds at the top: a huge upward turn stops at zero.
        Assert.Equal(Vector2.Zero, c.scroll);
    }

    [Fact]
    public void Dragging_the_scroll_bar_thumb_scrolls_in_proportion()
    {
        using var t = new TestWorld();
        var c = MakeConsole(entries: 200);
        t.Frames(2);
        var skin = GUI.skin;
        // The bar takes up the right edge of the content area; this is the middle of its width.
        float barX = c.rect.width - skin.windowPadding - skin.scrollbarSize / 2;
        float barTop = c.viewRect.y;
        // With the view unscrolled the thumb is at the top of the bar, so 5 pixels down lands on
        // it.
        Input.InjectMouse(new Vector2(barX, barTop + 5), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(barX, barTop + 105), true);
        t.Frames(1);
        float after100 = c.scroll.Y;
        Input.InjectMouse(new Vector2(barX, barTop + 205), true);
        t.Frames(1);
        // The content is taller than the view, so 100 pixels of thumb travel must scroll by more
        // than 100.
        Assert.True(after100 > 100);
        // The second 100 pixels add as much as the first, which shows that the offset follows the
        // total travel. One decimal place allows for rounding.
        Assert.Equal(2 * after100, c.scroll.Y, 1);
        Input.InjectMouse(new Vector2(barX, barTop + 205), false);
        t.Frames(1);
        Assert.Equal((0, 0), (c.clears, c.closes));
    }

    [Fact]
    public void Only_the_window_on_top_takes_the_mouse_and_a_press_brings_a_window_to_the_front()
    {
        using var t = new TestWorld();
        var back = MakeConsole();
        back.rect = new Rect(0, 0, 450, 400);
        var front = MakeConsole();
        // The two windows need different ids, because the id tells them apart from frame to frame.
        front.id = 1;
        front.title = "Front";
        front.rect = new Rect(0, 0, 450, 400);
        t.Frames(2);
        // Both windows' Clear buttons are at the same place: the later window is on top.
        Click(t, Center(front.clearRect, front.rect));
        Assert.Equal((0, 1), (back.clears, front.clears));

        // Move the front window away by its title, then click the back one: it comes to the front.
        Input.InjectMouse(new Vector2(300, 10), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(300, 410), true);
        t.Frames(1);
        Input.InjectMouse(new Vector2(300, 410), false);
        t.Frames(1);
        // Dragged from y 10 to y 410, the front window now starts where the back one ends, so the
        // back one's button is uncovered.
        Assert.Equal(400, front.rect.y);
        Click(t, Center(back.clearRect, back.rect));
        Assert.Equal((1, 1), (back.clears, front.clears));
        // The "or" belongs to the pattern, so the text check as a whole is joined to the kind
        // check.
        var titles = t.Backend.HeadlessRenderer.Commands.FindAll(x => x.Kind == DrawKind.Text && x.Text is "Console" or "Front");
        // Commands are listed in drawing order, so the window drawn last, now Console, is the one
        // on top.
        Assert.Equal(new[] { "Front", "Console" }, titles.Select(x => x.Text).ToArray());
    }

    private sealed class EditProbe : Component
    {
        public string text = "ab";
        protected internal override void OnGUI() => text = GUILayout.TextArea(text);
    }

    [Fact]
    public void A_text_area_takes_typing_after_it_is_clicked()
    {
        using var t = new TestWorld();
        var p = new GameObject("edit").AddComponent<EditProbe>();
        t.Frames(1);
        Input.InjectText("zz");
        t.Frames(1);
        // Typing without the keyboard focus is dropped and not kept for later: "zz" does not turn
        // up after the click either.
        Assert.Equal("ab", p.text);
        Click(t, new Vector2(10, 10));
        Input.InjectText("cdé😀");
        t.Frames(1);
        Assert.Equal("abcdé😀", p.text);
        // The emoji takes two chars in a .NET string; one Backspace must remove both, or half a
        // character would be left behind.
        Input.InjectKeyDown(KeyCode.Backspace);
        t.Frames(1);
        Input.InjectKeyUp(KeyCode.Backspace);
        Input.InjectKeyDown(KeyCode.Return);
        t.Frames(1);
        Assert.Equal("abcdé\n", p.text);
        // A press elsewhere takes the keyboard away.
        Click(t, new Vector2(10, 700));
        Input.InjectText("x");
        t.Frames(1);
        Assert.Equal("abcdé\n", p.text);
    }

    private sealed class UnbalancedProbe : Component
    {
        public int frames;
        protected internal override void OnGUI()
        {
            frames++;
            // Different calls in the two passes, and a group left open.
            if (Event.current.type == EventType.Repaint) GUILayout.Button("only in repaint");
            GUILayout.BeginHorizontal();
            GUILayout.Label("left open");
        }
    }

    [Fact]
    public void Mismatched_or_unbalanced_gui_code_is_logged_once_and_the_frames_go_on()
    {
        using var t = new TestWorld();
        var warnings = new List<string>();
        // Kept in a variable so that the very same delegate can be removed in the finally block;
        // the event is static and would otherwise go on calling it after the test.
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Warning) warnings.Add(m); };
        Application.logMessageReceived += onLog;
        try
        {
            var p = new GameObject("bad").AddComponent<UnbalancedProbe>();
            t.Frames(5);
            // Two calls in each of five frames: the broken calls do not stop the hook from
            // running.
            Assert.Equal(10, p.frames);
            // One warning for ten bad passes; it names the game object, which tells the reader
            // whose GUI code to look at.
            Assert.Single(warnings, w => w.StartsWith("GUI of bad"));
        }
        finally { Application.logMessageReceived -= onLog; }
    }

    [Fact]
    public void Gui_calls_outside_a_gui_hook_log_an_error_and_return_their_input()
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        Application.logMessageReceived += onLog;
        try
        {
            var r = new Rect(1, 2, 3, 4);
            Assert.Equal(r, GUI.Window(0, r, _ => { }, "x"));
            Assert.False(GUILayout.Button("x"));
            Assert.Equal(new Vector2(5, 6), GUILayout.BeginScrollView(new Vector2(5, 6)));
            // One error for each of the three calls: the window gives back its rectangle, the
            // button reports no click and the scroll view gives back its position.
            Assert.Equal(3, errors.Count);
        }
        finally { Application.logMessageReceived -= onLog; }
    }
}
