using System.Text;

namespace UtilityTool;

/// <summary>One field of a tokenized line: a plain field is a slice of the line (no copy); a
/// quoted field carries its unquoted text.</summary>
internal readonly struct CsvToken
{
    public CsvToken(int start, int length, string? text)
    {
        Start = start;
        Length = length;
        Text = text;
    }

    public int Start { get; }
    public int Length { get; }
    public string? Text { get; }

    public bool IsEmpty => Text == null ? Length == 0 : Text.Length == 0;

    public ReadOnlySpan<char> Span(ReadOnlySpan<char> line) =>
        Text == null ? line.Slice(Start, Length) : Text.AsSpan();
}

/// <summary>Splits one table line into fields. Shared by <see cref="CSVLoaderEx.CSVTokenize"/>
/// and the loader, which reuses one instance (and its lists) for a whole table.</summary>
internal sealed class CsvTokenizer
{
    private readonly StringBuilder _quoted = new();

    public List<CsvToken> Tokens { get; } = new();

    /// <summary>The line after the "*" marker has been dropped; token slices point into it.</summary>
    public static ReadOnlySpan<char> Body(ReadOnlySpan<char> line) =>
        line.Length > 0 && line[0] == CsvType.FLAG_TYPE ? line.Slice(1) : line;

    /// <summary>Tokenizes <paramref name="line"/>. False for an empty line, a comment, an
    /// unterminated quoted field, or a line whose fields are all empty.</summary>
    public bool Tokenize(ReadOnlySpan<char> line)
    {
        Tokens.Clear();
        if (line.IsEmpty || line[0] == CsvType.FLAG_COMMENTS) return false;
        var s = Body(line);
        int len = s.Length;
        int p = 0;
        while (p < len)
        {
            if (s[p] == '"')
            {
                if (!ReadQuoted(s, ref p)) return false;
                continue;
            }
            if (s[p] == ',')
            {
                Tokens.Add(new CsvToken(p, 0, null));
                p++;
            }
            else
            {
                // Fields are short: a plain scan beats a vectorised search started per field.
                int end = p + 1;
                while (end < len && s[end] != ',') end++;
                if (end == len)
                {
                    Tokens.Add(new CsvToken(p, len - p, null));
                    break;
                }
                Tokens.Add(new CsvToken(p, end - p, null));
                p = end + 1;
            }
            // A line that ends in a comma after a plain or empty field has one more empty field.
            if (p == len)
            {
                Tokens.Add(new CsvToken(p, 0, null));
                break;
            }
        }

        if (Tokens.Count == 0) return false;
        var first = Tokens[0].Span(s);
        if (first.Length > 0 && first[0] == CsvType.FLAG_COMMENTS) return false;
        foreach (var t in Tokens)
            if (!t.IsEmpty) return true;
        return false;
    }

    /// <summary>Reads the quoted field that starts at <paramref name="p"/>: doubled quotes stand
    /// for one, and the field ends at a quote not followed by another. Text between the closing
    /// quote and the next comma (never written by well-formed tables) is dropped.</summary>
    private bool ReadQuoted(ReadOnlySpan<char> s, ref int p)
    {
        _quoted.Clear();
        int len = s.Length;
        while (true)
        {
            int q = s.Slice(p + 1).IndexOf('"');
            if (q < 0) return false;
            q += p + 1;
            _quoted.Append(s.Slice(p + 1, q - p - 1));
            if (q + 1 < len && s[q + 1] == '"')
            {
                _quoted.Append('"');
                p = q + 1;
                continue;
            }
            Tokens.Add(new CsvToken(0, 0, _quoted.ToString()));
            if (q + 1 >= len || s[q + 1] == ',')
            {
                p = q + 2;
            }
            else
            {
                int comma = s.Slice(q + 1).IndexOf(',');
                p = comma < 0 ? len : q + 1 + comma + 1;
            }
            return true;
        }
    }
}
