using UtilityTool;

namespace Wendmoor.Client.Tests.Data;

public class CsvTokenizeTests
{
    [Theory]
    [InlineData("a,b,c", true, new[] { "a", "b", "c" })]
    [InlineData("plain,\"x,y\",\"say \"\"hi\"\"\"", true, new[] { "plain", "x,y", "say \"hi\"" })]
    [InlineData("a,", true, new[] { "a", "" })]                 // trailing comma after a plain field
    [InlineData("\"a\",", true, new[] { "a" })]                  // ... but not after a quoted one
    [InlineData(",a", true, new[] { "", "a" })]
    [InlineData("a,,", true, new[] { "a", "", "" })]
    [InlineData("*x,y", true, new[] { "x", "y" })]               // type marker dropped
    [InlineData("\"\"\"\"", true, new[] { "\"" })]
    [InlineData("\"q\"junk,b", true, new[] { "q", "b" })]        // stray text after a closing quote
    [InlineData(",,,", false, new[] { "", "", "", "" })]          // nothing but commas
    [InlineData("\"\",\"\"", false, new[] { "", "" })]
    public void Splits_lines_into_fields(string line, bool expected, string[] tokens)
    {
        Assert.Equal(expected, CSVLoaderEx.CSVTokenize(line, out var got));
        Assert.Equal(tokens, got);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#comment,a")]
    [InlineData("*")]
    [InlineData("a,\"unterminated")]
    [InlineData("\"#x\",b")]   // a first field that starts with "#" is a comment too
    public void Rejects_lines_without_data(string line)
    {
        Assert.False(CSVLoaderEx.CSVTokenize(line, out _));
    }
}
