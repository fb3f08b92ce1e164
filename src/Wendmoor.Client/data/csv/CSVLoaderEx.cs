using System.Text;
using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Parses a table text into typed columns. Line 1 holds the column names, line 2 their
/// type names, every further line is a data row; "#" lines are comments and a leading "*" is
/// dropped. A loader is meant to be loaded once.</summary>
public partial class CSVLoaderEx
{
    public Dictionary<string, int> mapNames { get; } = new();
    public List<Column> columns { get; } = new();

    /// <summary>Splits one line into fields; false for an empty or comment line, an
    /// unterminated quoted field, or a line with no non-empty field.</summary>
    public static bool CSVTokenize(string str, out List<string> outTokens)
    {
        var tokenizer = new CsvTokenizer();
        bool ok = tokenizer.Tokenize(str);
        outTokens = new List<string>(tokenizer.Tokens.Count);
        if (tokenizer.Tokens.Count == 0) return ok;
        var body = CsvTokenizer.Body(str);
        foreach (var t in tokenizer.Tokens)
            outTokens.Add(t.Text ?? body.Slice(t.Start, t.Length).ToString());
        return ok;
    }

    /// <summary>Parses the whole table. False for a malformed structure (fewer than two lines,
    /// different name and type counts, a repeated name). A cell that does not convert raises a
    /// <see cref="CsvLoadException"/> naming its line and column; cells added before it stay.</summary>
    public bool Load(string data)
    {
        var lines = new LineCursor(data);
        if (!lines.Next(out var nameLine) || !lines.Next(out var typeLine)) return false;

        var names = new CsvTokenizer();
        var types = new CsvTokenizer();
        if (!names.Tokenize(nameLine)) Debug.Assert(false, "CSVLoaderEx: cannot read the column names line");
        if (!types.Tokenize(typeLine)) Debug.Assert(false, "CSVLoaderEx: cannot read the column types line");
        if (names.Tokens.Count != types.Tokens.Count) return false;

        // Room for every remaining line, so the cell lists never regrow while a big table loads.
        int capacity = data.AsSpan().Count('\n') + 1;
        var nameBody = CsvTokenizer.Body(nameLine);
        var typeBody = CsvTokenizer.Body(typeLine);
        for (int i = 0; i < names.Tokens.Count; i++)
        {
            string name = names.Tokens[i].Text ?? nameBody.Slice(names.Tokens[i].Start, names.Tokens[i].Length).ToString();
            if (!mapNames.TryAdd(name, i)) return false;
            string typeName = types.Tokens[i].Span(typeBody).ToString();
            var column = new Column(name, ParseTypeName(typeName));
            column.Reserve(capacity);
            columns.Add(column);
        }

        var row = names; // reused for the data lines
        int lineNumber = 2;
        int columnCount = columns.Count;
        while (lines.Next(out var line))
        {
            lineNumber++;
            // Most lines hold no quoted field: their cells are cut and read in one pass.
            if (line.IndexOf('"') < 0)
            {
                LoadPlainLine(line, lineNumber);
                continue;
            }
            if (!row.Tokenize(line)) continue;
            var body = CsvTokenizer.Body(line);
            var tokens = row.Tokens;
            for (int c = 0; c < columnCount; c++)
                AddCell(columns[c], c < tokens.Count ? tokens[c].Span(body) : ReadOnlySpan<char>.Empty, lineNumber, c);
        }
        return true;
    }

    /// <summary>A line without quotes, read as the tokenizer would split it: a comment line, an
    /// empty one or one of empty fields only adds nothing; missing fields are empty cells and fields
    /// past the last column are ignored.</summary>
    private void LoadPlainLine(ReadOnlySpan<char> line, int lineNumber)
    {
        if (line.IsEmpty || line[0] == CsvType.FLAG_COMMENTS) return;
        var s = CsvTokenizer.Body(line);
        if (s.IsEmpty || s[0] == CsvType.FLAG_COMMENTS || s.IndexOfAnyExcept(',') < 0) return;
        int columnCount = columns.Count, len = s.Length, p = 0, c = 0;
        while (c < columnCount)
        {
            int end = p;
            while (end < len && s[end] != ',') end++;
            AddCell(columns[c], s.Slice(p, end - p), lineNumber, c);
            c++;
            if (end >= len) break;
            p = end + 1;
        }
        for (; c < columnCount; c++) AddCell(columns[c], ReadOnlySpan<char>.Empty, lineNumber, c);
    }

    private static void AddCell(Column column, ReadOnlySpan<char> text, int lineNumber, int c)
    {
        if (text.IsEmpty)
        {
            if (column.Type == DataType.String) column.AddString(string.Empty);
            else column.AddEmpty();
            return;
        }
        try
        {
            column.AddParsed(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new CsvLoadException(lineNumber, c + 1, e);
        }
    }

    /// <summary>The row count of the first column; 0 without columns.</summary>
    public int RowCount() => columns.Count == 0 ? 0 : columns[0].RowCount();

    public int ColumnCount() => columns.Count;

    public int GetColumnIndex(string colName) => mapNames.TryGetValue(colName, out int i) ? i : -1;

    public Column? GetColumn(int column) => column >= 0 && column < columns.Count ? columns[column] : null;

    public Column? GetColumn(string colName) => mapNames.TryGetValue(colName, out int i) ? columns[i] : null;

    /// <summary>A new record filled from one row: every public field of <typeparamref name="T"/>
    /// with a column of the same name (except a column named "row" and fields marked
    /// <see cref="NotSerializeField"/>).</summary>
    public T ReadRowData<T>(int row) where T : new()
    {
        var record = new T();
        object boxed = record; // fields of a struct record are set on one box
        foreach (var field in RowFields<T>.Fields)
        {
            var column = GetColumn(field.Name);
            if (column == null || field.Name == "row") continue;
            var value = ReadCell(column, row, field.FieldType);
            if (value != null) field.SetValue(boxed, value);
        }
        return (T)boxed;
    }

    /// <summary>Reads the GB2312 table file at <paramref name="path"/> into records; a missing or
    /// unloadable file gives an empty list (and an error line).</summary>
    public static List<T> ReadCollections<T>(string path, int type) where T : new()
    {
        var list = new List<T>();
        string? text;
        try
        {
            text = ReadAllText(path, TableEncodings.GB2312);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CSVLoaderEx ReadCollections " + path + ": " + e.Message);
            return list;
        }
        if (text == null) return list;
        var loader = new CSVLoaderEx();
        try
        {
            if (!loader.Load(text))
            {
                Debug.LogError("CSVLoaderEx ReadCollections " + path + ": malformed table");
                return list;
            }
        }
        catch (CsvLoadException e)
        {
            Debug.LogError("CSVLoaderEx ReadCollections " + path + ": " + e.Message);
            return list;
        }
        int rows = loader.RowCount();
        for (int i = 0; i < rows; i++) list.Add(loader.ReadRowData<T>(i));
        return list;
    }

    /// <summary>The whole file decoded with <paramref name="enc"/>, or null when there is no file;
    /// the file is opened so that other readers and writers may share it.</summary>
    public static string? ReadAllText(string path, Encoding enc)
    {
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, enc, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static object? ReadCell(Column column, int row, Type fieldType)
    {
        switch (Type.GetTypeCode(fieldType))
        {
            case TypeCode.SByte: return column.GetInt8(row);
            case TypeCode.Byte: return column.GetUInt8(row);
            case TypeCode.Int16: return column.GetInt16(row);
            case TypeCode.UInt16: return column.GetUInt16(row);
            case TypeCode.Int32: return column.GetInt32(row);
            case TypeCode.UInt32: return column.GetUInt32(row);
            case TypeCode.Int64: return column.GetInt64(row);
            case TypeCode.UInt64: return column.GetUInt64(row);
            case TypeCode.String: return column.GetString(row) ?? string.Empty;
            case TypeCode.Single: return column.GetFloat(row);
            case TypeCode.Double: return (double)column.GetFloat(row);
            case TypeCode.Boolean: return column.GetBoolean(row);
            default:
                Debug.LogError("unhandled field type: " + fieldType.Name);
                return null;
        }
    }

    /// <summary>The public fields of a record type that <see cref="ReadRowData{T}"/> may fill,
    /// looked up once per type.</summary>
    private static class RowFields<T>
    {
        [Wendmoor.NoReset("built once per row type from its fields")]
        public static readonly System.Reflection.FieldInfo[] Fields = Collect();

        private static System.Reflection.FieldInfo[] Collect()
        {
            var list = new List<System.Reflection.FieldInfo>();
            foreach (var f in typeof(T).GetFields())
                if (!f.IsStatic && !NotSerializeField.SkipField(f)) list.Add(f);
            return list.ToArray();
        }
    }

    /// <summary>Walks the lines of a text without copying them; lines end at "\n", "\r" or "\r\n".</summary>
    private ref struct LineCursor
    {
        private readonly ReadOnlySpan<char> _text;
        private int _pos;
        private bool _done;

        public LineCursor(string text)
        {
            _text = text;
            _pos = 0;
            _done = false;
        }

        public bool Next(out ReadOnlySpan<char> line)
        {
            if (_done)
            {
                line = default;
                return false;
            }
            var rest = _text.Slice(_pos);
            int end = rest.IndexOfAny('\r', '\n');
            if (end < 0)
            {
                line = rest;
                _done = true;
                return true;
            }
            line = rest.Slice(0, end);
            _pos += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
            return true;
        }
    }
}
