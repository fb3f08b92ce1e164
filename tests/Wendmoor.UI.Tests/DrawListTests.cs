/*
 * Compares two ways of drawing the same UI tree: the retained list (DrawAll) and a plain walk
 * (DrawByWalk), with the walk as the reference. CallLog stands in front of the headless renderer
 * and turns drawing calls into text lines, so two draws can be compared as string lists. Scene
 * builds one tree with many kinds of element, and DrawBoth draws it both ways. Tests draw once
 * before they change anything, because a list has to exist before a change can make it stale. The
 * "ui" collection keeps xunit from running this class in parallel with others of that collection.
 */
using System.Globalization;
using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI.Tests;

/// <summary>The retained draw list gives the renderer exactly the calls that walking the tree gives,
/// in the same order, on a first frame and after every kind of change between frames.</summary>
[Collection("ui")]
public sealed class DrawListTests
{
    /// <summary>Writes every call that draws or clips as a line (textures and fonts go to the headless renderer).</summary>
    private sealed class CallLog : IRenderer
    {
        /// <summary>
        /// Owns the textures and fonts, whose ids appear in the logged lines. Drawing calls are
        /// only recorded and do not reach it.
        /// </summary>
        private readonly IRenderer _inner;
        public readonly List<string> Calls = new();

        public CallLog(IRenderer inner) => _inner = inner;

        /// <summary>
        /// The round-trip format keeps floats that differ by the last bit apart, and the invariant
        /// culture keeps a decimal comma from mixing with the commas between values.
        /// </summary>
        private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        private static string R(RectF r) => $"{F(r.x)},{F(r.y)},{F(r.width)},{F(r.height)}";

        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(width, height, rgba);
        public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba) => _inner.UpdateTexture(texture, rgba);
        public void DestroyTexture(int texture) => _inner.DestroyTexture(texture);
        public int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints) => _inner.LoadFont(fontData, pixelSize, codepoints);
        public void DestroyFont(int font) => _inner.DestroyFont(font);
        public Vector2 MeasureText(int font, string text, float fontSize, float spacing) => _inner.MeasureText(font, text, fontSize, spacing);
        public void Clear(Color32 color) => Calls.Add($"clear {color}");
        public void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint) =>
            Calls.Add($"tex {texture} {R(source)} {R(dest)} {tint}");
        public void DrawRect(RectF rect, Color32 color) => Calls.Add($"rect {R(rect)} {color}");
        public void DrawRectLines(RectF rect, float thickness, Color32 color) => Calls.Add($"lines {R(rect)} {F(thickness)} {color}");
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color) => Calls.Add($"line {from} {to} {F(thickness)} {color}");
        public void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color) =>
            Calls.Add($"text {font} '{text}' {F(position.X)},{F(position.Y)} {F(fontSize)} {F(spacing)} {color}");
        public void PushClip(RectF rect) => Calls.Add($"clip {R(rect)}");
        public void PopClip() => Calls.Add("unclip");
    }

    /// <summary>A component of its own drawing (a frame over its children): it draws itself each frame.</summary>
    public sealed class Framed : UiComponent
    {
        internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
        {
            // The base draw comes first, so the outline is logged after the component's own
            // content and lands on top of it.
            base.Draw(ctx, xf);
            ctx.Renderer.DrawRectLines(xf.Rect(0, 0, width, height), 2, new Color32(200, 10, 10));
        }
    }

    /// <summary>
    /// The tree under test. Panel hangs on the root and holds the rest, directly or through Inner,
    /// Button and Frame. The elements are public fields so that the actions in Changes can reach
    /// them.
    /// </summary>
    public sealed class Scene
    {
        public readonly UiComponent Panel = new() { name = "panel", clipChildren = true };
        public readonly UiComponent Inner = new() { name = "inner" };
        public readonly UiImage Plain = new() { name = "plain" };
        public readonly UiImage Sliced = new() { name = "sliced", scale9Grid = (6, 6, 6, 6), fillAmount = 0.5f };
        public readonly UiTextField Centred = new() { name = "centred", autoSize = AutoSizeType.None, align = AlignType.Center, verticalAlign = VertAlignType.Middle };
        public readonly UiTextField Styled = new() { name = "styled", autoSize = AutoSizeType.Shrink, strokeColor = new Color32(0, 0, 0), stroke = 1.5f, shadowColor = new Color32(9, 9, 9, 128) };
        public readonly UiTextField Wrapped = new() { name = "wrapped", autoSize = AutoSizeType.Height, align = AlignType.Right };
        public readonly UiButton Button = new() { name = "button" };
        public readonly UiImage Skin = new() { name = "skin", scale9Grid = (4, 4, 4, 4) };
        public readonly UiGroup Group = new() { name = "group" };
        public readonly UiImage Member = new() { name = "member" };
        public readonly UiLoader Loader = new() { name = "loader" };
        public readonly Framed Frame = new() { name = "frame" };
        /// <summary>
        /// The image inside Frame; it shares its name with the component type above.
        /// </summary>
        public readonly UiImage Framed = new() { name = "framed" };
        public readonly TextureWrapper Art, Icon;

        internal Scene(UiRoot root)
        {
            Art = new TextureWrapper(ShapeArt.Render(new ArtRecipe { width = 48, height = 48, radius = 16, from = new Color32(90, 120, 200), to = new Color32(40, 50, 110), fill = FillKind.Vertical }));
            // Plain, Member, Loader and Framed share this texture, so disposing it touches four
            // elements in one change.
            Icon = new TextureWrapper(ShapeArt.Render(new ArtRecipe { width = 32, height = 32, radius = 8, from = new Color32(240, 200, 90), to = new Color32(240, 200, 90) }));
            Panel.SetXY(20, 30);
            Panel.SetSize(400, 500);
            root.AddChild(Panel);
            // Starts a chain: a new root width reaches Panel here, and Sliced through its own
            // relation to Panel. The root resize case depends on it.
            Panel.AddRelation(root, RelationType.Width);
            Inner.SetXY(10, 200);
            Inner.SetSize(200, 100);
            Inner.SetPivot(0.5f, 0.5f);
            // Unequal scale factors, a centre pivot and half opacity on a parent make the draws of
            // Styled and Wrapped depend on more than their own properties. The 200 by 100 box is
            // drawn as 300 by 75.
            Inner.SetScale(1.5f, 0.75f);
            Inner.alpha = 0.5f;
            Panel.AddChild(Inner);
            Plain.texture = Icon;
            Plain.color = new Color32(255, 128, 64, 200);
            Plain.SetXY(5, 5);
            Plain.SetSize(30, 30);
            Panel.AddChild(Plain);
            Sliced.texture = Art;
            Sliced.SetXY(40, 5);
            Sliced.SetSize(120, 40);
            Panel.AddChild(Sliced);
            Sliced.AddRelation(Panel, RelationType.Width);
            Centred.SetXY(5, 60);
            Centred.SetSize(150, 30);
            Centred.text = "Centre";
            Panel.AddChild(Centred);
            Styled.SetXY(5, 100);
            // Far too narrow for the title at full size, so the shrinking has work to do.
            Styled.SetSize(40, 20);
            Styled.text = "A long title that shrinks";
            Inner.AddChild(Styled);
            Wrapped.SetXY(5, 10);
            Wrapped.SetSize(90, 20);
            Wrapped.text = "words that wrap over a few lines";
            Inner.AddChild(Wrapped);
            Button.SetXY(200, 60);
            Button.SetSize(100, 40);
            Skin.texture = Art;
            Skin.SetSize(100, 40);
            Skin.AddRelation(Button, RelationType.Size);
            Button.AddChild(Skin);
            Button.title = "Go";
            Panel.AddChild(Button);
            Panel.AddChild(Group);
            Member.texture = Icon;
            Member.SetXY(300, 5);
            Member.SetSize(20, 20);
            // Member belongs to Group only through this property; its parent is Panel. Hiding the
            // group must therefore change the draw of an element that is not its child.
            Member.group = Group;
            Panel.AddChild(Member);
            Loader.texture = Icon;
            Loader.SetXY(320, 200);
            Loader.SetSize(40, 40);
            Panel.AddChild(Loader);
            Frame.SetXY(250, 300);
            Frame.SetSize(60, 60);
            Framed.texture = Icon;
            Framed.SetSize(30, 30);
            Frame.AddChild(Framed);
            Panel.AddChild(Frame);
        }
    }

    /// <summary>
    /// Draws the current tree both ways through the same log and returns the calls of each. Nothing
    /// may change the tree between the two draws, or they would differ for reasons that have
    /// nothing to do with the list.
    /// </summary>
    private static (List<string> list, List<string> walk) DrawBoth(UiTestHost t, CallLog log)
    {
        var ctx = UiDrawContext.For(log);
        // A first walk settles what a draw itself changes (a font drawn larger than before grows
        // its atlas and gets a new id), so the two draws compared start from the same state.
        t.Root.DrawByWalk(ctx);
        log.Calls.Clear();
        t.Root.DrawAll(ctx);
        // Copied, because the log is cleared and filled again by the walk that follows.
        var list = new List<string>(log.Calls);
        log.Calls.Clear();
        t.Root.DrawByWalk(ctx);
        return (list, new List<string>(log.Calls));
    }

    /// <summary>
    /// Cases for the theory below: a name for the failure message and an action on the scene. Each
    /// case gets a fresh host and scene, so an action need not undo itself. An action must alter
    /// the logged calls, except under the name "nothing", which the test looks for.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new (string, Action<Scene, UiRoot>)[]
    {
        ("nothing", (s, r) => { }),
        ("move and scale", (s, r) => { s.Plain.SetXY(7, 9); s.Inner.SetScale(0.5f, 2); s.Inner.SetPivot(0, 1); s.Framed.SetXY(5, 5); }),
        ("root resize through relations", (s, r) => r.SetSize(r.width + 37, r.height)),
        ("hide and fade", (s, r) => { s.Sliced.visible = false; s.Inner.alpha = 0.25f; s.Centred.alpha = 0; }),
        ("group hidden", (s, r) => s.Group.visible = false),
        ("sorting order and child index", (s, r) => { s.Plain.sortingOrder = 5; s.Panel.SetChildIndex(s.Button, 0); }),
        ("children added, removed, disposed", (s, r) =>
        {
            var extra = new UiImage { texture = s.Art };
            extra.SetSize(10, 10);
            s.Inner.AddChild(extra);
            s.Panel.RemoveChild(s.Centred);
            // Disposed while still in the tree, unlike Centred, which is only taken out.
            s.Member.Dispose();
        }),
        ("text and style", (s, r) => { s.Centred.text = "Other"; s.Centred.align = AlignType.Right; s.Styled.stroke = 3; s.Wrapped.fontSize = 30; }),
        ("image content", (s, r) => { s.Plain.texture = s.Art; s.Sliced.scale9Grid = null; s.Sliced.fillAmount = 1; s.Plain.color = new Color32(1, 2, 3); }),
        ("texture disposed", (s, r) => s.Icon.Dispose()),
        ("button pressed and disabled", (s, r) => { s.Button.SetPressed(true); s.Button.enabled = false; }),
        ("clipping switched", (s, r) => { s.Panel.clipChildren = false; s.Inner.clipChildren = true; }),
        ("panel moved to the back of a new parent", (s, r) =>
        {
            var holder = new UiComponent();
            holder.SetXY(50, 50);
            r.AddChildAt(holder, 0);
            // Panel keeps its own position of 20,30, but under a holder at 50,50 it now starts at
            // 70,80 from the root.
            holder.AddChild(s.Panel);
        }),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    /// <summary>
    /// Compares both draws on the first frame, applies the change and compares again, so the second
    /// list draw starts from what the first one kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_list_draws_what_the_tree_walk_draws_after_a_change(string change, Action<Scene, UiRoot> apply)
    {
        using var t = new UiTestHost();
        var s = new Scene(t.Root);
        var log = new CallLog(t.Backend.Renderer);
        var (first, firstWalk) = DrawBoth(t, log);
        Assert.Equal(firstWalk, first);
        // Two empty logs would also be equal; these lines prove that clipping, text and custom
        // drawing took part. The trailing space keeps "lines " from matching a plain "line " call.
        Assert.Contains(first, c => c.StartsWith("clip "));
        Assert.Contains(first, c => c.StartsWith("text "));
        Assert.Contains(first, c => c.StartsWith("lines "));

        apply(s, t.Root);
        var (list, walk) = DrawBoth(t, log);
        // Prints both logs in full, since a wrong order is easiest to find side by side.
        Assert.True(walk.SequenceEqual(list), $"{change}: the list drew\n{string.Join("\n", list)}\nthe walk drew\n{string.Join("\n", walk)}");
        // Guards the cases themselves: a change with no visible effect would pass the comparison
        // without testing anything.
        if (change != "nothing") Assert.NotEqual(first, list);
    }

    [Fact]
    public void A_text_set_between_frames_is_drawn_fresh_from_the_kept_list()
    {
        using var t = new UiTestHost();
        var s = new Scene(t.Root);
        var log = new CallLog(t.Backend.Renderer);
        // Only builds the list, so that there is a node count to keep; the result is not needed.
        DrawBoth(t, log);
        int nodes = t.Root.retainedDrawList.NodeCount;
        s.Centred.text = "Fresh";
        var (list, walk) = DrawBoth(t, log);
        Assert.Equal(walk, list);
        Assert.Contains(list, c => c.Contains("'Fresh'"));
        // An equal count shows that the new text did not add or remove nodes.
        Assert.Equal(nodes, t.Root.retainedDrawList.NodeCount);
    }

    [Fact]
    public void A_text_of_more_draws_than_an_entry_holds_draws_itself_in_its_place()
    {
        using var t = new UiTestHost();
        var s = new Scene(t.Root);
        var huge = new UiTextField { autoSize = AutoSizeType.None, fontSize = 2 };
        huge.SetSize(50, 50);
        // Makes 70,000 short lines; with automatic sizing off, the box stays at 50 by 50 whatever
        // the text needs.
        huge.text = string.Concat(Enumerable.Repeat("a\n", 70_000));
        // Index 0 puts the text before Styled and Wrapped, so a draw in the wrong place would
        // shift the calls of its siblings and show up in the comparison.
        s.Inner.AddChildAt(huge, 0);
        var log = new CallLog(t.Backend.Renderer);
        var (list, walk) = DrawBoth(t, log);
        // Confirms that the text really produced that many calls; if it were cut to its box, the
        // test would no longer cover the large case.
        Assert.True(list.Count > 70_000);
        Assert.True(walk.SequenceEqual(list));
    }
}
