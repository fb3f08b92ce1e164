namespace Wendmoor.Engine;

internal enum GuiEntryKind : byte { Vertical, Horizontal, Scroll, Control, Space, Flexible }

/// <summary>One element of a recorded layout: a group (with the index after its last descendant),
/// a control, a space or a flexible space. Holds the wanted sizes from the layout pass and the
/// resolved rectangle (screen pixels, before scroll offsets).</summary>
internal struct GuiLayoutEntry
{
    public GuiEntryKind kind;
    public int end;
    public float minW, natW, maxW, minH, natH, maxH;
    public bool expandW, expandH;
    /// <summary>Option overrides; NaN = not given.</summary>
    public float fixW, fixH, lowW, highW, lowH, highH;
    /// <summary>A control whose height follows its width (wrapped text).</summary>
    public string? wrapText;
    public float padX, padY;
    public float x, y, w, h;
    // Scroll views: the content's wanted and resolved size and which bars show.
    public float contentNatW, contentMinW, contentNatH, contentW, contentH;
    public bool vbar, hbar;

    public readonly bool IsGroup => kind is GuiEntryKind.Vertical or GuiEntryKind.Horizontal or GuiEntryKind.Scroll;

    public static GuiLayoutEntry Make(GuiEntryKind kind) => new()
    {
        kind = kind,
        maxW = float.PositiveInfinity,
        maxH = float.PositiveInfinity,
        fixW = float.NaN, fixH = float.NaN, lowW = float.NaN, highW = float.NaN, lowH = float.NaN, highH = float.NaN,
    };

    public void Apply(ReadOnlySpan<GUILayoutOption> options)
    {
        foreach (var o in options)
        {
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width: fixW = o.value; break;
                case GUILayoutOption.Kind.Height: fixH = o.value; break;
                case GUILayoutOption.Kind.MinWidth: lowW = o.value; break;
                case GUILayoutOption.Kind.MaxWidth: highW = o.value; break;
                case GUILayoutOption.Kind.MinHeight: lowH = o.value; break;
                case GUILayoutOption.Kind.MaxHeight: highH = o.value; break;
                case GUILayoutOption.Kind.ExpandWidth: expandW = o.value != 0; break;
                case GUILayoutOption.Kind.ExpandHeight: expandH = o.value != 0; break;
            }
        }
    }

    /// <summary>Applies the width options to the measured sizes.</summary>
    public void FinishWidth()
    {
        if (!float.IsNaN(lowW)) { minW = MathF.Max(minW, lowW); natW = MathF.Max(natW, lowW); }
        if (!float.IsNaN(highW)) { maxW = highW; natW = MathF.Min(natW, highW); minW = MathF.Min(minW, highW); }
        if (!float.IsNaN(fixW)) { minW = natW = maxW = fixW; expandW = false; }
        natW = MathF.Max(natW, minW);
    }

    public void FinishHeight()
    {
        if (!float.IsNaN(lowH)) { minH = MathF.Max(minH, lowH); natH = MathF.Max(natH, lowH); }
        if (!float.IsNaN(highH)) { maxH = highH; natH = MathF.Min(natH, highH); minH = MathF.Min(minH, highH); }
        if (!float.IsNaN(fixH)) { minH = natH = maxH = fixH; expandH = false; }
        natH = MathF.Max(natH, minH);
    }
}
