/*
 * Pins how CSVLoaderEx.CSVTokenize splits one line into fields, first with chosen lines and then
 * against Reference, a second and plainer implementation of the same rules run on random lines.
 * The return value tells whether the line holds data; the fields may be filled even when it is
 * false. A change to the splitting rules has to be made in Reference and in the listed cases too,
 * or the comparison fails.
 */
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
        // The fields are compared for refused lines as well: ",,," returns false and still yields
        // four empty fields.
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

    /// <summary>The tokenizer against a literal, unoptimised reading of the line-splitting rules, on
    /// 20,000 random lines made of the characters that matter.</summary>
    [Fact]
    public void Agrees_with_the_plain_reading_of_the_rules_on_random_lines()
    {
        string[] pieces = { ",", "\"", "\"\"", "#", "*", "a", "bc", " ", "x,y" };
        var random = new Random(36);
        for (int i = 0; i < 20_000; i++)
        {
            var sb = new System.Text.StringBuilder();
            int n = random.Next(0, 12);
            for (int k = 0; k < n; k++) sb.Append(pieces[random.Next(pieces.Length)]);
            string line = sb.ToString();
            bool expected = Reference(line, out var want);
            bool got = CSVLoaderEx.CSVTokenize(line, out var tokens);
            Assert.True(expected == got, $"result for [{line}]");
            // For a refused line the two may stop at different points, so fields are compared only
            // when the line is accepted.
            if (expected) Assert.True(want.SequenceEqual(tokens), $"tokens for [{line}]: [{string.Join("|", tokens)}] want [{string.Join("|", want)}]");
        }
    }

    private static bool Reference(string str, out List<string> tokens)
    {
        tokens = new List<string>();
        // "#" is tested before the "*" marker is removed, so "*#x" gets past this line and is
        // refused by the check on the first field at the end.
        if (str.Length == 0 || str[0] == '#') return false;
        string s = str[0] == '*' ? str.Substring(1) : str;
        var buffer = new System.Text.StringBuilder();
        int p = 0;
        while (p < s.Length)
        {
            if (s[p] == '"')
            {
                int from = p;
                while (true)
                {
                    // Looks for the next quote after "from", which is the opening quote or the
                    // second of a doubled pair. In "say ""hi""" with its outer quotes, the pairs
                    // at 5 and 9 each add one quote, and the quote at 11 closes the field as say
                    // "hi".
                    int q = s.IndexOf('"', from + 1);
                    if (q < 0) return false;
                    buffer.Append(s, from + 1, q - from - 1);
                    if (q + 1 < s.Length && s[q + 1] == '"')
                    {
                        buffer.Append('"');
                        from = q + 1;
                        continue;
                    }
                    tokens.Add(buffer.ToString());
                    buffer.Clear();
                    // Steps over the closing quote and the comma. For a quoted a followed by a
                    // comma, q is 2 and p becomes 4, the length, so the loop ends without adding
                    // an empty last field.
                    if (q + 1 >= s.Length || s[q + 1] == ',') p = q + 2;
                    else
                    {
                        // Text between the closing quote and the next comma is dropped: after a
                        // quoted q, "junk" disappears and the next field is "b".
                        int comma = s.IndexOf(',', q + 1);
                        p = comma < 0 ? s.Length : comma + 1;
                    }
                    break;
                }
                continue;
            }
            if (s[p] == ',')
            {
                tokens.Add("");
                p++;
            }
            else
            {
                int comma = s.IndexOf(',', p);
                if (comma < 0)
                {
                    tokens.Add(s.Substring(p));
                    break;
                }
                tokens.Add(s.Substring(p, comma - p));
                p = comma + 1;
            }
            // Reached only after a comma in an unquoted part: "a," leaves p at 2, the length, and
            // the trailing comma adds an empty field. A last field without a comma has already
            // left the loop.
            if (p == s.Length)
            {
                tokens.Add("");
                break;
            }
        }
        if (tokens.Count == 0 || tokens[0].StartsWith('#')) return false;
        return tokens.Exists(t => t.Length > 0);
    }
}
