namespace Wendmoor.Scripting.Tests.Binding;

/// <summary>Scripts run most of their game code in coroutines, each on its own Lua thread with its
/// own stack. The class view must behave there exactly as on the main thread, including the first
/// touch of a class (when its metatable is made) and after failed calls.</summary>
[Collection("static fixture state")]
public class CoroutineTests
{
    // Every statement is followed by y(): a yield inside a coroutine, nothing on the main thread.
    private const string Body = @"
        local out = {}
        local function put(...) for i = 1, select('#', ...) do out[#out + 1] = tostring((select(i, ...))) end end
        local d = D.Dog('rex') y()
        put(d.Name, d.Legs, d.Tricks, d.Mood, d.NoSuchMember) y()
        d.Tricks = 3 y()
        put(D.Store.Pet) y()                                  -- a static read that gives nil
        put(d:Describe(), d.Tricks, D.Dog.Describe(d)) y()
        local c = D.Dog.Collar() y()
        put(c.Color, d.Name) y()
        local p = D.Point(1, 2) + D.Point(10, 20) y()
        p:Shift(1) y()
        put(p.X, p.Y, p.Sum, tostring(p), d.Legs) y()
        put(D.Mood.Angry, D.Calc.Next(D.Mood.Calm), D.Calc.Kind(d), D.Calc.Kind(D.Animal())) y()
        local words, counts = D.Calc.Words(), D.Calc.Counts() y()
        local total = 0
        for k, v in pairs(counts) do total = total + v y() end
        put(words[1], words.Count, counts.two, total) y()
        put(D.Calc.Apply(function(a, b) return a * b end, 6, 7)) y()
        put(D.Calc.Hello({ Greet = function(self, n) return 'hi ' .. n end }, 'bo')) y()
        local heard = {}
        d.Barked = function(why) heard[#heard + 1] = why end y()
        d:Bark('one') y()
        put(heard[1], d.HandlerCount) y()
        local ok, err = pcall(function() return D.Calc.Half('x') end) y()
        put(ok, (tostring(err):gsub('^.-:%d+: ', ''))) y()
        ok = pcall(function() return D.Dog().Describe() end) y()
        put(ok, d.Name, d.Tricks, d.Legs) y()
        ok = pcall(function() local h = D.PartlyHidden() return h.Throws end) y()
        put(ok, d:Describe(), D.Calc.Reverse('\1\2'):byte(1)) y()
        put(D.Calc.Kind(D.Store.Pet)) y()
        return table.concat(out, '|')";

    private static string RunOnMainThread()
    {
        using var b = new BoundEnv();
        var r = (string)b.One("local y = function() end\n" + Body)!;
        Assert.Equal(0, b.Env.L.GetTop());
        return r;
    }

    [Fact]
    public void The_class_view_inside_coroutines_matches_the_main_thread()
    {
        BindFixtures.Deep.Store.Pet = null;
        string expected = RunOnMainThread();
        Assert.StartsWith("rex|4|0|1|nil|nil|rex says woof|3|rex says woof|red|rex|12|23|35|(12, 23)|4|5|5|dog|animal|b|3|2|3|42|hi bo|one|1|false|", expected);

        // Each class is first touched inside the coroutine, which is resumed from C# one step at a
        // time, the way the host resumes script tasks.
        using var b = new BoundEnv();
        b.Run("co = coroutine.create(function() local y = coroutine.yield\n" + Body + "\nend)");
        object?[] r;
        int steps = 0;
        do
        {
            r = b.Env.DoString("return coroutine.resume(co)");
            Assert.Equal(true, r[0]);
            Assert.Equal(0, b.Env.L.GetTop());
        } while (r.Length == 1 && ++steps < 1000);
        Assert.True(steps > 20, "the body yields between its statements");
        Assert.Equal(expected, r[1]);
    }

    [Fact]
    public void Objects_first_pushed_inside_a_coroutine_read_back_on_the_main_thread()
    {
        var dog = new BindFixtures.Deep.Dog("kept");
        BindFixtures.Deep.Store.Pet = dog;
        try
        {
            using var b = new BoundEnv();
            b.Run("co = coroutine.wrap(function() pet = D.Store.Pet coroutine.yield() collar = D.Dog.Collar() end) co()");
            b.Run("co()");
            Assert.Equal(new object?[] { "kept", "red", true, "BindFixtures.Deep.Dog" },
                b.Run("return pet.Name, collar.Color, rawequal(pet, D.Store.Pet), tostring(pet)"));
            Assert.Same(dog, b.One("return D.Calc.Identity(pet)"));
            Assert.Equal(0, b.Env.L.GetTop());
        }
        finally { BindFixtures.Deep.Store.Pet = null; }
    }
}
