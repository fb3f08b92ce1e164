/*
 * Exercises CSVLoaderEx, which reads a table whose first line names the columns and whose second
 * line gives their types, and keeps the cells in typed columns. Loading ends in one of three ways
 * that the tests keep apart: true, false for a malformed structure, or a CsvLoadException that
 * names the row and column of a cell that does not convert. Rows become objects through
 * ReadRowData, through CSVReader.Build followed by ProcessRow, or straight from a file through
 * ReadCollections. Row and column indexes in the calls start at 0, while the positions in error
 * messages start at 1.
 */
using UtilityTool;
using static UtilityTool.CSVLoaderEx;

namespace Wendmoor.Client.Tests.Data;

public class CsvLoaderTests
{
    /// <summary>
    /// For texts that must load: a refusal fails the test here, before a column is looked at. Tests
    /// that expect false or an exception call the loader directly.
    /// </summary>
    private static CSVLoaderEx Load(string text)
    {
        var loader = new CSVLoaderEx();
        Assert.True(loader.Load(text));
        return loader;
    }

    [Fact]
    public void Loads_typed_columns_and_skips_comment_and_comma_lines()
    {
        // The text mixes the line ends \r\n, \n and \r and has a "*" marker before the first type
        // name. The "#note" and ",,," lines add no row, which leaves the three rows with ids 1, 2
        // and 3.
        var t = Load("id,name,rate,ok\r\n*int,string,double,bool\n1,\"a, b\",1.5,TRUE\r#note\n,,,\n2,x,-2e3,1\n3");
        Assert.Equal(4, t.ColumnCount());
        Assert.Equal(3, t.RowCount());
        var id = t.GetColumn("id")!;
        Assert.Equal(DataType.Int32, id.Type);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { id.GetInt32(0), id.GetInt32(1), id.GetInt32(2) });
        Assert.Equal("a, b", t.GetColumn(1)!.GetString(0));
        // "double" resolves to the single-precision Float type, so values are read with GetFloat.
        Assert.Equal(DataType.Float, t.GetColumn("rate")!.Type);
        Assert.Equal(-2000f, t.GetColumn("rate")!.GetFloat(1));
        var ok = t.GetColumn("ok")!;
        Assert.True(ok.GetBoolean(0));
        Assert.False(ok.GetBoolean(1)); // "1" is not "true"
        // The short last row: empty string for the text column, empty cells elsewhere.
        Assert.Equal("", t.GetColumn("name")!.GetString(2));
        Assert.True(t.GetColumn("rate")!.IsEmpty(2));
        Assert.Equal(0f, t.GetColumn("rate")!.GetFloat(2));
        // IsEmpty accepts an index past the end and answers true, whereas the typed getters throw
        // for one.
        Assert.True(ok.IsEmpty(99));
    }

    [Theory]
    [InlineData("int", DataType.Int32)]
    [InlineData("INT", DataType.Int32)]
    [InlineData("Int32", DataType.Int32)]
    [InlineData("char", DataType.Int8)]
    [InlineData("uchar", DataType.UInt8)]
    [InlineData("Float32", DataType.Float)]
    [InlineData("boolean", DataType.Boolean)]
    [InlineData("ushort", DataType.UInt16)]
    [InlineData("uint64", DataType.UInt64)]
    [InlineData("vector", DataType.Unknown)]
    public void Resolves_type_names_ignoring_case(string name, DataType type)
    {
        Assert.Equal(type, ParseTypeName(name));
        // A table with just its two header lines loads, and an unknown type name does not make it
        // fail; the column is merely typed Unknown.
        Assert.Equal(type, Load("c\n" + name + "\n").GetColumn(0)!.Type);
    }

    [Fact]
    public void Cell_that_does_not_fit_aborts_with_row_and_column()
    {
        var loader = new CSVLoaderEx();
        // 200 is above 127, the largest int8. The row in the message counts lines of the text from
        // 1, with both header lines and the comment line: "a,b" is 1, the types are 2, "#c" is 3,
        // "1,2" is 4 and "3,200" is 5.
        var e = Assert.Throws<CsvLoadException>(() => loader.Load("a,b\nint,int8\n#c\n1,2\n3,200"));
        Assert.StartsWith("row5 col2\r\n", e.Message);
        Assert.IsType<OverflowException>(e.InnerException);
        Assert.Equal(2, loader.GetColumn("a")!.RowCount()); // cells added before the failure stay
        Assert.Throws<CsvLoadException>(() => new CSVLoaderEx().Load("a\nfloat\n5x"));
    }

    /// <summary>
    /// In turn: no text, no type line, two names against one type, and a repeated column name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only one line")]
    [InlineData("a,b\nint")]
    [InlineData("a,a\nint,int\n1,2")]
    public void Malformed_structure_fails(string text)
    {
        var loader = new CSVLoaderEx();
        Assert.False(loader.Load(text));
        Assert.Equal(0, loader.RowCount());
    }

    [Fact]
    public void Unknown_columns_keep_only_their_empty_cells()
    {
        // "vec3" is not a known type, so the first row's "1,2" is not stored while the second
        // row's empty cell is. Index 0 of this column therefore belongs to row 1 of the table: in
        // an unknown column, cells and rows do not line up.
        var t = Load("id,v\nint,vec3\n1,\"1,2\"\n2,\n");
        Assert.Null(t.GetColumn("v")!.GetValue(0));
        Assert.Equal(1, t.GetColumn("v")!.RowCount());
    }

    [Fact]
    public void Values_box_by_type_and_set_from_text()
    {
        var t = Load("u,s,b,f\nuint16,string,bool,float\n7,x,true,0.5\n,,,");
        var u = t.GetColumn("u")!;
        Assert.Equal((ushort)7, u.GetValue(0));
        // The text is trimmed before it is parsed, and 65535 is the largest ushort, so the next
        // value up has to overflow.
        u.SetValue(0, " 65535 ");
        Assert.Equal((ushort)65535, u.GetUInt16(0));
        Assert.Throws<OverflowException>(() => u.SetValue(0, "65536"));
        Assert.Throws<FormatException>(() => u.SetValue(0, "x"));
        t.GetColumn("b")!.SetValue(0, "FALSE");
        Assert.Equal(false, t.GetColumn("b")!.GetValue(0));
        t.GetColumn("f")!.SetValue(0, "2.25");
        Assert.Equal(2.25f, t.GetColumn("f")!.GetFloat(0));
        // A getter of the wrong type reports and reads the default.
        Assert.Equal(0, u.GetInt32(0));
        Assert.Null(u.GetString(0));
    }

    /// <summary>
    /// The starting values differ from what the table holds, so a field that was skipped can be
    /// told from one that was filled.
    /// </summary>
    public class Record
    {
        public int id;
        public string name = "unset";
        public double rate;
        public byte level;
        public bool ok;
        public int row = -5;
        [NotSerializeField] public int skipped = 9;
        public int[]? list;
        public long missing = 3;
    }

    [Fact]
    public void ReadRowData_fills_matching_fields_except_row_and_marked_ones()
    {
        var t = Load("id,name,rate,level,ok,row,skipped,list\nint,string,double,uint8,bool,int,int,string\n4,,0.25,200,true,8,1,q");
        var r = t.ReadRowData<Record>(0);
        Assert.Equal(4, r.id);
        // An empty text cell counts as a value: "" replaces "unset".
        Assert.Equal("", r.name);
        // 0.25 is exact in single precision, so nothing is lost on its way through a Float column
        // into a double field.
        Assert.Equal(0.25, r.rate);
        Assert.Equal(200, r.level);
        Assert.True(r.ok);
        Assert.Equal(-5, r.row);
        Assert.Equal(9, r.skipped);
        // The "list" column does have a value, but a text can't fill an int[] field, so the field
        // is passed over without an error.
        Assert.Null(r.list);
        Assert.Equal(3, r.missing);
    }

    public class TypedRecord
    {
        public uint id;
        public string? name;
        public long wide;
        public bool flag;
    }

    [Fact]
    public void Factory_maps_rows_to_records_with_widening()
    {
        var t = Load("id,name,wide,extra\nuint,string,int,int\n1,a,5,0\n2,b,,0");
        var factory = CSVReader<TypedRecord>.Build(t);
        // "extra" has no field and the field "flag" has no column; names found on one side only
        // are left out.
        Assert.Equal(new[] { "id", "name", "wide" }, factory.FieldInfos.ConvertAll(f => f.Name));
        var a = factory.ProcessRow(0);
        var b = factory.ProcessRow(1);
        Assert.NotSame(a, b);
        Assert.Equal((1u, "a", 5L), (a.id, a.name, a.wide));
        // The empty int cell reads as 0 and is then widened to long like any other value.
        Assert.Equal((2u, "b", 0L), (b.id, b.name, b.wide));

        // Build accepts an int column for a bool field; the mismatch shows only when a row is
        // processed.
        var wrong = CSVReader<TypedRecord>.Build(Load("flag\nint\n1"));
        Assert.Throws<ArgumentException>(() => wrong.ProcessRow(0));
    }

    [Fact]
    public void ReadCollections_decodes_gb2312_files()
    {
        string path = Path.Combine(Path.GetTempPath(), "wendmoor-csv-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            File.WriteAllBytes(path, TableEncodings.GB2312.GetBytes("id,name\nint,string\n1,中文\n2,b"));
            var rows = CSVLoaderEx.ReadCollections<TypedRecord>(path, 0);
            Assert.Equal(2, rows.Count);
            Assert.Equal("中文", rows[0].name);
            // A missing file gives an empty list, and so does a file with a cell that does not
            // convert: ReadCollections does not pass the loader's exception on.
            Assert.Empty(CSVLoaderEx.ReadCollections<TypedRecord>(path + ".missing", 0));
            File.WriteAllText(path, "id\nint\nx");
            Assert.Empty(CSVLoaderEx.ReadCollections<TypedRecord>(path, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_cell_list_and_the_typed_accessors_are_one_view_before_and_after_datas_is_read()
    {
        var t = Load("id,name,hp\nint32,string,float\n1,alpha,1.5\n2,,\n3,gamma,2.5\n");
        var id = t.GetColumn("id")!;
        var hp = t.GetColumn("hp")!;
        // These changes are made before "datas" is first read, so the object view made later has
        // to include them.
        id.SetInt32(1, 20);
        hp.SetFloat(1, 4f);                        // an empty cell takes a value
        id.SetString(2, "odd");                    // asserts (wrong type) and keeps the text
        Assert.Equal(0, id.GetInt32(2));           // the cell now holds a text: reads as the default
        Assert.False(hp.IsEmpty(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => id.GetInt32(3));

        var cells = id.datas;                      // the object view, made now
        Assert.Equal(3, cells.Count);
        Assert.Equal(20, cells[1]!.Int32Value);
        Assert.Equal("odd", cells[2]!.StringValue);
        Assert.Equal(4f, hp.datas[1]!.FloatValue);
        // An empty cell in a text column is an object holding "", while in the other columns it is
        // a null entry in the list.
        Assert.Equal("", t.GetColumn("name")!.datas[1]!.StringValue);
        cells[0]!.Int32Value = 7;                  // scripts write through the objects
        Assert.Equal(7, id.GetInt32(0));
        id.SetInt32(2, 9);
        Assert.Equal(9, cells[2]!.Int32Value);
        // The row is added through the column, yet it appears in the list fetched earlier, so
        // "datas" has to hand out the live list and not a snapshot.
        id.AddEmpty();
        Assert.Null(cells[3]);
        Assert.True(id.IsEmpty(3));
        Assert.Equal(4, id.RowCount());
    }

    [Theory]
    [InlineData("x,y,z")]
    [InlineData("x,y,z,")]
    [InlineData(",x")]
    [InlineData("x")]
    [InlineData("x,,")]
    [InlineData(",,")]
    [InlineData("")]
    [InlineData("#note,x")]
    [InlineData("*x,y")]
    [InlineData("*")]
    [InlineData("*#x")]
    [InlineData("x,#y,z")]
    [InlineData("w,x,y,z,extra")]
    [InlineData(" x , y ")]
    public void Lines_without_quotes_load_as_the_tokenizer_splits_them(string line)
    {
        var loader = new CSVLoaderEx();
        Assert.True(loader.Load("a,b,c\nstring,string,string\n" + line + "\n"));
        // The tokenizer serves as the yardstick. A line it refuses must add no row; for the
        // others, tokens beyond the third column are dropped and missing ones read as "", so "x"
        // loads as "x", "", "".
        if (!CSVLoaderEx.CSVTokenize(line, out var tokens))
        {
            Assert.Equal(0, loader.RowCount());
            return;
        }
        Assert.Equal(1, loader.RowCount());
        for (int c = 0; c < 3; c++)
            Assert.Equal(c < tokens.Count ? tokens[c] : "", loader.GetColumn(c)!.GetString(0));
    }

    [Fact]
    public void BoolExt_spells_in_capitals()
    {
        // Boolean.ToString would give "True" and "False".
        Assert.Equal("TRUE", true.ToUpperString());
        Assert.Equal("FALSE", BoolExt.ToUpperString(false));
    }

    /// <summary>Random texts over the dialect's own characters, with and without a good header: a
    /// load gives true or false or the row-and-column error, and typed columns stay as long as the
    /// rows that were read.</summary>
    [Fact]
    public void Malformed_tables_in_bulk_fail_cleanly()
    {
        string[] pieces = { ",", "\"", "\"\"", "\n", "\r", "\r\n", "#", "*", "a", "1", "-7", " ", "300", "1.5e3", "true", "x,y" };
        const string header = "id,name,flag,small,ratio\nint32,string,bool,int8,float\n";
        // The fixed seed makes a failure repeatable with the same texts.
        var random = new Random(71);
        int loaded = 0, refused = 0, cellErrors = 0;
        for (int i = 0; i < 5000; i++)
        {
            var sb = new System.Text.StringBuilder(i % 2 == 0 ? header : "");
            int n = random.Next(0, 60);
            for (int k = 0; k < n; k++) sb.Append(pieces[random.Next(pieces.Length)]);
            var loader = new CSVLoaderEx();
            // Only CsvLoadException is caught, so an exception of another type, such as an index
            // error, fails the test.
            try
            {
                if (loader.Load(sb.ToString())) loaded++;
                else refused++;
            }
            catch (CsvLoadException e)
            {
                Assert.StartsWith("row", e.Message);
                cellErrors++;
            }
            // With the good header every column is typed, so a cell error leaves the columns at
            // most one row apart (an unknown type keeps only empty cells and is left out).
            if (i % 2 != 0) continue;
            // A row is stored cell by cell from the left: when its third cell fails, the first two
            // columns already hold one cell more than the rest.
            int rows = loader.RowCount();
            for (int c = 0; c < loader.ColumnCount(); c++)
                Assert.InRange(loader.GetColumn(c)!.RowCount(), rows - 1, rows);
        }
        // Guards the test itself: if the random texts never reached one of the three outcomes, the
        // checks above would prove little. The message gives the counts.
        Assert.True(loaded > 0 && refused > 0 && cellErrors > 0, $"{loaded} {refused} {cellErrors}");
    }
}
