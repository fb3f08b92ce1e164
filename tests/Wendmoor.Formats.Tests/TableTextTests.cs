/*
 * Pins down the table text format by parsing small inline tables, by expecting
 * InvalidDataException for malformed ones, and by comparing TableText with CSVLoaderEx on the
 * sample game's CSV files. The last check needs the test to run from a folder below the one that
 * holds the solution file.
 */
using UtilityTool;
using Wendmoor.Formats.Tables;

namespace Wendmoor.Formats.Tests;

public class TableTextTests
{
    /// <summary>
    /// The first line holds names, the second types, and rows start at the third. Comment lines,
    /// blank lines and lines of bare commas give no row, a leading * is dropped, and a lone \r ends
    /// a row too. Missing fields are filled with empty ones: "5" under three columns reads as
    /// "5||".
    /// </summary>
    [Theory]
    [InlineData("a,b\nint32,string\n1,x", new[] { "1|x" })]
    [InlineData("a,b\r\nint32,string\r\n1,x\r2,y", new[] { "1|x", "2|y" })]
    [InlineData("a,b\nint32,string\n# a comment\n\n,,\n*3,z", new[] { "3|z" })]
    [InlineData("a,b\nint32,string\n\"4\",\"say \"\"hi\"\", then, go\"", new[] { "4|say \"hi\", then, go" })]
    [InlineData("a,b,c\nint32,string,bool\n5", new[] { "5||" })]
    [InlineData("a,b\nint32,string\n6,", new[] { "6|" })]
    [InlineData("a,b\nint32,string\n,7", new[] { "|7" })]
    public void Rows_follow_the_dialect(string text, string[] rows)
    {
        var t = TableText.Parse(text);
        Assert.Equal(rows, t.Rows.Select(r => string.Join("|", r)));
    }

    /// <summary>
    /// In order: no type line, fewer types than names, a repeated column name, and a quote that is
    /// not closed.
    /// </summary>
    [Theory]
    [InlineData("only one line")]
    [InlineData("a,b\nint32")]
    [InlineData("a,a\nint32,int32")]
    [InlineData("a\nstring\n\"open")]
    public void Text_that_is_no_table_says_why(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => TableText.Parse(text));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    /// <summary>Every table of the sample game reads the same here as in the client's loader.</summary>
    [Fact]
    public void The_sample_tables_read_as_the_client_reads_them()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir)!;
        var files = Directory.GetFiles(Path.Combine(dir, "game", "tables"), "*.csv", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            string text = File.ReadAllText(file);
            var ours = TableText.Parse(text);
            var client = new CSVLoaderEx();
            // The file name is the failure message, so a failing table can be identified.
            Assert.True(client.Load(text), file);
            Assert.Equal(client.RowCount(), ours.Rows.Count);
            Assert.Equal(client.ColumnCount(), ours.Names.Count);
            for (int c = 0; c < ours.Names.Count; c++)
            {
                var column = client.GetColumn(ours.Names[c])!;
                for (int r = 0; r < ours.Rows.Count; r++)
                {
                    string field = ours.Rows[r][c];
                    object? value = column.GetValue(r);
                    // Strings must match exactly and null must pair with an empty field. For other
                    // types only a non-empty field is required, so the parsed number or flag
                    // itself is not compared.
                    if (value is string s) Assert.Equal(s, field);
                    else if (value == null) Assert.Equal("", field);
                    else Assert.NotEqual("", field);
                }
            }
        }
    }
}
