namespace Wendmoor.Formats.Tables;

/// <summary>The game's CSV table dialect (docs/formats.md) as the tools read it: line 1 the column
/// names, line 2 their type names, then data rows of text fields. Lines split at LF, CR or CRLF;
/// a line starting with "#" is a comment, a leading "*" is dropped; a field that starts with a
/// double quote runs to its closing quote ("" inside stands for one quote); a line that yields no
/// non-empty field is skipped; missing trailing fields are empty. The client's own loader is
/// <c>UtilityTool.CSVLoaderEx</c>; this one shares no code with it, and tests set them side by side.</summary>
public sealed class TableText
{
    private readonly Dictionary<string, int> _columns;

    private TableText(string[] names, string[] types, List<string[]> rows)
    {
        Names = names;
        Types = types;
        Rows = rows;
        _columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) _columns[names[i]] = i;
    }

    public IReadOnlyList<string> Names { get; }
    public IReadOnlyList<string> Types { get; }

    /// <summary>Data rows, each with one field per column (missing ones empty).</summary>
    public IReadOnlyList<string[]> Rows { get; }

    /// <summary>The index of column <paramref name="name"/>, or -1.</summary>
    public int Column(string name) => _columns.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Parses a table; <see cref="InvalidDataException"/> says why text is not one.</summary>
    public static TableText Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        if (lines.Length < 2) throw new InvalidDataException("a table needs a line of names and a line of types");
        var names = Fields(lines[0], 1) ?? throw new InvalidDataException("line 1 holds no column names");
        var types = Fields(lines[1], 2) ?? throw new InvalidDataException("line 2 holds no column types");
        if (names.Count != types.Count)
            throw new InvalidDataException($"{names.Count} column names but {types.Count} types");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (!seen.Add(n)) throw new InvalidDataException($"the column name \"{n}\" appears twice");
        var rows = new List<string[]>();
        for (int l = 2; l < lines.Length; l++)
        {
            var fields = Fields(lines[l], l + 1);
            if (fields == null) continue;
            var row = new string[names.Count];
            for (int c = 0; c < row.Length; c++) row[c] = c < fields.Count ? fields[c] : "";
            rows.Add(row);
        }
        return new TableText(names.ToArray(), types.ToArray(), rows);
    }

    // The fields of one line, or null for a line that holds none (empty, commas only, a comment).
    private static List<string>? Fields(string line, int lineNumber)
    {
        if (line.StartsWith('#')) return null;
        if (line.StartsWith('*')) line = line.Substring(1);
        var fields = new List<string>();
        int p = 0;
        while (p < line.Length)
        {
            if (line[p] == '"')
            {
                var field = new System.Text.StringBuilder();
                int from = p + 1;
                while (true)
                {
                    int close = line.IndexOf('"', from);
                    if (close < 0) throw new InvalidDataException($"line {lineNumber}: a quoted field is not closed");
                    field.Append(line, from, close - from);
                    if (close + 1 < line.Length && line[close + 1] == '"')
                    {
                        field.Append('"');
                        from = close + 2;
                        continue;
                    }
                    fields.Add(field.ToString());
                    p = close + 2;
                    break;
                }
                continue;
            }
            int comma = line.IndexOf(',', p);
            if (comma < 0)
            {
                fields.Add(line.Substring(p));
                break;
            }
            fields.Add(line.Substring(p, comma - p));
            p = comma + 1;
            // A line that ends in a comma after a plain or empty field has one more, empty, field.
            if (p == line.Length) fields.Add("");
        }
        if (fields.Count == 0 || fields[0].StartsWith('#')) return null;
        foreach (var f in fields)
            if (f.Length > 0) return fields;
        return null;
    }
}
