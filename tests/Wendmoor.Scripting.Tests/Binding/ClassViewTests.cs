/*
 * Checks how bound .NET types look from Lua: construction, members, overloads, structs, enums,
 * object identity and the errors that misuse gives. Most tests run one chunk through BoundEnv and
 * compare its results in order, with Lua integers arriving as long and floats as double. Several
 * also check that the Lua stack is back at zero, since a leftover value would pile up in a
 * long-lived environment. HandWrittenInteropTests covers objects pushed by code that bypasses the
 * binder.
 */
using BindFixtures.Deep;

namespace Wendmoor.Scripting.Tests.Binding;

[Collection("static fixture state")]
public class ClassViewTests
{
    [Fact]
    public void Constructors_members_and_inheritance()
    {
        using var b = new BoundEnv();
        // The unset Mood reads as 1 and not as a table, because enum values are plain integers. An
        // unknown member reads as nil, a method taken from the class table accepts the object as
        // explicit self, and a Point joined with .. uses its text form.
        var r = b.Run(@"
            local d = D.Dog('rex')
            local plain = D.Dog()
            d.Tricks = 3
            d.Name = d.Name .. '!'
            return d:Describe(), d.Name, d.Tricks, d.Legs, D.Dog.MaxTricks, plain.Name, d.Mood, D.Mood.Angry,
                   D.Dog.Collar().Color, d.NoSuchMember, tostring(d) == 'BindFixtures.Deep.Dog', D.Dog.Describe(d),
                   'at ' .. D.Point(1, 2) .. '!'");
        Assert.Equal(new object?[] { "rex! says woof", "rex!", 3L, 4L, 10L, "", 1L, 5L, "red", null, true, "rex! says woof", "at (1, 2)!" }, r);
        Assert.Equal(0, b.Env.L.GetTop());
    }

    [Fact]
    public void A_class_table_passes_as_its_type_and_other_tables_do_not()
    {
        using var b = new BoundEnv();
        // The pcall comes last so that its error value can follow without moving the earlier
        // results; r[2] is its false.
        var r = b.Run("return D.Calc.TypeName(D.Dog), D.Calc.TypeName(D.Dog.Collar), pcall(D.Calc.TypeName, {})");
        Assert.Equal("Dog", r[0]);
        Assert.Equal("Collar", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal(0, b.Env.L.GetTop());
    }

    [Fact]
    public void The_same_object_gives_the_same_userdata_and_reads_back_as_itself()
    {
        using var b = new BoundEnv();
        var dog = new Dog("a");
        Store.Pet = dog;
        // rawequal skips metamethods, so it proves that both reads give one userdata and not just
        // two that compare equal.
        var r = b.Run("return D.Store.Pet == D.Store.Pet, rawequal(D.Store.Pet, D.Store.Pet), D.Calc.Identity(D.Store.Pet)");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Same(dog, r[2]);
        Store.Pet = null;
    }

    [Fact]
    public void Slots_of_collected_objects_and_struct_copies_are_freed()
    {
        using var b = new BoundEnv();
        // Taken as a baseline, since binding may already have stored objects of its own.
        int before = b.Env.Data.Objects.Count;
        // keep is a global, so its Dog survives and accounts for the one extra slot. Each pass
        // drops a Dog and three Points: two operands and their sum.
        b.Run("keep = D.Dog('kept') for i = 1, 200 do local d = D.Dog('x' .. i) local p = D.Point(i, i) + D.Point(1, 1) end");
        b.Env.FullGc();
        b.Env.FullGc();
        Assert.Equal(before + 1, b.Env.Data.Objects.Count);
        Assert.Equal("kept", b.One("return keep.Name"));
    }

    /// <summary>
    /// Add is chosen by argument count and then by type, while Kind tells Lua integers from floats
    /// and a Dog from a plain Animal. Join() shows optional parameters being filled in, and Sum()
    /// shows a variable argument list that is empty.
    /// </summary>
    [Theory]
    [InlineData("return D.Calc.Add(2, 3)", 5L)]
    [InlineData("return D.Calc.Add(1, 2, 3)", 6L)]
    [InlineData("return D.Calc.Add('a', 'b')", "ab")]
    [InlineData("return D.Calc.Kind(1)", "int")]
    [InlineData("return D.Calc.Kind(1.5)", "double")]
    [InlineData("return D.Calc.Kind('s')", "string")]
    [InlineData("return D.Calc.Kind(D.Dog())", "dog")]
    [InlineData("return D.Calc.Kind(D.Animal())", "animal")]
    [InlineData("return D.Calc.Sum()", 0L)]
    [InlineData("return D.Calc.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("return D.Calc.Join()", "x,x")]
    [InlineData("return D.Calc.Join('-', 3)", "x-x-x")]
    [InlineData("return D.Calc.Half(3)", 1.5)]
    public void Overloads_are_chosen_by_count_and_lua_types(string chunk, object expected)
    {
        using var b = new BoundEnv();
        Assert.Equal(expected, b.One(chunk));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        using var b = new BoundEnv();
        // The out value follows the return value, and is 0 after a failed parse. Twice gives a
        // single result, its changed argument.
        var r = b.Run("local ok, v = D.Calc.TryParse('42'); local bad, w = D.Calc.TryParse('x'); return ok, v, bad, w, D.Calc.Twice(21)");
        Assert.Equal(new object?[] { true, 42L, false, 0L, 42L }, r);
    }

    [Fact]
    public void Class_table_methods_are_plain_fields_scripts_may_replace_whether_read_before_or_not()
    {
        using var b = new BoundEnv();
        // The replacements live in the Lua class table only, so the C# call below still gives 4 /
        // 2 = 2.0.
        var r = b.Run(@"
            D.Calc.Half = function(v) return 'script ' .. v end      -- never read before
            local before = D.Calc.Add(1, 2)
            D.Calc.Add = function() return 'patched' end            -- read before
            return D.Calc.Half(4), before, D.Calc.Add(1, 2)");
        Assert.Equal(new object?[] { "script 4", 3L, "patched" }, r);
        Assert.Equal(2.0, BindFixtures.Deep.Calc.Half(4));
    }

    [Fact]
    public void Static_fields_and_properties_read_and_write()
    {
        using var b = new BoundEnv();
        // The static counter may hold a value from an earlier test; from 0 the two script steps
        // give 41 and then 42.
        Store.Counter = 0;
        b.Run("D.Store.Counter = D.Store.Counter + 41; D.Store.Counter = D.Store.Counter + 1; D.Store.Label = 'set'");
        Assert.Equal(42, Store.Counter);
        Assert.Equal("set", Store.Label);
        Assert.Equal("set", b.One("return D.Store.Label"));
    }

    [Fact]
    public void Structs_cross_as_copies_and_methods_change_the_copy_in_place()
    {
        using var b = new BoundEnv();
        // q is computed first and keeps (11, 22). Shift(5) then turns p from (1, 2) into (6, 7),
        // and adding 100 to X gives 106 and a Sum of 113. Two separately made Points compare equal
        // by value.
        var r = b.Run(@"
            local p = D.Point(1, 2)
            local q = p + D.Point(10, 20)
            p:Shift(5)
            p.X = p.X + 100
            local z = D.Point()
            local v = D.Calc.Scale(System.Numerics.Vector3(1, 2, 3), 2)
            return p.X, p.Y, q.X, q.Y, p.Sum, z.X, tostring(q), D.Point(1, 1) == D.Point(1, 1), v.Z");
        Assert.Equal(new object?[] { 106L, 7L, 11L, 22L, 113L, 0L, "(11, 22)", true, 6.0 }, r);
    }

    [Fact]
    public void Enums_are_integer_tables_and_unsigned_values_keep_their_bits()
    {
        using var b = new BoundEnv();
        // Wide.Top has only its highest bit set, so as a signed 64-bit Lua integer it reads as
        // long.MinValue, and passing it through C# keeps it equal.
        var r = b.Run("return D.Mood.Calm, D.Calc.Next(D.Mood.Calm), D.Mood.Huge, D.Wide.Top, D.Calc.EchoWide(D.Wide.Top) == D.Wide.Top");
        Assert.Equal(new object?[] { 1L, 5L, (long)int.MaxValue, long.MinValue, true }, r);
    }

    [Fact]
    public void Hidden_and_unknown_members_are_not_shown()
    {
        using var b = new BoundEnv();
        // Reading a hidden or unknown name gives nil without an error, unlike writing to one.
        var r = b.Run("local p = D.PartlyHidden() return D.Secret, p.Shown, p.Hidden, D.Calc.Nothing, D.NoSuchType");
        Assert.Equal(new object?[] { null, 1L, null, null, null }, r);
    }

    [Theory]
    [InlineData("D.Dog().Legs = 5", "'Dog.Legs' is read-only")]
    [InlineData("D.Dog().Unknown = 5", "Dog has no member 'Unknown'")]
    [InlineData("D.Dog().Tricks = 'many'", "bad value for 'Dog.Tricks' (number expected, got string)")]
    [InlineData("D.Calc.Add({}, 1)", "no overload of 'Calc.Add' takes (table, number)")]
    [InlineData("D.Calc.Half('x')", "bad argument #1 to 'Calc.Half' (number expected, got string)")]
    [InlineData("D.Dog():Bark(nil, 1) D.Dog():Describe(1)", "")]
    [InlineData("D.Dog().Describe()", "calling 'Dog.Describe' on bad self")]
    [InlineData("D.Calc()", "attempt to call a class Calc value")]
    public void Misuse_gives_lua_errors_that_name_the_member(string chunk, string message)
    {
        using var b = new BoundEnv();
        // An empty message marks a chunk that must succeed: surplus arguments to Bark and Describe
        // are ignored.
        if (message.Length == 0)
        {
            b.Run(chunk);
            return;
        }
        var e = Assert.Throws<LuaScriptException>(() => b.Run(chunk));
        Assert.Contains(message, e.Message);
        // The stack must be balanced after a failed chunk as well.
        Assert.Equal(0, b.Env.L.GetTop());
    }

    [Fact]
    public void Errors_point_at_the_script_line_that_made_the_call()
    {
        using var b = new BoundEnv();
        var e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("\n\nBindFixtures.Deep.Calc.Fail('broken')", "script.lua"));
        Assert.Equal("[string \"script.lua\"]:3: broken", e.Message);
        // Overloaded members go through the variable-argument wrapper: same position.
        e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("\nBindFixtures.Deep.Calc.Add({}, 1)", "script.lua"));
        Assert.StartsWith("[string \"script.lua\"]:2: no overload of 'Calc.Add'", e.Message);
        // Property reads go through the member look-up helper; writes and class members do not.
        e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("local p = BindFixtures.Deep.PartlyHidden()\nlocal x = p.Throws", "script.lua"));
        Assert.Equal("[string \"script.lua\"]:2: getter failed", e.Message);
        e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("local p = BindFixtures.Deep.PartlyHidden()\n\np.Shown = 'x'", "script.lua"));
        Assert.StartsWith("[string \"script.lua\"]:3: bad value for 'PartlyHidden.Shown'", e.Message);
        // Writing an unknown static member raises an error, although reading one gives nil.
        e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("BindFixtures.Deep.Store.Nope = 1", "script.lua"));
        Assert.StartsWith("[string \"script.lua\"]:1: Store has no static member 'Nope'", e.Message);
        // Constructor calls that match no overload report the argument types and the calling line
        // too.
        e = Assert.Throws<LuaScriptException>(() => b.Env.DoString("\nBindFixtures.Deep.Dog(1, 2, 3)", "script.lua"));
        Assert.StartsWith("[string \"script.lua\"]:2: no overload of 'Dog' takes (number, number, number)", e.Message);
    }
}

public class HandWrittenInteropTests
{
    [Fact]
    public void Objects_pushed_by_hand_written_code_get_the_class_view_unless_their_class_has_its_own()
    {
        using var b = new BoundEnv();
        var L = b.Env.L;
        // A hand-written class: its own metatable with its own __index.
        LuaObjects.PushMetatable(L, typeof(BindFixtures.Deep.Animal).FullName!);
        L.NewTable();
        LuaGlue.SetFunction(L, -1, "Hand", static _ => 0);
        // SetField pops the new table into the metatable, and Pop then removes the metatable,
        // leaving the stack as it was.
        L.SetField(-2, "__index");
        L.Pop(1);

        LuaObjects.Push(L, new BindFixtures.Deep.Dog("rex"), typeof(BindFixtures.Deep.Dog).FullName!);
        L.SetGlobal("dog");
        LuaObjects.Push(L, new BindFixtures.Deep.Animal { Name = "cat" }, typeof(BindFixtures.Deep.Animal).FullName!);
        L.SetGlobal("animal");
        // The Dog gets the bound members. The Animal shows only its own table, so Name is nil, yet
        // it is still recognised as an Animal when passed to a bound method.
        var r = b.Run("return dog:Describe(), animal.Hand ~= nil, animal.Name, D.Calc.Kind(animal)");
        Assert.Equal(new object?[] { "rex says woof", true, null, "animal" }, r);
    }
}
