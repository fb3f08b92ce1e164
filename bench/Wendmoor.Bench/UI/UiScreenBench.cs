using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.UI;

namespace Wendmoor.Bench.UI;

/// <summary>
/// Screens of <see cref="Panels"/> panels of 16 images, 16 texts and 16 buttons (each button a skin
/// and a title; 81 UI objects a panel: 162 to 64,800 in all) on the headless renderer: drawing the
/// tree, hit-testing 100 touch points and re-laying out after a screen resize (every object bound to
/// its panel, every panel to the root). Panels tile the screen 8 × 5 and then lie over each other, so
/// every object is on screen. Peers in the same run issue the same work without the tree: the same
/// draw calls from a flat list, a reverse scan over flat rectangles, and the same sizes set directly.
/// Both draws run twice: into the headless renderer (which logs every draw of the frame for the
/// tests) and into a <see cref="CountingRenderer"/> that keeps no log. "relayout: 20 panels" resizes
/// the first 20 panels only (1,620 objects, whatever the screen's size): per resized object it is
/// the work of one object with the rest of the screen around it. The frame's update of the tree
/// (no object here has per-frame work) is measured against calling every object's per-frame hook
/// from a flat list.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    private const int PerKind = 16;

    [Params(2, 20, 200, 800)]
    public int Panels { get; set; } = 20;

    private HeadlessBackend _backend = null!;
    private EngineHost _host = null!;
    private UiRoot _root = null!;
    private UiDrawContext _ctx = null!;
    private readonly CountingRenderer _counting = new();
    private UiDrawContext _countingCtx = null!;
    private readonly List<(TextureWrapper tex, RectF dest)> _flatImages = new();
    private readonly List<(string text, Vector2 at, float size)> _flatTexts = new();
    private readonly List<(RectF rect, UiObject obj)> _flatHits = new();
    private readonly List<UiObject> _sized = new();
    private readonly List<UiObject> _all = new();
    private Vector2[] _points = null!;
    private int _fontId, _countingFont;
    private bool _wide;

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(750, 1334);
        _host = new EngineHost(_backend, new VirtualFrameClock(1.0 / 60));
        _root = UiRoot.inst;
        _ctx = UiDrawContext.For(_backend.Renderer);
        _countingCtx = UiDrawContext.For(_counting);
        var skin = new TextureWrapper(ShapeArt.Render(new ArtRecipe { width = 48, height = 48, radius = 16, from = new Color32(90, 120, 200), to = new Color32(40, 50, 110), fill = FillKind.Vertical, borderWidth = 2 }));
        var icon = new TextureWrapper(ShapeArt.Render(new ArtRecipe { width = 32, height = 32, radius = 8, from = new Color32(240, 200, 90), to = new Color32(240, 200, 90) }));
        for (int p = 0; p < Panels; p++)
        {
            var panel = new UiComponent { name = "panel" + p };
            panel.SetSize(750 / 8f, 1334 / 5f);
            panel.SetXY(p % 8 * 750 / 8f, p / 8 % 5 * 1334 / 5f);
            _root.AddChild(panel);
            panel.AddRelation(_root, RelationType.Size);
            for (int i = 0; i < PerKind; i++)
            {
                float y = i * 16;
                var img = new UiImage { texture = icon, name = "img" + i };
                img.SetXY(2, y);
                img.SetSize(14, 14);
                Add(panel, img);
                var text = new UiTextField { autoSize = AutoSizeType.None, name = "text" + i, fontSize = 12 };
                text.SetXY(18, y);
                text.SetSize(30, 14);
                text.text = "Item " + i;
                Add(panel, text);
                var button = new UiButton { name = "btn" + i };
                button.SetXY(50, y);
                button.SetSize(40, 14);
                var back = new UiImage { texture = skin, name = "skin", scale9Grid = (6, 6, 6, 6) };
                back.SetSize(40, 14);
                back.AddRelation(button, RelationType.Size);
                button.AddChild(back);
                button.title = "Go";
                Add(panel, button);
            }
        }
        // Flat peers: what the tree ends up drawing and testing, gathered once.
        _fontId = FontManager.GetFont("").GetId(_backend.Renderer);
        _countingFont = _counting.LoadFont(Array.Empty<byte>(), 16, ReadOnlySpan<int>.Empty);
        for (int p = 0; p < Panels; p++)
        {
            var panel = (UiComponent)_root.GetChildAt(p);
            for (int i = 0; i < panel.numChildren; i++)
            {
                var o = panel.GetChildAt(i);
                var a = o.LocalToGlobal(Vector2.Zero);
                var dest = new RectF(a.X, a.Y, o.width, o.height);
                if (o is UiImage im) _flatImages.Add((im.texture!, dest));
                else if (o is UiTextField tf) _flatTexts.Add((tf.text, a, tf.fontSize));
                else if (o is UiButton b)
                {
                    for (int k = 0; k < 9; k++) _flatImages.Add((skin, dest));
                    _flatTexts.Add((b.title, a, 12));
                    _flatHits.Add((dest, b));
                }
            }
        }
        var rng = new Random(3);
        _points = new Vector2[100];
        for (int i = 0; i < _points.Length; i++) _points[i] = new Vector2(rng.Next(0, 750), rng.Next(0, 1334));
        ObjectCount = CountBelow(_root);
        Gather(_root);
        DrawTree(); // builds the text layouts and uploads the textures before timing
    }

    /// <summary>Every object under <paramref name="com"/> (the buttons' skins and titles included).</summary>
    private static int CountBelow(UiComponent com)
    {
        int n = 0;
        for (int i = 0; i < com.numChildren; i++)
        {
            var c = com.GetChildAt(i);
            n++;
            if (c is UiComponent inner) n += CountBelow(inner);
        }
        return n;
    }

    private void Gather(UiComponent com)
    {
        for (int i = 0; i < com.numChildren; i++)
        {
            var c = com.GetChildAt(i);
            _all.Add(c);
            if (c is UiComponent inner) Gather(inner);
        }
    }

    private void Add(UiComponent panel, UiObject o)
    {
        panel.AddChild(o);
        o.AddRelation(panel, RelationType.Width);
        _sized.Add(o);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "draw: flat list of the same calls")]
    public int DrawFlat()
    {
        _backend.BeginFrame();
        var r = _backend.Renderer;
        foreach (var (tex, dest) in _flatImages)
            r.DrawTexture(tex.GetTextureId(r), new RectF(0, 0, tex.width, tex.height), dest, Vector2.Zero, 0, Color32.White);
        foreach (var (text, at, size) in _flatTexts) r.DrawText(_fontId, text, at, size, 0, Color32.White);
        return _backend.HeadlessRenderer.DrawCalls;
    }

    [Benchmark(Description = "draw: UI tree")]
    public int DrawTree()
    {
        _backend.BeginFrame();
        _root.DrawAll(_ctx);
        return _backend.HeadlessRenderer.DrawCalls;
    }

    [Benchmark(Description = "draw, no log: flat list of the same calls")]
    public int DrawFlatNoLog()
    {
        _counting.BeginFrame();
        // Through the interface, as the tree's draws reach the renderer.
        IRenderer r = _counting;
        foreach (var (tex, dest) in _flatImages)
            r.DrawTexture(tex.GetTextureId(r), new RectF(0, 0, tex.width, tex.height), dest, Vector2.Zero, 0, Color32.White);
        foreach (var (text, at, size) in _flatTexts) r.DrawText(_countingFont, text, at, size, 0, Color32.White);
        return _counting.DrawCalls;
    }

    [Benchmark(Description = "draw, no log: UI tree")]
    public int DrawTreeNoLog()
    {
        _counting.BeginFrame();
        _root.DrawAll(_countingCtx);
        return _counting.DrawCalls;
    }

    [Benchmark(Description = "hit test 100 points: flat reverse scan")]
    public int HitFlat()
    {
        int hits = 0;
        foreach (var p in _points)
            for (int i = _flatHits.Count - 1; i >= 0; i--)
            {
                var r = _flatHits[i].rect;
                if (p.X >= r.x && p.Y >= r.y && p.X < r.x + r.width && p.Y < r.y + r.height) { hits++; break; }
            }
        return hits;
    }

    [Benchmark(Description = "hit test 100 points: UI tree")]
    public int HitTree()
    {
        int hits = 0;
        foreach (var p in _points)
            if (_root.HitTestScreen(p.X, p.Y) != null) hits++;
        return hits;
    }

    [Benchmark(Description = "relayout: sizes set directly")]
    public float LayoutFlat()
    {
        _wide = !_wide;
        float d = _wide ? 10 : -10;
        foreach (var o in _sized) o.SetSize(o.width + d, o.height);
        return _sized[0].width;
    }

    [Benchmark(Description = "relayout: 20 panels resized directly")]
    public float LayoutPart()
    {
        _wide = !_wide;
        float d = _wide ? 10 : -10;
        int n = Math.Min(20, _root.numChildren);
        for (int i = 0; i < n; i++)
        {
            var p = _root.GetChildAt(i);
            p.SetSize(p.width + d, p.height);
        }
        return _root.GetChildAt(0).width;
    }

    /// <summary>Objects that <see cref="LayoutPart"/> resizes.</summary>
    public int PartCount => ObjectCount / Panels * Math.Min(20, Panels);

    [Benchmark(Description = "frame update: every object's hook from a flat list")]
    public int UpdateFlat()
    {
        var all = _all;
        for (int i = 0; i < all.Count; i++) all[i].OnUpdate();
        return all.Count;
    }

    [Benchmark(Description = "frame update: UI tree")]
    public int UpdateTree()
    {
        _root.UpdateTree();
        return _root.numChildren;
    }

    [Benchmark(Description = "relayout: root resize through relations")]
    public float LayoutTree()
    {
        _wide = !_wide;
        _root.SetSize(_wide ? 850 : 750, 1334);
        return _root.GetChildAt(0).width;
    }
}
