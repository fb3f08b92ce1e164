namespace Wendmoor.Engine;

/// <summary>Text measuring and line breaking for the GUI with the device's default font. Glyph
/// advances are measured once per character and size and then summed (the device's own measure
/// adds advances the same way), and broken lines are cached per text and width, so a GUI that
/// shows the same texts every frame measures and allocates nothing after the first frame.</summary>
internal sealed class GuiText
{
    internal sealed class Lines
    {
        public readonly List<string> items = new();
        public float width;
        public float wrapWidth;
        public int fontSize;
        public int lastFrame;
    }

    private readonly Dictionary<long, float> _advances = new();
    private readonly Dictionary<string, Lines> _wrapped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lines> _wrappedSecond = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lines> _plain = new(StringComparer.Ordinal);
    private readonly List<string> _stale = new();
    [NoReset("constant table")]
    private static readonly string[] s_charStrings = MakeCharStrings();
    private IRenderer? _renderer;
    private int _frame;

    private static string[] MakeCharStrings()
    {
        var a = new string[128];
        for (int i = 0; i < a.Length; i++) a[i] = ((char)i).ToString();
        return a;
    }

    /// <summary>Starts a frame on <paramref name="renderer"/>; a new device forgets every measure.</summary>
    public void BeginFrame(IRenderer renderer, int frame)
    {
        if (!ReferenceEquals(renderer, _renderer))
        {
            _renderer = renderer;
            _advances.Clear();
            _wrapped.Clear();
            _wrappedSecond.Clear();
            _plain.Clear();
        }
        _frame = frame;
    }

    /// <summary>Drops cached line breaks not used for a while once the cache has grown.</summary>
    public void EndFrame()
    {
        Prune(_wrapped);
        Prune(_wrappedSecond);
        Prune(_plain);
    }

    private void Prune(Dictionary<string, Lines> cache)
    {
        if (cache.Count < 512) return;
        _stale.Clear();
        foreach (var (key, lines) in cache)
            if (_frame - lines.lastFrame > 2) _stale.Add(key);
        foreach (var key in _stale) cache.Remove(key);
    }

    public float Advance(int codepoint, int fontSize)
    {
        long key = ((long)fontSize << 32) | (uint)codepoint;
        if (_advances.TryGetValue(key, out float w)) return w;
        string s = codepoint is >= 0 and < 128 ? s_charStrings[codepoint]
            : codepoint is >= 0xD800 and <= 0xDFFF or < 0 or > 0x10FFFF ? "?" : char.ConvertFromUtf32(codepoint);
        w = _renderer == null ? fontSize * 0.5f : _renderer.MeasureText(0, s, fontSize, 0).X;
        _advances[key] = w;
        return w;
    }

    public float Width(string text, int start, int end, int fontSize)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                w += Advance(char.ConvertToUtf32(c, text[i + 1]), fontSize);
                i++;
            }
            else w += Advance(c, fontSize);
        }
        return w;
    }

    /// <summary>The text's lines as written (broken only at line feeds).</summary>
    public Lines Plain(string text, int fontSize)
    {
        if (_plain.TryGetValue(text, out var lines) && lines.fontSize == fontSize)
        {
            lines.lastFrame = _frame;
            return lines;
        }
        lines ??= new Lines();
        Fill(lines, text, fontSize, float.PositiveInfinity);
        _plain[text] = lines;
        return lines;
    }

    /// <summary>The text's lines broken to fit <paramref name="maxWidth"/> (at spaces where it can,
    /// inside a word that is wider than the whole line). Two widths are kept per text, so a text
    /// laid out with and without a scroll bar beside it is not broken again every frame.</summary>
    public Lines Wrapped(string text, int fontSize, float maxWidth)
    {
        maxWidth = MathF.Max(1, MathF.Floor(maxWidth));
        if (_wrapped.TryGetValue(text, out var first))
        {
            if (Matches(first, fontSize, maxWidth)) return Touch(first);
            if (_wrappedSecond.TryGetValue(text, out var second) && Matches(second, fontSize, maxWidth)) return Touch(second);
            // Replace the one used longer ago; the other stays.
            if (second != null && second.lastFrame < first.lastFrame)
            {
                Fill(second, text, fontSize, maxWidth);
                return second;
            }
            var lines = second ?? new Lines();
            _wrappedSecond[text] = first;
            _wrapped[text] = lines;
            Fill(lines, text, fontSize, maxWidth);
            return lines;
        }
        var fresh = new Lines();
        Fill(fresh, text, fontSize, maxWidth);
        _wrapped[text] = fresh;
        return fresh;
    }

    private static bool Matches(Lines l, int fontSize, float maxWidth) => l.fontSize == fontSize && l.wrapWidth == maxWidth;

    private Lines Touch(Lines l)
    {
        l.lastFrame = _frame;
        return l;
    }

    private void Fill(Lines lines, string text, int fontSize, float maxWidth)
    {
        lines.items.Clear();
        lines.width = 0;
        lines.fontSize = fontSize;
        lines.wrapWidth = maxWidth;
        lines.lastFrame = _frame;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            if (end > start && text[end - 1] == '\r') end--;
            BreakParagraph(lines, text, start, end, fontSize, maxWidth);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void BreakParagraph(Lines lines, string text, int start, int end, int fontSize, float maxWidth)
    {
        if (start >= end)
        {
            lines.items.Add("");
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            int i = lineStart, lastSpace = -1;
            while (i < end)
            {
                bool pair = char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]);
                float a = Advance(pair ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i], fontSize);
                if (w + a > maxWidth && i > lineStart) break;
                if (text[i] == ' ') lastSpace = i;
                w += a;
                i += pair ? 2 : 1;
            }
            int lineEnd = i, next = i;
            if (i < end && lastSpace > lineStart)
            {
                lineEnd = lastSpace;
                next = lastSpace + 1;
            }
            AddLine(lines, text, lineStart, lineEnd, fontSize);
            lineStart = next;
        }
    }

    private void AddLine(Lines lines, string text, int start, int end, int fontSize)
    {
        lines.items.Add(start == 0 && end == text.Length ? text : text.Substring(start, end - start));
        lines.width = MathF.Max(lines.width, Width(text, start, end, fontSize));
    }
}
