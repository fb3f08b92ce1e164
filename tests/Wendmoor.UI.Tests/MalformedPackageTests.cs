/*
 * Damages the JSON text of a good UI package in 600 rounds and demands that no exception gets out
 * of the package API. Mangle cuts, overwrites or swaps parts of the text, leaning on ValueEnd to
 * find where a value stops. Each round then loads the text, builds its components, runs a frame
 * with them under the root, disposes them and passes the same text to Validate.
 */
using System.Text;

namespace Wendmoor.UI.Tests;

[Collection("ui")]
public sealed class MalformedPackageTests
{
    /// <summary>
    /// Raw JSON fragments, spliced in as they stand: 1e309 lies beyond the range of a double,
    /// 99999999999 beyond that of a 32-bit integer.
    /// </summary>
    private static readonly string[] s_junk =
    {
        "null", "true", "-1", "1e309", "\"\"", "\"#zzz\"", "[]", "{}", "[1,2]", "\"..\\\\x\"", "99999999999", "\"size\"", "0",
    };

    /// <summary>Descriptions mangled in many ways (cut short, bytes changed, values swapped for
    /// values of the wrong kind) are refused or built without an exception escaping.</summary>
    [Fact]
    public void Mangled_descriptions_never_throw_out_of_the_package_api()
    {
        using var t = new UiTestHost();
        // The fixed seed repeats the same texts, so the round number in a failure leads back to
        // its input; one more rng call shifts the rounds after it.
        var rng = new Random(20261223);
        string good = Fixtures.PanelPackage;
        int refused = 0, built = 0;
        for (int round = 0; round < 600; round++)
        {
            string json = Mangle(good, rng);
            UiPackage.RemoveAllPackages();
            UiPackage? pkg = null;
            var ex = Record.Exception(() =>
            {
                pkg = UiPackage.AddPackage("UI/Test", (string n, string ext, UiResourceType type, out DestroyMethod dm) =>
                {
                    dm = DestroyMethod.None;
                    return n == "Test_ui" ? json : null;
                });
                // Leaves only the lambda: a refused package is a valid outcome, counted below
                // through the captured pkg.
                if (pkg == null) return;
                foreach (var name in pkg.componentNames.ToList())
                {
                    var obj = pkg.CreateObject(name);
                    if (obj != null) { t.Root.AddChild(obj); built++; }
                }
                t.Frames(1);
                t.Root.RemoveChildren(dispose: true);
                UiPackage.Validate(json, (string n, string ext, UiResourceType type, out DestroyMethod dm) => { dm = DestroyMethod.None; return null; });
            });
            Assert.True(ex == null, $"round {round}: {ex}\n{json}");
            if (pkg == null) refused++;
        }
        // Both outcomes occur: the mangling is neither always fatal nor always harmless.
        Assert.True(refused > 50, $"only {refused} refused");
        Assert.True(built > 50, $"only {built} built");
    }

    private static string Mangle(string s, Random rng)
    {
        switch (rng.Next(4))
        {
            case 0: return s[..rng.Next(s.Length)];
            case 1:
            {
                var b = Encoding.UTF8.GetBytes(s);
                // Overwrites one to three bytes with printable ASCII (32 to 126). A multi-byte
                // character broken this way decodes to a replacement character instead of
                // throwing.
                for (int i = 0, n = rng.Next(1, 4); i < n; i++) b[rng.Next(b.Length)] = (byte)rng.Next(32, 127);
                return Encoding.UTF8.GetString(b);
            }
            default:
            {
                // Replace the value after a random key with a value of another kind.
                var sb = new StringBuilder(s);
                for (int k = 0, n = rng.Next(1, 3); k < n; k++)
                {
                    string cur = sb.ToString();
                    int colon = -1;
                    for (int tries = 0; tries < 10 && colon < 0; tries++)
                    {
                        // A start past the last colon finds nothing, hence the retries. The colon
                        // may also sit inside a string, which damages the text in yet another way.
                        int at = cur.IndexOf(':', rng.Next(cur.Length));
                        if (at > 0) colon = at;
                    }
                    if (colon < 0) break;
                    int end = ValueEnd(cur, colon + 1);
                    // In {"a": 12} the colon is at 4 and ValueEnd gives 8, the closing brace, so
                    // three characters go and " null", say, takes their place.
                    sb.Remove(colon + 1, end - colon - 1).Insert(colon + 1, " " + s_junk[rng.Next(s_junk.Length)]);
                }
                return sb.ToString();
            }
        }
    }

    /// <summary>Where the JSON value starting at <paramref name="i"/> ends.</summary>
    private static int ValueEnd(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        if (i >= s.Length) return s.Length;
        int depth = 0;
        bool inString = false;
        for (int j = i; j < s.Length; j++)
        {
            char c = s[j];
            if (inString)
            {
                if (c == '\\') j++;
                else if (c == '"') { inString = false; if (depth == 0) return j + 1; }
                continue;
            }
            if (c == '"') inString = true;
            else if (c is '{' or '[') depth++;
            else if (c is '}' or ']')
            {
                // At depth 0 the bracket closes the enclosing object or array, so it stays out of
                // the value.
                if (depth == 0) return j;
                depth--;
                if (depth == 0) return j + 1;
            }
            else if (c == ',' && depth == 0) return j;
        }
        return s.Length;
    }
}
