using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A block of text in one style. The text set is shown through the translation hook;
/// the layout is rebuilt only when the text, style or box changes.</summary>
public class UiTextField : UiObject
{
    private string _text = "";
    private string _shown = "";
    private string _font = "";
    private float _fontSize = 24;
    private Color32 _color = Color32.White;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine;
    private float _letterSpacing, _lineSpacing = 3;
    private readonly List<TextSpan> _spans = new(1);
    private protected readonly TextLayout layout = new();
    private bool _layoutDirty = true;
    private AlignType _align;
    private VertAlignType _verticalAlign;
    private Color32? _strokeColor;
    private float _stroke;
    private Color32? _shadowColor;
    private Vector2 _shadowOffset = new(2, 2);
    // The box the layout was built for (after it sized the box itself): a box changed since by
    // anything else asks for a new layout, unless the text sizes its box.
    private float _builtWidth = float.NaN, _builtHeight = float.NaN;
    private float _shrinkScale = 1;

    public UiTextField()
    {
        touchable = false;
    }

    /// <summary>The text as set (before translation).</summary>
    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            string shown = ShownText(value);
            // The same text again (a per-frame refresh) keeps the built layout.
            if (value == _text && shown == _shown) return;
            _text = value;
            _shown = shown;
            MarkDirty();
        }
    }

    /// <summary>What is drawn: <see cref="text"/> after the translation hook.</summary>
    public string shownText => _shown;

    private protected virtual string ShownText(string raw) => UiConfig.Translate(raw);

    public string font { get => _font; set { _font = value ?? ""; MarkDirty(); } }
    public float fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); MarkDirty(); } }
    public Color32 color { get => _color; set { _color = value; MarkDirty(); } }
    public AlignType align { get => _align; set { _align = value; DrawContentChanged(); } }
    public VertAlignType verticalAlign { get => _verticalAlign; set { _verticalAlign = value; DrawContentChanged(); } }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; MarkDirty(); } }
    public bool singleLine { get => _singleLine; set { _singleLine = value; MarkDirty(); } }
    public float letterSpacing { get => _letterSpacing; set { _letterSpacing = value; MarkDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; MarkDirty(); } }
    public Color32? strokeColor { get => _strokeColor; set { _strokeColor = value; DrawContentChanged(); } }
    public float stroke { get => _stroke; set { _stroke = value; DrawContentChanged(); } }
    public Color32? shadowColor { get => _shadowColor; set { _shadowColor = value; DrawContentChanged(); } }
    public Vector2 shadowOffset { get => _shadowOffset; set { _shadowOffset = value; DrawContentChanged(); } }

    /// <summary>The layout no longer fits the text, style or box; setting it also renews the recorded draws.</summary>
    private protected bool layoutDirty
    {
        get => _layoutDirty;
        set
        {
            _layoutDirty = value;
            if (value) DrawContentChanged();
        }
    }

    public float textWidth { get { EnsureLayout(); return layout.textWidth * _shrinkScale; } }
    public float textHeight { get { EnsureLayout(); return layout.textHeight * _shrinkScale; } }

    private protected void MarkDirty()
    {
        layoutDirty = true;
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height) EnsureLayout();
    }

    /// <summary>Builds the layout now with the running renderer (so sizes can be read before drawing).</summary>
    public void EnsureLayout()
    {
        var r = EngineHost.CurrentOrNull?.Backend.Renderer;
        if (r != null) EnsureLayout(r);
    }

    private protected void EnsureLayout(IRenderer r)
    {
        // Compared here rather than flagged at each resize: a resize then reads nothing of the text
        // field's own (a screen resizes thousands of them at once).
        if (!_layoutDirty && (_autoSize == AutoSizeType.Both || (width == _builtWidth && height == _builtHeight))) return;
        layoutDirty = false;
        var f = FontManager.GetFont(_font);
        _spans.Clear();
        BuildSpans(_spans, _shown, _fontSize, _color);
        float wrap = _singleLine || _autoSize == AutoSizeType.Both || _autoSize == AutoSizeType.Shrink ? 0 : width;
        layout.Build(r, f, _spans, _letterSpacing, _lineSpacing, wrap);
        _shrinkScale = 1;
        if (_autoSize == AutoSizeType.Shrink && layout.textWidth > width && width > 0)
            _shrinkScale = width / layout.textWidth;
        try
        {
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(layout.textWidth), MathF.Ceiling(layout.textHeight));
            else if (_autoSize == AutoSizeType.Height) SetSize(width, MathF.Ceiling(layout.textHeight));
        }
        finally
        {
            _builtWidth = width;
            _builtHeight = height;
        }
    }

    private protected virtual void BuildSpans(List<TextSpan> into, string shown, float size, Color32 col) =>
        into.Add(new TextSpan { text = shown, size = size, color = col });

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf) => UiDrawRecorder.DrawNow(ctx, xf, this, afterChildren: false);

    internal override void RecordDraw(UiDrawRecorder rec, IRenderer r)
    {
        EnsureLayout(r);
        if (layout.lines.Count == 0) return;
        float boxW = width, boxH = height, scale = 1;
        if (_shrinkScale != 1)
        {
            scale = _shrinkScale;
            boxW /= _shrinkScale;
            boxH /= _shrinkScale;
        }
        layout.Record(rec, boxW, boxH, _align, _verticalAlign, _strokeColor, _stroke, _shadowColor, _shadowOffset, _letterSpacing, scale);
    }
}
