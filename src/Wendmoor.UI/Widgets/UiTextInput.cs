/*
 * Lets the user edit a text field from the keyboard, with one focused input at a time held in a
 * static field. Each update, the focused and editable input applies typed characters, then
 * Backspace, then Return to a local copy of its text. Assigning the result to the base text
 * property runs the translation hook and marks the layout dirty, which brings BuildSpans into
 * play. Drawing adds a blinking caret after the text.
 */
using System.Text;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>An editable single- or multi-line text box. A click focuses it; typed characters,
/// Backspace and Return (multi-line) edit it while focused. The shown text goes through the
/// text-input translation hook; characters in <see cref="emojies"/> show as pictures.</summary>
public class UiTextInput : UiTextField
{
    private static UiTextInput? s_focused;
    private Dictionary<uint, EmojiInfo>? _emojies;
    private string _prompt = "";

    public UiTextInput()
    {
        // The base constructor turns touch off, and focusing needs clicks.
        touchable = true;
        // The box keeps the size it was given instead of following the text as it is typed.
        autoSize = AutoSizeType.None;
        onClick.Add(() => { if (editable) RequestFocus(); });
    }

    public readonly EventListener onChanged = new();
    public readonly EventListener onSubmit = new();

    public bool editable { get; set; } = true;
    public int maxLength { get; set; }
    public bool displayAsPassword { get; set; }
    public Color32 promptColor { get; set; } = new(160, 160, 170);

    public string promptText { get => _prompt; set { _prompt = value ?? ""; layoutDirty = true; } }

    public Dictionary<uint, EmojiInfo>? emojies
    {
        get => _emojies;
        set { _emojies = value; layoutDirty = true; }
    }

    public bool focused => s_focused == this && !isDisposed;

    public static UiTextInput? focusedInput => s_focused is { isDisposed: false } f ? f : null;

    public void RequestFocus() => s_focused = this;

    public static void ClearFocus() => s_focused = null;

    internal static void ResetProcessState() => ClearFocus();

    private protected override string ShownText(string raw) => UiConfig.TranslateInput(raw);

    private protected override void BuildSpans(List<TextSpan> into, string shown, float size, Color32 col)
    {
        // The prompt shows only while there is no text, in its own colour, and never becomes part
        // of the text.
        if (shown.Length == 0)
        {
            if (_prompt.Length > 0) into.Add(new TextSpan { text = _prompt, size = size, color = promptColor });
            return;
        }
        // Markup is off so that typed brackets appear as typed; a password skips the emoji
        // pictures too.
        if (displayAsPassword) into.Add(new TextSpan { text = new string('*', shown.Length), size = size, color = col });
        else RichTextParser.Parse(shown, size, col, _emojies, into, markup: false);
    }

    internal protected override void OnUpdate()
    {
        if (!focused || !editable) return;
        var typed = Input.State.CharsTyped;
        bool changed = false;
        string t = text;
        if (typed.Count > 0)
        {
            var sb = new StringBuilder(t);
            foreach (var cp in typed)
            {
                // Control codes are dropped here because Backspace and Return are handled as keys
                // below. A maxLength of 0 means no limit; with 5 and "abcd" present, typing "xy"
                // adds only the x.
                if (cp < 32 || (maxLength > 0 && sb.Length >= maxLength)) continue;
                sb.Append(char.ConvertFromUtf32(cp));
            }
            if (sb.Length != t.Length) { t = sb.ToString(); changed = true; }
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && t.Length > 0)
        {
            // Removes a surrogate pair whole, since cutting one char would leave half a character
            // behind.
            int cut = t.Length >= 2 && char.IsSurrogatePair(t, t.Length - 2) ? 2 : 1;
            t = t[..^cut];
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (singleLine) onSubmit.Call();
            else { t += "\n"; changed = true; }
        }
        if (!changed) return;
        // Stored before the event, so that listeners read the new text. Setting the text from code
        // does not raise onChanged.
        text = t;
        onChanged.Call();
    }

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        base.Draw(ctx, xf);
        // The caret is shown and hidden for half a second each: at 1.2 s the value is 2 and it
        // shows, at 1.7 s it is 3 and it does not.
        if (!focused || ((int)(Time.unscaledTime * 2) & 1) == 1) return;
        // Kept inside the box when the text is wider: width 100 and text width 120 put it at 98.
        float cx = Math.Min(width - 2, textWidth + 2);
        ctx.Renderer.DrawRect(xf.Rect(cx, 4, 2, Math.Max(4, height - 8)), color.WithAlpha(xf.Alpha));
    }

    protected override void OnDispose()
    {
        if (s_focused == this) s_focused = null;
    }
}
