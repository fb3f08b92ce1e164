/*
 * Runs the UI library's global hooks, timers, tweens, text layout, generated art, drawing and
 * loader against a headless host. A test first makes a UiTestHost, then sets static state such as
 * UiConfig or UiTimers.inst, and moves time by calling Frames, so results rest on frame counts and
 * not on the real clock. The art test needs no host, since ShapeArt.Render returns its pixels
 * directly. Expected numbers for text follow from the headless renderer's fixed character width.
 */
using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI.Tests;

/// <summary>
/// The tests share static state (UiConfig, UiTimers.inst, Tweener), and one collection keeps xUnit
/// from running them in parallel with each other or with the other classes in it.
/// </summary>
[Collection("ui")]
public sealed class HooksTimersTweensTests
{
    [Fact]
    public void Text_fields_and_inputs_show_their_own_translation_hooks()
    {
        using var t = new UiTestHost();
        UiConfig.textTranslator = s => s == "hello" ? "bonjour" : s;
        UiConfig.inputTranslator = s => s.ToUpperInvariant();
        var field = new UiTextField { text = "hello" };
        var input = new UiTextInput { text = "abc" };
        // The hook changes only what is shown: text still returns the string that was set, so code
        // that reads it back does not see a translation.
        Assert.Equal("hello", field.text);
        Assert.Equal("bonjour", field.shownText);
        Assert.Equal("ABC", input.shownText);
    }

    [Fact]
    public void A_throwing_translation_hook_keeps_the_text_and_logs()
    {
        using var t = new UiTestHost();
        UiConfig.textTranslator = _ => throw new InvalidOperationException("boom");
        var field = new UiTextField { text = "hello" };
        Assert.Equal("hello", field.shownText);
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Package_look_ups_by_name_and_id_go_through_the_mapping_hooks()
    {
        using var t = new UiTestHost();
        var pkg = Fixtures.AddPanelPackage();
        UiConfig.packageNameMapper = n => n == "Test_en" ? "Test" : n;
        UiConfig.packageIdMapper = id => id == "t001_en" ? "t001" : id;
        Assert.Same(pkg, UiPackage.GetByName("Test_en"));
        Assert.Same(pkg, UiPackage.GetById("t001_en"));
        Assert.NotNull(UiPackage.CreateObject("Test_en", "Panel"));
        // Removal takes the path given to AddPackage, not the package name.
        UiPackage.RemovePackage("UI/Test");
        Assert.Null(UiPackage.GetByName("Test"));
    }

    [Fact]
    public void Interval_timers_and_per_frame_callbacks_run_on_the_virtual_clock()
    {
        using var t = new UiTestHost();
        int every = 0, half = 0;
        // Kept in a variable because Remove and Exists find a callback by its delegate; a second
        // lambda with the same body would not match.
        Action onEvery = () => every++;
        UiTimers.inst.AddUpdate(onEvery);
        UiTimers.inst.Add(0.5f, 2, () => half++);
        // At 60 frames a second, 29 frames are 0.483 s, just short of the 0.5 s interval; 31 are
        // 0.517 s, just past it. After 91 frames, 1.517 s, a third run would be due, but the count
        // of 2 has ended the timer.
        t.Frames(29);
        Assert.Equal(0, half);
        t.Frames(2);
        Assert.Equal(1, half);
        t.Frames(60);
        Assert.Equal(2, half);
        Assert.Equal(91, every);
        UiTimers.inst.Remove(onEvery);
        t.Frames(5);
        Assert.Equal(91, every);
        Assert.False(UiTimers.inst.Exists(onEvery));
    }

    [Fact]
    public void Running_the_timers_by_hand_runs_what_is_due_once()
    {
        using var t = new UiTestHost();
        int n = 0;
        UiTimers.inst.AddUpdate(() => n++);
        UiTimers.inst.Update();
        UiTimers.inst.Update();
        Assert.Equal(2, n);
    }

    [Fact]
    public void A_move_tween_ends_exactly_at_its_target_after_its_duration()
    {
        using var t = new UiTestHost();
        var o = new UiImage();
        t.Root.AddChild(o);
        bool done = false;
        var tw = o.TweenMove(new Vector2(300, 150), 0.5f).SetEase(EaseType.Linear).OnComplete(() => done = true);
        // 15 frames are 0.25 s, half the duration, so linear easing puts x near 150, give or take
        // a frame. The 16 further frames pass 0.5 s, and the end must be exact, without overshoot.
        t.Frames(15);
        Assert.InRange(o.x, 140, 160);
        Assert.False(done);
        t.Frames(16);
        Assert.True(done);
        Assert.Equal(new Vector2(300, 150), o.xy);
        Assert.True(tw.completed);
        Assert.Equal(0, Tweener.activeCount);
    }

    [Fact]
    public void Killing_a_tween_stops_it_where_it_is_or_jumps_to_the_end()
    {
        using var t = new UiTestHost();
        var a = new UiImage();
        var b = new UiImage();
        var ta = a.TweenMove(new Vector2(100, 0), 1);
        var tb = b.TweenMove(new Vector2(100, 0), 1);
        t.Frames(10);
        ta.Kill();
        tb.Kill(complete: true);
        float ax = a.x;
        t.Frames(10);
        Assert.Equal(ax, a.x);
        Assert.Equal(100, b.x);
    }

    [Fact]
    public void Rich_text_turns_markup_and_emoji_codes_into_styled_runs_and_pictures()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        var spans = new List<TextSpan>();
        var emojies = new Dictionary<uint, EmojiInfo> { [0x1F600] = new("ui://Test/box", 30, 30) };
        // Spans come out in reading order: a, red, a space, the emoji, a space, the fill picture,
        // then the unknown tag kept as plain text. That is why the pictures are at 3 and 5.
        RichTextParser.Parse("a[color=#ff0000]red[/color] \U0001F600 [img]ui://Test/fill[/img][bogus]", 20, Color32.White, emojies, spans);
        Assert.Equal("a", spans[0].text);
        Assert.Equal("red", spans[1].text);
        Assert.Equal(new Color32(255, 0, 0), spans[1].color);
        Assert.NotNull(spans[3].image);
        Assert.Equal(30, spans[3].imageWidth);
        Assert.NotNull(spans[5].image);
        Assert.Equal(40, spans[5].imageWidth);
        Assert.Equal("[bogus]", spans[^1].text);
    }

    [Fact]
    public void Text_wraps_at_the_box_width_and_auto_sizes()
    {
        using var t = new UiTestHost();
        // The headless renderer measures half an em a character.
        var f = new UiTextField { fontSize = 20, autoSize = AutoSizeType.Height, lineSpacing = 0 };
        f.SetSize(80, 10);
        f.text = "aaaa bbbb cccc";
        // Each character is 10 wide, so 80 holds 8; two words with their space need 9, which
        // leaves one word a line and 3 lines of 20.
        Assert.Equal(3, f.textHeight / 20, 0);
        Assert.Equal(60, f.height);
        // Resized from outside, the text lays out again for its new box: wider holds two lines,
        // and a height set by hand gives way to the text's own.
        f.SetSize(100, 60);
        Assert.Equal(2, f.textHeight / 20, 0);
        Assert.Equal(40, f.height);
        f.height = 200;
        Assert.Equal(40, f.textHeight);
        Assert.Equal(40, f.height);
        var box = new UiTextField { fontSize = 20, autoSize = AutoSizeType.None, lineSpacing = 0 };
        box.SetSize(200, 20);
        box.text = "aaaa bbbb cccc";
        // 14 characters need 140 of the 200, so one line. At 80 wide the text wraps to 3 lines,
        // but the box keeps its height of 20 because None does not resize it.
        Assert.Equal(1, box.textHeight / 20, 0);
        box.width = 80;
        Assert.Equal(3, box.textHeight / 20, 0);
        Assert.Equal(20, box.height);
        var g = new UiTextField { fontSize = 20, text = "abc\nde" };
        Assert.Equal(40 + 3, g.height);
    }

    [Fact]
    public void Han_text_breaks_between_characters_and_characters_a_font_lacks_go_to_its_fallback()
    {
        using var t = new UiTestHost();
        // Half an em a character: 10 pixels at size 20, so four characters fit in 45.
        var han = new UiTextField { fontSize = 20, autoSize = AutoSizeType.Height, lineSpacing = 0 };
        han.SetSize(45, 10);
        han.text = "中文字符测试用例";
        Assert.Equal(2, han.textHeight / 20, 0);

        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(dejaVu), "the base image has DejaVu Sans");
        var builtIn = new UiFont("ascii", null);
        builtIn.fallback = UiFont.FromFile("dejavu", dejaVu);
        FontManager.RegisterFont(builtIn);
        var mixed = new UiTextField { font = "ascii", fontSize = 20, autoSize = AutoSizeType.Both };
        mixed.text = "Hi Ωμέγα";
        t.Root.AddChild(mixed);
        t.Frames(1);
        var texts = t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == Wendmoor.Engine.Backends.Headless.DrawKind.Text);
        var latin = Assert.Single(texts, c => c.Text!.Contains("Hi", StringComparison.Ordinal));
        var greek = Assert.Single(texts, c => c.Text == "Ωμέγα");
        // The font without data draws with texture 0; the run it hands to the fallback uses that
        // font's glyph texture and starts further right.
        Assert.Equal(0, latin.Texture);
        Assert.NotEqual(0, greek.Texture);
        Assert.True(greek.Bounds.x > latin.Bounds.x);

        // Large text gets its glyphs rasterised at its drawn size, in steps of 16.
        Assert.Equal(32, builtIn.fallback!.atlasSize);
        // 70 rounds up to 80, the next multiple of 16, as 20 did to 32; 500 stops at MaxAtlasSize.
        mixed.fontSize = 70;
        t.Frames(1);
        Assert.Equal(80, builtIn.fallback.atlasSize);
        mixed.fontSize = 500;
        t.Frames(1);
        Assert.Equal(UiFont.MaxAtlasSize, builtIn.fallback.atlasSize);
    }

    [Fact]
    public void Generated_art_has_soft_transparent_corners_and_an_opaque_middle()
    {
        var px = ShapeArt.Render(new ArtRecipe { width = 32, height = 32, radius = 10, from = new Color32(10, 20, 30), to = new Color32(10, 20, 30) });
        Assert.Equal(0, px.Rgba[3]);
        // Four bytes a pixel, row by row: pixel (16, 16) of a 32-wide image starts at byte 2112,
        // and its alpha is 3 bytes on.
        int mid = (16 * 32 + 16) * 4;
        Assert.Equal(255, px.Rgba[mid + 3]);
        Assert.Equal(10, px.Rgba[mid]);
    }

    [Fact]
    public void Drawing_a_screen_issues_draw_calls_through_the_renderer()
    {
        using var t = new UiTestHost();
        Fixtures.AddPanelPackage();
        t.Root.AddChild(UiPackage.CreateObject("Test", "Panel")!);
        t.Frames(1);
        Assert.True(t.Backend.HeadlessRenderer.DrawCalls > 10);
    }

    [Fact]
    public void Loader_delegates_other_urls_to_the_registered_subclass()
    {
        using var t = new UiTestHost();
        UiConfig.loaderFactory = () => new FakeExtLoader();
        var l = UiLoader.Create();
        Assert.IsType<FakeExtLoader>(l);
        // The subclass reports success inside LoadExternal, so the texture is there as soon as the
        // url is set; clearing the url gives it back through FreeExternal once.
        l.url = "ext://pic.png";
        Assert.NotNull(l.texture);
        l.url = null;
        Assert.Equal(1, ((FakeExtLoader)l).freed);
    }

    private sealed class FakeExtLoader : UiLoader
    {
        public int freed;
        protected override void LoadExternal() => onExternalLoadSuccess(new TextureWrapper(new ImagePixels(2, 2)));
        protected override void FreeExternal(TextureWrapper texture) => freed++;
    }
}
