/*
 * Breaks styled text and inline pictures into positioned lines, then records them for drawing.
 * Build cuts each span into tokens of one font, measures them through the renderer, wraps them and
 * lets Append join neighbours of the same style; Finish then sets the heights, widths and vertical
 * positions. Record reads that finished state without measuring again, so Build must run first.
 * Positions stay relative to the text block until Record adds the alignment offsets.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A piece of styled text (or an inline picture) fed to <see cref="TextLayout"/>.</summary>
internal struct TextSpan
{
    public string text;
    public Color32 color;
    public float size;
    /// <summary>
    /// Non-null makes the span a picture: text and size are then not read, and Record draws it in
    /// white whatever color says.
    /// </summary>
    public TextureWrapper? image;
    public float imageWidth, imageHeight;
}

/// <summary>Lines of positioned runs for a text box, built when the text, style or box width
/// changes and drawn every frame without further work. Words wrap at the box width; each Han
/// character may break; characters the font lacks go to its fallback font.</summary>
internal sealed class TextLayout
{
    /// <summary>
    /// x counts from the line's unaligned left edge and y from the top of the block; y stays 0
    /// until Finish sets it. As a struct it is copied out of the list, so an edit must be written
    /// back.
    /// </summary>
    internal struct Run
    {
        /// <summary>
        /// The font itself and not its renderer id, because GetId may load the font again under
        /// another id.
        /// </summary>
        public UiFont font;
        public string text;
        public float x, y, size, width, height;
        public Color32 color;
        public TextureWrapper? image;
    }

    internal sealed class Line
    {
        public readonly List<Run> runs = new();
        public float width, height, y;
    }

    private readonly List<Line> _lines = new();
    private readonly StringBuilder _sb = new();

    public IReadOnlyList<Line> lines => _lines;
    public float textWidth { get; private set; }
    public float textHeight { get; private set; }

    /// <summary>
    /// A wrapWidth of 0 or less turns wrapping off. Empty input still leaves one line, without runs
    /// and with height 0.
    /// </summary>
    public void Build(IRenderer r, UiFont font, IReadOnlyList<TextSpan> spans, float letterSpacing, float lineSpacing, float wrapWidth)
    {
        _lines.Clear();
        var line = new Line();
        _lines.Add(line);
        float x = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.image != null)
            {
                // The x > 0 test keeps an overwide picture on the line it starts, where a wrap
                // would only leave an empty line behind.
                if (wrapWidth > 0 && x > 0 && x + span.imageWidth > wrapWidth) { line = NewLine(); x = 0; }
                line.runs.Add(new Run { image = span.image, x = x, width = span.imageWidth, height = span.imageHeight, size = span.imageHeight, color = span.color, font = font, text = "" });
                x += span.imageWidth + letterSpacing;
                continue;
            }
            var text = span.text ?? "";
            int depth = 0;
            // Registers the whole text before the first token is measured, so GetId finds the
            // glyph set complete and need not load the font again token by token.
            for (var f = font; f != null && depth < MaxFallbacks; f = f.fallback, depth++) f.Require(text);
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                // A newline at the end of the text still opens a line. Dropping \r below makes
                // \r\n count as one break.
                if (c == '\n') { line = NewLine(); x = 0; i++; continue; }
                if (c == '\r') { i++; continue; }
                int start = i;
                var tokenFont = FontFor(font, text, i);
                if (c == ' ' || c == '\t') { while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++; }
                else if (IsBreakAnywhere(text, i)) i += char.IsSurrogatePair(text, i) ? 2 : 1;
                else
                {
                    // A change of font ends the token because a run holds one font. Surrogate
                    // pairs advance i by 2 so that they are not cut in half.
                    while (i < text.Length && text[i] != ' ' && text[i] != '\t' && text[i] != '\n' && text[i] != '\r'
                           && !IsBreakAnywhere(text, i) && FontFor(font, text, i) == tokenFont)
                        i += char.IsSurrogatePair(text, i) ? 2 : 1;
                    if (i == start) i++;
                }
                var token = text.Substring(start, i - start);
                // w ends with one letterSpacing so the next token starts spaced off; Finish takes
                // it off again at the line's end.
                float w = r.MeasureText(tokenFont.GetId(r), token, span.size, letterSpacing).X + letterSpacing;
                bool isSpace = c == ' ' || c == '\t';
                // With wrapWidth 100 and x 70, a word of w 40 would reach 110 and moves to a new
                // line, while spaces stay and hang over the edge. A word wider than the box stays
                // whole from the line's start.
                if (wrapWidth > 0 && x > 0 && x + w > wrapWidth && !isSpace) { line = NewLine(); x = 0; }
                // Drops spaces that would open a later line, after a wrap or a newline alike; the
                // first line keeps its indent.
                if (isSpace && x == 0 && _lines.Count > 1 && line.runs.Count == 0) continue;
                Append(line, tokenFont, token, x, w, span);
                x += w;
            }
        }
        Finish(letterSpacing, lineSpacing);
    }

    private Line NewLine()
    {
        var l = new Line();
        _lines.Add(l);
        return l;
    }

    private void Append(Line line, UiFont f, string token, float x, float w, in TextSpan span)
    {
        int last = line.runs.Count - 1;
        if (last >= 0)
        {
            var prev = line.runs[last];
            // Joining needs the same style and a token that starts where the previous run ends,
            // within 0.01 for rounding. The joined width is the sum of the token widths, not a new
            // measurement.
            if (prev.image == null && prev.font == f && prev.color == span.color && prev.size == span.size && Math.Abs(prev.x + prev.width - x) < 0.01f)
            {
                _sb.Clear();
                _sb.Append(prev.text).Append(token);
                prev.text = _sb.ToString();
                prev.width += w;
                line.runs[last] = prev;
                return;
            }
        }
        line.runs.Add(new Run { font = f, text = token, x = x, width = w, size = span.size, height = span.size, color = span.color });
    }

    /// <summary>
    /// Runs once all lines are complete, since an empty line may take its height from a later one.
    /// For "a\n\nb" at size 20 with lineSpacing 4 the lines start at 0, 24 and 48 and textHeight is
    /// 68, as no spacing follows the last line.
    /// </summary>
    private void Finish(float letterSpacing, float lineSpacing)
    {
        float y = 0, widest = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float h = 0, w = 0;
            for (int k = line.runs.Count - 1; k >= 0; k--)
            {
                var run = line.runs[k];
                // A last run of nothing but whitespace does not widen the line, which would shift
                // centred and right-aligned text.
                if (run.image == null && string.IsNullOrWhiteSpace(run.text) && k == line.runs.Count - 1) continue;
                w = Math.Max(w, run.x + run.width - letterSpacing);
            }
            foreach (var run in line.runs) h = Math.Max(h, run.height);
            if (h == 0) h = _lines.Count > 0 && line.runs.Count == 0 ? LastSize(li) : h;
            line.height = h;
            line.width = Math.Max(0, w);
            line.y = y;
            for (int k = 0; k < line.runs.Count; k++)
            {
                var run = line.runs[k];
                // Pictures are centred in the line and text sits 80% down the spare height: size
                // 20 text beside a picture 30 high starts 8 lower than the line.
                run.y = y + (h - run.height) * (run.image != null ? 0.5f : 0.8f);
                line.runs[k] = run;
            }
            y += h + (li < _lines.Count - 1 ? lineSpacing : 0);
            widest = Math.Max(widest, line.width);
        }
        textWidth = widest;
        textHeight = y;
    }

    /// <summary>
    /// Takes the first run of the nearest line above that has one, then looks below; 0 when no line
    /// has runs.
    /// </summary>
    private float LastSize(int li)
    {
        for (int i = li; i >= 0; i--)
            foreach (var run in _lines[i].runs) return run.height;
        for (int i = li + 1; i < _lines.Count; i++)
            foreach (var run in _lines[i].runs) return run.height;
        return 0;
    }

    /// <summary>How far down a chain of fallback fonts a character is looked for (a chain may
    /// loop back on itself).</summary>
    private const int MaxFallbacks = 4;

    /// <summary>
    /// Tries the main font and up to three fallbacks, and returns the main font when none has the
    /// character. Each search starts from the main font, so text returns to it as soon as it can.
    /// </summary>
    private static UiFont FontFor(UiFont font, string text, int i)
    {
        int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
        int depth = 0;
        for (var f = font; f != null && depth < MaxFallbacks; f = f.fallback, depth++)
            if (f.HasGlyph(cp)) return f;
        return font;
    }

    /// <summary>Han, kana, hangul and full-width characters may break a line anywhere.</summary>
    private static bool IsBreakAnywhere(string text, int i)
    {
        int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
        return cp >= 0x2E80 && (cp <= 0x9FFF || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
                                || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF));
    }

    /// <summary>Records the lines laid into a box of <paramref name="boxW"/> × <paramref name="boxH"/>
    /// local units with the given alignment; <paramref name="scale"/> scales the whole block (a shrunk text).</summary>
    public void Record(UiDrawRecorder rec, float boxW, float boxH, AlignType align, VertAlignType valign,
        Color32? strokeColor, float stroke, Color32? shadowColor, Vector2 shadowOffset, float letterSpacing, float scale)
    {
        // Goes negative when the text is taller than the box: 60 in a box of 40 gives -10 for
        // Middle, spilling equally above and below.
        float oy = valign switch
        {
            VertAlignType.Middle => (boxH - textHeight) / 2,
            VertAlignType.Bottom => boxH - textHeight,
            _ => 0,
        };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float ox = align switch
            {
                AlignType.Center => (boxW - line.width) / 2,
                AlignType.Right => boxW - line.width,
                _ => 0,
            };
            for (int k = 0; k < line.runs.Count; k++)
            {
                var run = line.runs[k];
                float lx = ox + run.x, ly = oy + run.y;
                if (run.image != null)
                {
                    rec.Texture(run.image, new RectF(0, 0, run.image.width, run.image.height), lx, ly, run.width, run.height, Color32.White, scale);
                    continue;
                }
                // Shadow and stroke copies are recorded before the fill so that the fill comes out
                // on top of them.
                if (shadowColor is { } sc)
                    rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, sc, scale, UiTextOffset.Both, shadowOffset.X, shadowOffset.Y);
                if (strokeColor is { } stc && stroke > 0)
                {
                    rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, stc, scale, UiTextOffset.XOnly, -stroke, 0);
                    rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, stc, scale, UiTextOffset.XOnly, stroke, 0);
                    rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, stc, scale, UiTextOffset.YByX, 0, -stroke);
                    rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, stc, scale, UiTextOffset.YByX, 0, stroke);
                }
                rec.Text(run.font, run.text, lx, ly, run.size, letterSpacing, run.color, scale);
            }
        }
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}

public enum AlignType { Left = 0, Center = 1, Right = 2 }

public enum VertAlignType { Top = 0, Middle = 1, Bottom = 2 }

public enum AutoSizeType { None = 0, Both = 1, Height = 2, Shrink = 3 }
