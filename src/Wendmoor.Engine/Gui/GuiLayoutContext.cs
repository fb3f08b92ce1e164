namespace Wendmoor.Engine;

/// <summary>The automatic layout of one GUI owner (a component's GUI hook or a window). The layout
/// pass records what each GUILayout call wants; <see cref="Resolve"/> then places everything in
/// the container (widths top-down, heights of wrapped text from those widths, then positions);
/// the repaint pass walks the same calls in the same order and takes the placed rectangles.
/// Entries live in one reused array, so a frame allocates nothing once the layout is stable.</summary>
internal sealed class GuiLayoutContext
{
    private GuiLayoutEntry[] _e = new GuiLayoutEntry[32];
    private int _count;
    private int[] _stack = new int[16];
    private int _depth;
    private int _cursor;
    private bool _recording;
    private bool _broken;
    private bool _warned;
    private RectF _container;

    public GuiLayoutContext(string owner, int ordinal)
    {
        Owner = owner;
        Ordinal = ordinal;
    }

    public string Owner { get; }
    /// <summary>Small stable number of this owner (control ids are made from it).</summary>
    public int Ordinal { get; }
    public int ControlSeq;
    /// <summary>The frame whose layout pass recorded this context, and the last pass that used it.</summary>
    public int RecordedFrame = -1;
    public int UsedFrame = -1;

    internal int Count => _count;
    internal ref GuiLayoutEntry EntryAt(int i) => ref _e[i];

    // ---------- layout pass ----------

    public void BeginLayout(RectF container, int frame)
    {
        _recording = true;
        _container = container;
        _count = 0;
        _depth = 0;
        RecordedFrame = frame;
        var root = GuiLayoutEntry.Make(GuiEntryKind.Vertical);
        root.expandW = root.expandH = true;
        Push(Add(root));
    }

    public void BeginRepaint()
    {
        _recording = false;
        _broken = false;
        _cursor = 1;
        _depth = 0;
        Push(0);
    }

    /// <summary>Adds an element in the layout pass, or takes the matching one in the repaint pass.
    /// Returns its index, or -1 when the repaint pass does not match what was recorded.</summary>
    public int Element(in GuiLayoutEntry wanted)
    {
        if (_recording)
        {
            int i = Add(wanted);
            if (wanted.IsGroup) Push(i);
            return i;
        }
        if (_broken) return -1;
        if (_cursor >= _count || _e[_cursor].kind != wanted.kind)
        {
            Break("more or other GUILayout calls than in its layout pass");
            return -1;
        }
        int at = _cursor++;
        if (wanted.IsGroup) Push(at);
        return at;
    }

    /// <summary>Closes the innermost group; false when none of that kind is open.</summary>
    public bool EndGroup(GuiEntryKind kind)
    {
        if (_depth <= 1 || _e[_stack[_depth - 1]].kind != kind)
        {
            if (!_broken) Break($"End{Name(kind)} without a matching Begin{Name(kind)}");
            return false;
        }
        int g = _stack[--_depth];
        if (_recording) _e[g].end = _count;
        return true;
    }

    /// <summary>The kind of the innermost open group (the root is vertical).</summary>
    public GuiEntryKind OpenGroupKind => _e[_stack[_depth - 1]].kind;

    /// <summary>Ends the owner's GUI code: closes groups it left open (with a warning) and, after
    /// the layout pass, places everything.</summary>
    public void Finish()
    {
        if (_depth > 1 && !_broken)
            Warn($"{_depth - 1} GUILayout group(s) left open; each Begin needs its End");
        while (_depth > 1)
        {
            int g = _stack[--_depth];
            if (_recording) _e[g].end = _count;
        }
        _depth = 0;
        if (!_recording) return;
        _e[0].end = _count;
        Resolve();
    }

    private int Add(in GuiLayoutEntry entry)
    {
        if (_count == _e.Length) Array.Resize(ref _e, _e.Length * 2);
        _e[_count] = entry;
        _e[_count].end = _count + 1;
        return _count++;
    }

    private void Push(int i)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[_depth++] = i;
    }

    private void Break(string why)
    {
        _broken = true;
        Warn($"{why}; its layout controls are skipped this frame (the GUI code must make the same calls in both passes)");
    }

    private void Warn(string text)
    {
        if (_warned) return;
        _warned = true;
        Debug.LogWarning($"GUI of {Owner}: {text}");
    }

    private static string Name(GuiEntryKind k) => k switch
    {
        GuiEntryKind.Horizontal => "Horizontal",
        GuiEntryKind.Scroll => "ScrollView",
        _ => "Vertical",
    };

    // ---------- resolving ----------

    private int Next(int i) => _e[i].IsGroup ? _e[i].end : i + 1;

    private void Resolve()
    {
        CalcWidth(0);
        SetHorizontal(0, _container.x, _container.width);
        CalcHeight(0);
        SetVertical(0, _container.y, _container.height);
    }

    private void CalcWidth(int i)
    {
        ref var e = ref _e[i];
        if (e.IsGroup)
        {
            float min = 0, nat = 0;
            int n = 0;
            bool horizontal = e.kind == GuiEntryKind.Horizontal;
            for (int c = i + 1; c < e.end; c = Next(c))
            {
                CalcWidth(c);
                ref var ch = ref _e[c];
                if (horizontal) { min += ch.minW; nat += ch.natW; }
                else { min = MathF.Max(min, ch.minW); nat = MathF.Max(nat, ch.natW); }
                n++;
            }
            if (horizontal && n > 1) { float gaps = GUI.skin.spacing * (n - 1); min += gaps; nat += gaps; }
            if (e.kind == GuiEntryKind.Scroll)
            {
                e.contentMinW = min;
                e.contentNatW = nat;
                e.minW = MathF.Min(nat, 2 * GUI.skin.scrollbarSize);
                e.natW = nat + GUI.skin.scrollbarSize;
            }
            else
            {
                e.minW = min;
                e.natW = nat;
            }
        }
        e.FinishWidth();
    }

    private void SetHorizontal(int i, float x, float w)
    {
        ref var e = ref _e[i];
        e.x = x;
        e.w = w;
        switch (e.kind)
        {
            case GuiEntryKind.Horizontal:
                ArrangeAlong(i, x, w, horizontal: true);
                break;
            case GuiEntryKind.Vertical:
                ArrangeAcross(i, x, w, horizontal: true);
                break;
            case GuiEntryKind.Scroll:
                LayoutScrollWidth(i);
                break;
        }
    }

    private void LayoutScrollWidth(int i)
    {
        ref var e = ref _e[i];
        float viewW = MathF.Max(0, e.w - (e.vbar ? GUI.skin.scrollbarSize : 0));
        e.contentW = MathF.Max(viewW, e.contentMinW);
        e.hbar = e.contentW > viewW + 0.5f;
        ArrangeAcross(i, e.x, e.contentW, horizontal: true);
    }

    private void CalcHeight(int i)
    {
        ref var e = ref _e[i];
        if (e.kind == GuiEntryKind.Control && e.wrapText != null)
        {
            var lines = GuiSystem.Text.Wrapped(e.wrapText, GUI.skin.fontSize, e.w - 2 * e.padX);
            e.natH = e.minH = lines.items.Count * GUI.skin.lineHeight + 2 * e.padY;
        }
        else if (e.IsGroup)
        {
            float min = 0, nat = 0;
            int n = 0;
            bool horizontal = e.kind == GuiEntryKind.Horizontal;
            for (int c = i + 1; c < e.end; c = Next(c))
            {
                CalcHeight(c);
                ref var ch = ref _e[c];
                if (horizontal) { min = MathF.Max(min, ch.minH); nat = MathF.Max(nat, ch.natH); }
                else { min += ch.minH; nat += ch.natH; }
                n++;
            }
            if (!horizontal && n > 1) { float gaps = GUI.skin.spacing * (n - 1); min += gaps; nat += gaps; }
            if (e.kind == GuiEntryKind.Scroll)
            {
                e.contentNatH = nat;
                e.natH = nat + (e.hbar ? GUI.skin.scrollbarSize : 0);
                e.minH = MathF.Min(e.natH, 2 * GUI.skin.scrollbarSize);
            }
            else
            {
                e.minH = min;
                e.natH = nat;
            }
        }
        e.FinishHeight();
    }

    private void SetVertical(int i, float y, float h)
    {
        ref var e = ref _e[i];
        e.y = y;
        e.h = h;
        switch (e.kind)
        {
            case GuiEntryKind.Vertical:
                ArrangeAlong(i, y, h, horizontal: false);
                break;
            case GuiEntryKind.Horizontal:
                ArrangeAcross(i, y, h, horizontal: false);
                break;
            case GuiEntryKind.Scroll:
                LayoutScrollHeight(i);
                break;
        }
    }

    private void LayoutScrollHeight(int i)
    {
        float sb = GUI.skin.scrollbarSize;
        ref var e = ref _e[i];
        float viewH = MathF.Max(0, e.h - (e.hbar ? sb : 0));
        bool need = e.contentNatH > viewH + 0.5f;
        if (need != e.vbar)
        {
            // The vertical bar takes width from the content: lay the content out again that wide.
            e.vbar = need;
            LayoutScrollWidth(i);
            float nat = 0;
            int n = 0;
            for (int c = i + 1; c < e.end; c = Next(c))
            {
                CalcHeight(c);
                nat += _e[c].natH;
                n++;
            }
            if (n > 1) nat += GUI.skin.spacing * (n - 1);
            e.contentNatH = nat;
            viewH = MathF.Max(0, e.h - (e.hbar ? sb : 0));
        }
        e.contentH = MathF.Max(e.contentNatH, viewH);
        ArrangeAlong(i, e.y, e.contentH, horizontal: false);
    }

    /// <summary>Children side by side along the group's axis: natural sizes, squeezed towards
    /// their minimums when space is short, extra space shared by the expanding ones up to their maximums.</summary>
    private void ArrangeAlong(int g, float start, float size, bool horizontal)
    {
        ref var e = ref _e[g];
        float spacing = GUI.skin.spacing;
        float sumMin = 0, sumNat = 0;
        int n = 0;
        for (int c = g + 1; c < e.end; c = Next(c))
        {
            ref var ch = ref _e[c];
            sumMin += horizontal ? ch.minW : ch.minH;
            sumNat += horizontal ? ch.natW : ch.natH;
            n++;
        }
        if (n == 0) return;
        float avail = size - spacing * (n - 1);
        float t = avail >= sumNat ? 1 : sumNat > sumMin ? MathF.Max(0, (avail - sumMin) / (sumNat - sumMin)) : 0;
        float used = 0;
        for (int c = g + 1; c < e.end; c = Next(c))
        {
            ref var ch = ref _e[c];
            float min = horizontal ? ch.minW : ch.minH, nat = horizontal ? ch.natW : ch.natH;
            float s = min + (nat - min) * t;
            if (horizontal) ch.w = s; else ch.h = s;
            used += s;
        }
        float extra = avail - used;
        while (extra > 0.01f)
        {
            int growing = 0;
            for (int c = g + 1; c < e.end; c = Next(c))
            {
                ref var ch = ref _e[c];
                if (horizontal ? ch.expandW && ch.w < ch.maxW : ch.expandH && ch.h < ch.maxH) growing++;
            }
            if (growing == 0) break;
            float share = extra / growing;
            for (int c = g + 1; c < e.end; c = Next(c))
            {
                ref var ch = ref _e[c];
                if (horizontal && ch.expandW && ch.w < ch.maxW)
                {
                    float add = MathF.Min(share, ch.maxW - ch.w);
                    ch.w += add;
                    extra -= add;
                }
                else if (!horizontal && ch.expandH && ch.h < ch.maxH)
                {
                    float add = MathF.Min(share, ch.maxH - ch.h);
                    ch.h += add;
                    extra -= add;
                }
            }
        }
        float pos = start;
        for (int c = g + 1; c < e.end; c = Next(c))
        {
            ref var ch = ref _e[c];
            if (horizontal) { float s = ch.w; SetHorizontal(c, pos, s); pos += s + spacing; }
            else { float s = ch.h; SetVertical(c, pos, s); pos += s + spacing; }
        }
    }

    /// <summary>Children across the group's axis: each as wide (or high) as it wants, the expanding
    /// ones as the group up to their maximums, never below their minimums.</summary>
    private void ArrangeAcross(int g, float start, float size, bool horizontal)
    {
        ref var e = ref _e[g];
        for (int c = g + 1; c < e.end; c = Next(c))
        {
            ref var ch = ref _e[c];
            float s = horizontal
                ? MathF.Max(ch.minW, ch.expandW ? MathF.Min(size, ch.maxW) : MathF.Min(ch.natW, size))
                : MathF.Max(ch.minH, ch.expandH ? MathF.Min(size, ch.maxH) : MathF.Min(ch.natH, size));
            if (horizontal) SetHorizontal(c, start, s);
            else SetVertical(c, start, s);
        }
    }
}
