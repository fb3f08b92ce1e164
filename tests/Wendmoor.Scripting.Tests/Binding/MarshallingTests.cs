/*
 * Checks how values cross between Lua and C# in both directions: numbers at their width limits,
 * strings and byte arrays, tables, collections, plain objects and functions. Each test runs a
 * chunk in its own BoundEnv, where D gives access to the fixtures, and compares the results or the
 * text of the LuaScriptException. Lua integers come back as long and floats as double, so the
 * expected values are written in those types.
 */
namespace Wendmoor.Scripting.Tests.Binding;

public class MarshallingTests
{
    /// <summary>
    /// Narrowing keeps the low bits and then applies the target's sign: 0x100000005 leaves 5 in 32
    /// bits, 0x1FF leaves 255 in 8, and 0x18000 leaves 0x8000 in 16, which is -32768 as a short.
    /// </summary>
    [Theory]
    [InlineData("return D.Calc.Echo64(math.maxinteger)", long.MaxValue)]
    [InlineData("return D.Calc.Echo64(math.mininteger)", long.MinValue)]
    [InlineData("return D.Calc.EchoU64(-1)", -1L)]                          // 2^64-1 crosses as the same bits
    [InlineData("return D.Calc.EchoU64(math.mininteger) == math.mininteger", true)]
    [InlineData("return D.Calc.EchoInt(0x100000005)", 5L)]                   // narrower reads take the low bits
    [InlineData("return D.Calc.EchoInt(-1)", -1L)]
    [InlineData("return D.Calc.EchoUInt(-1)", 4294967295L)]
    [InlineData("return D.Calc.EchoByte(0x1FF)", 255L)]
    [InlineData("return D.Calc.EchoShort(0x18000)", -32768L)]
    [InlineData("return D.Calc.EchoInt(7.9)", 7L)]                           // floats truncate
    [InlineData("return D.Calc.EchoFloat(0.5)", 0.5)]
    [InlineData("return math.type(D.Calc.Half(4))", "float")]
    [InlineData("return math.type(D.Calc.EchoInt(4.0))", "integer")]
    public void Numbers_round_trip_at_the_width_limits(string chunk, object expected)
    {
        using var b = new BoundEnv();
        Assert.Equal(expected, b.One(chunk));
    }

    /// <summary>
    /// The bytes 0, 255, 195, 40 come back as 40, 195, 255, 0. They are not valid UTF-8, so
    /// decoding them to text on the way would change them. Nil arrives as null (-1) and '' as an
    /// empty array (0).
    /// </summary>
    [Fact]
    public void Byte_arrays_cross_as_undecoded_lua_strings()
    {
        using var b = new BoundEnv();
        var r = b.Run(@"
            local s = D.Calc.Reverse('\0\255\195\40')
            return #s, s:byte(1), s:byte(2), s:byte(3), s:byte(4), D.Calc.Length(nil), D.Calc.Length('')");
        Assert.Equal(new object?[] { 4L, 40L, 195L, 255L, 0L, -1L, 0L }, r);
    }

    /// <summary>
    /// The doubled backslashes leave \200 and the like for Lua to read as decimal byte escapes.
    /// Split(0x0201) gives a two-byte string here, where the form with out parameters would give
    /// two numbers.
    /// </summary>
    [Theory]
    [InlineData("return D.Calc.Form('\\200\\201\\202')", "bytes 3")]        // not text: never decoded
    [InlineData("return D.Calc.Form('abc')", "bytes 3")]                   // byte forms win over text forms
    [InlineData("return D.Calc.Form(D.Calc.Reverse('ab'))", "bytes 2")]
    [InlineData("return #D.Calc.Split(0x0201)", 2L)]                       // the form without out parameters
    [InlineData("return D.Calc.Split(0x0201):byte(2)", 2L)]
    public void Strings_reach_byte_forms_and_results_beat_out_parameters(string chunk, object expected)
    {
        using var b = new BoundEnv();
        Assert.Equal(expected, b.One(chunk));
    }

    /// <summary>
    /// The message names the Lua types that were passed and then lists each overload, with out
    /// parameters after a semicolon.
    /// </summary>
    [Fact]
    public void Overload_errors_show_out_parameters()
    {
        using var b = new BoundEnv();
        var e = Assert.Throws<LuaScriptException>(() => b.Run("D.Calc.Split('x', 1)"));
        Assert.Contains("no overload of 'Calc.Split' takes (string, number)", e.Message);
        Assert.Contains("(UInt16; out Byte, Byte)", e.Message);
        Assert.Contains(" or (UInt16)", e.Message);
    }

    [Fact]
    public void Tables_convert_to_arrays_lists_and_references()
    {
        using var b = new BoundEnv();
        var r = b.Run("return D.Calc.SumArray({1, 2, 3}), D.Calc.SumList({4, 5}), D.Calc.Names({'a', 'b'}), D.Calc.TableKeys({name = 'n'})");
        Assert.Equal(new object?[] { 6L, 9L, "a+b", "n" }, r);
        // One wrong element fails the whole conversion. The message counts items from 1, as Lua
        // does, so 'x' is item 2.
        var e = Assert.Throws<LuaScriptException>(() => b.Run("D.Calc.SumArray({1, 'x'})"));
        Assert.Contains("bad argument #1 to 'Calc.SumArray' (table of int (item 2: number expected) expected, got string)", e.Message);
    }

    /// <summary>
    /// C# indexes stay zero-based in Lua: words[1] is "b", and pairs starts at 0, which gives
    /// "0a1b2c". The write to sq[0] reaches the array, and a missing dictionary key reads as nil.
    /// </summary>
    [Fact]
    public void Arrays_lists_and_dictionaries_are_indexable_and_iterable()
    {
        using var b = new BoundEnv();
        var r = b.Run(@"
            local sq = D.Calc.Squares(4)
            sq[0] = 100
            local words = D.Calc.Words()
            local counts = D.Calc.Counts()
            local total = 0
            for k, v in pairs(counts) do total = total + v end
            local joined = ''
            for i, w in pairs(words) do joined = joined .. i .. w end
            return #sq, sq[0], sq[3], words[1], #words, words.Count, counts.one, counts['two'], counts.three, total, joined");
        Assert.Equal(new object?[] { 4L, 100L, 9L, "b", 3L, 3L, 1L, 2L, null, 3L, "0a1b2c" }, r);
    }

    /// <summary>
    /// An object parameter names no target type, so the Lua value decides: 3 becomes a long and 2.5
    /// a double.
    /// </summary>
    [Fact]
    public void Object_parameters_take_plain_values_and_nil_is_null()
    {
        using var b = new BoundEnv();
        var r = b.Run("return D.Calc.Identity(3), D.Calc.Identity(2.5), D.Calc.Identity('s'), D.Calc.Identity(true), D.Calc.Identity(nil)");
        Assert.Equal(new object?[] { 3L, 2.5, "s", true, null }, r);
    }

    [Fact]
    public void Script_functions_passed_as_handles_are_called_protected()
    {
        using var b = new BoundEnv();
        var r = b.Run("return D.Calc.CallBack(function(a, b) return a + b, 'x' end)");
        // CallBack's array is the single result r[0]; its first element is 1 + 2.
        Assert.Equal(3L, ((object?[])r[0]!)[0]);
        // Level 0 keeps the position out of the error text. The error passes from the inner
        // function through the C# method and out of Run.
        var e = Assert.Throws<LuaScriptException>(() => b.Run("D.Calc.CallBack(function() error('inner', 0) end)"));
        Assert.Contains("inner", e.Message);
    }
}
