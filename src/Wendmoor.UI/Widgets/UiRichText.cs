/*
 * Turns a string with inline tags and emoji characters into the flat list of text and image spans
 * that the base text field lays out. When a rebuild is due, the base class calls BuildSpans, which
 * hands the shown text and the starting size and colour to the static parser. The parser walks the
 * string once, gathering plain characters and closing a span whenever the style changes or a
 * picture comes. It keeps no state between calls, so the text input shares it with markup switched
 * off.
 */
using System.Globalization;
using System.Text;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Text with inline markup: [color=#RRGGBB]…[/color], [size=N]…[/size],
/// [img]ui://package/item[/img], and characters listed in <see cref="emojies"/> drawn as pictures.
/// Unknown tags are shown as written.</summary>
public class UiRichText : UiTextField
{
    private Dictionary<uint, EmojiInfo>? _emojies;

    /// <summary>Character code → picture. Setting it re-lays the text.</summary>
    public Dictionary<uint, EmojiInfo>? emojies
    {
        // Only marks the layout dirty; the spans are rebuilt at the next draw or when a text size
        // is read.
        get => _emojies;
        set { _emojies = value; layoutDirty = true; }
    }

    private protected override void BuildSpans(List<TextSpan> into, string shown, float size, Color32 col) =>
        RichTextParser.Parse(shown, size, col, _emojies, into);
}

internal static class RichTextParser
{
    public static void Parse(string s, float size, Color32 col, Dictionary<uint, EmojiInfo>? emojies, List<TextSpan> into, bool markup = true)
    {
        // Each opening tag pushes the style it replaces, so closing tags restore the outer one: in
        // [size=30]a[size=40]b[/size]c, the c is drawn at 30 again.
        var colors = new Stack<Color32>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        int i = 0;
        // Ends the current run in the style now in force; an empty run adds no span.
        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(new TextSpan { text = sb.ToString(), size = size, color = col });
            sb.Clear();
        }
        while (i < s.Length)
        {
            char c = s[i];
            if (markup && c == '[')
            {
                int close = s.IndexOf(']', i + 1);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    // Must come before TryTag, which changes col and size in place: the text
                    // gathered so far belongs to the old style. For an unknown tag this merely
                    // splits the text, and the bracket is then appended below as an ordinary
                    // character.
                    Flush();
                    if (TryTag(tag, ref col, ref size, colors, sizes, out bool isImg))
                    {
                        i = close + 1;
                        if (isImg)
                        {
                            int end = s.IndexOf("[/img]", i, StringComparison.OrdinalIgnoreCase);
                            // Without a closing tag, the rest of the string is taken as the URL.
                            if (end < 0) end = s.Length;
                            var url = s.Substring(i, end - i).Trim();
                            AddImage(into, url, 0, 0, size, col);
                            i = Math.Min(s.Length, end + 6);
                        }
                        continue;
                    }
                }
            }
            if (emojies != null)
            {
                // A character outside the basic plane takes two chars, so the pair is joined into
                // one code for the lookup and i then moves by 2.
                int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s, i) : c;
                if (emojies.TryGetValue((uint)cp, out var emoji))
                {
                    Flush();
                    AddImage(into, emoji.url, emoji.width, emoji.height, size, col);
                    i += char.IsSurrogatePair(s, i) ? 2 : 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
    }

    private static void AddImage(List<TextSpan> into, string url, float w, float h, float size, Color32 col)
    {
        var tex = UiPackage.GetTextureByURL(url);
        if (tex == null)
        {
            Debug.LogWarning($"rich text: no picture at {url}");
            return;
        }
        // Without a given size, the picture is as high as the text and keeps its proportions:
        // 64x32 at size 24 becomes 48x24.
        if (w <= 0 || h <= 0)
        {
            h = size;
            w = tex.height > 0 ? size * tex.width / tex.height : size;
        }
        into.Add(new TextSpan { image = tex, imageWidth = w, imageHeight = h, size = h, color = col, text = "" });
    }

    private static bool TryTag(string tag, ref Color32 col, ref float size, Stack<Color32> colors, Stack<float> sizes, out bool isImg)
    {
        isImg = false;
        if (tag.Equals("img", StringComparison.OrdinalIgnoreCase)) { isImg = true; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing to close is still consumed and leaves the style as it is.
            if (colors.Count > 0) col = colors.Pop();
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count > 0) size = sizes.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && ColorParser.TryParse(tag[6..], out var c))
        {
            colors.Push(col);
            col = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0)
        {
            sizes.Push(size);
            size = sz;
            return true;
        }
        // Also reached when a colour or size value does not parse, so such a tag shows as written.
        return false;
    }
}
