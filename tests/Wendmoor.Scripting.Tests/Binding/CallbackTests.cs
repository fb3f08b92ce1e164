/*
 * Covers Lua functions and tables that .NET code calls back, as delegates, event handlers or
 * interface implementations. Scripts store them in static fixture members, C# or the script
 * triggers them, and the results or the errors collected by BoundEnv are checked. Because those
 * members outlive an environment, tests set them back to null and run in a serial collection.
 * CallbackReleaseTests follows the other end of a callback's life, from garbage to a freed Lua
 * reference.
 */
using BindFixtures.Deep;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting.Tests.Binding;

[Collection("static fixture state")]
public class CallbackTests
{
    [Fact]
    public void Script_functions_become_delegates_of_the_parameter_type()
    {
        using var b = new BoundEnv();
        // One function serves both as an argument and, through D.Combine, as a delegate value that
        // the script itself calls: 6*7, 2*3 and 4*5.
        var r = b.Run(@"
            local f = function(a, b) return a * b end
            return D.Calc.Apply(f, 6, 7), D.Calc.ApplyCombine(f, 2, 3), D.Combine(f)(4, 5)");
        Assert.Equal(new object?[] { 42L, 6L, 20L }, r);
    }

    [Fact]
    public void The_same_function_gives_an_equal_delegate_so_handlers_can_be_removed()
    {
        using var b = new BoundEnv();
        var dog = new Dog("rex");
        Store.Pet = dog;
        // Remove only works if h converts to an equal delegate the second time, so 'two' is not
        // heard. Assigning twice leaves just the second function, which gives 'new three' and a
        // count of 1; assigning nil brings it to 0.
        var r = b.Run(@"
            local heard = {}
            local function h(why) heard[#heard + 1] = why end
            local pet = D.Store.Pet
            pet.Barked:Add(h)
            pet:Bark('one')
            pet.Barked:Remove(h)
            pet:Bark('two')
            pet.Barked = h           -- assignment replaces what scripts assigned before
            pet.Barked = function(why) heard[#heard + 1] = 'new ' .. why end
            pet:Bark('three')
            local n = pet.HandlerCount
            pet.Barked = nil
            return table.concat(heard, ','), n, pet.HandlerCount");
        Assert.Equal(new object?[] { "one,new three", 1L, 0L }, r);
        Store.Pet = null;
    }

    [Fact]
    public void Static_delegate_fields_and_events_are_settable()
    {
        using var b = new BoundEnv();
        // string.upper shows that built-in functions convert as well as script ones. Two raises
        // give two pings while the handler count stays at 1, and nil takes it to 0.
        var r = b.Run(@"
            local got
            D.Events.OnValue = function(v) got = v end
            D.Events.Fire(9)
            D.Events.Transform = string.upper
            local pings = 0
            D.Events.Ping = function() pings = pings + 1 end
            D.Events.RaisePing()
            D.Events.RaisePing()
            local count = D.Events.PingCount
            D.Events.Ping = nil
            return got, D.Events.Apply('abc'), pings, count, D.Events.PingCount, D.Events.OnValue ~= nil");
        Assert.Equal(new object?[] { 9L, "ABC", 2L, 1L, 0L, true }, r);
        // Reading the field back gives the script function itself.
        Assert.Equal(true, b.One("local f = function() end D.Events.OnValue = f return D.Events.OnValue == f"));
        Events.OnValue = null;
        Events.Transform = null;
    }

    [Fact]
    public void Script_errors_in_delegates_go_to_the_log_and_the_caller_gets_the_default()
    {
        using var b = new BoundEnv();
        b.Run("D.Events.Transform = function(s) error('bad transform ' .. s, 0) end");
        // Transform returns a string, so the default the caller sees is null.
        Assert.Null(Events.Apply("x"));
        Assert.Single(b.Errors);
        Assert.Contains("bad transform x", b.Errors[0]);
        Assert.Equal(0, b.Env.L.GetTop());
        // A result of the wrong type counts as a failure too: it is logged as a second entry and
        // the caller again gets null.
        b.Run("D.Events.Transform = function(s) return {} end");
        Assert.Null(Events.Apply("y"));
        Assert.Contains("string expected, got table", b.Errors[1]);
        Events.Transform = null;
    }

    [Fact]
    public void A_caller_that_reports_itself_gets_the_script_error_thrown_and_nothing_is_logged()
    {
        using var b = new BoundEnv();
        // Level 0 in error() keeps the script position out of the message, which lets the
        // assertions below compare whole texts.
        b.Run(@"
            D.Events.Transform = function(s)
              if s == 'nested' then D.Events.Fire(1) return 'ok' end  -- OnValue fails inside the script
              if s == 'table' then return {} end
              error('bad transform ' .. s, 0)
            end
            D.Events.OnValue = function() error('inner', 0) end
            D.Store.Greeter = { Greet = function(self, n) error('no greeting for ' .. n, 0) end }");
        // While this scope is open, a failing callback called directly from C# throws
        // ScriptCallbackException instead of logging and returning the default.
        using (ScriptCallbacks.ReportToCaller())
        {
            Assert.Equal("bad transform x", Assert.Throws<ScriptCallbackException>(() => Events.Apply("x")).Message);
            Assert.Contains("string expected, got table", Assert.Throws<ScriptCallbackException>(() => Events.Apply("table")).Message);
            Assert.Equal("no greeting for bo", Assert.Throws<ScriptCallbackException>(() => Store.Greeter!.Greet("bo")).Message);
            Assert.Empty(b.Errors);
            // A callback that fails while the script runs is not the scope owner's: the binder logs it.
            Assert.Equal("ok", Events.Apply("nested"));
            Assert.Contains("inner", Assert.Single(b.Errors));
        }
        // With the scope closed, errors are logged again. The entry is at index 1 because the
        // nested failure took index 0.
        Assert.Null(Events.Apply("after"));
        Assert.Contains("bad transform after", b.Errors[1]);
        Assert.Equal(0, b.Env.L.GetTop());
        Events.Transform = null;
        Events.OnValue = null;
        Store.Greeter = null;
    }

    [Fact]
    public void Delegates_outliving_their_environment_fail_safe()
    {
        // There is no using here because the environment must be disposed halfway through; the
        // Errors list stays readable afterwards.
        var b = new BoundEnv();
        b.Run("D.Events.OnValue = function(v) end");
        var handler = Events.OnValue!;
        b.Dispose();
        // A component that outlives a reload calls its dead handler every frame: one report, not one a frame.
        for (int i = 0; i < 5; i++) Events.Fire(1);
        Assert.Contains("disposed", Assert.Single(b.Errors));
        Events.OnValue = null;
        GC.KeepAlive(handler);
    }

    [Fact]
    public void Script_tables_implement_interfaces()
    {
        using var b = new BoundEnv();
        // Properties map to table fields and methods to functions called with the table as self.
        // TryFind returns its result first and the out value second, so 'a' gives true and 7.
        var r = b.Run(@"
            local g = { prefix = 'hi ', Level = 3, isValid = true, store = { a = 7 } }
            function g:Greet(name) return self.prefix .. name end
            function g:TryFind(key) local v = self.store[key] return v ~= nil, v or 0 end
            D.Store.Greeter = g
            local same = D.Store.Greeter == g
            return D.Calc.Hello(g, 'bob'), D.Store.CallGreeter('ann'), same");
        Assert.Equal(new object?[] { "hi bob", "hi ann", true }, r);
        var greeter = Store.Greeter!;
        Assert.Equal(3, greeter.Level);
        // The setter writes into the Lua table itself, so the script reads 8 back.
        greeter.Level = 8;
        Assert.Equal(8L, b.One("return D.Store.Greeter.Level"));
        Assert.True(greeter.isValid);
        Assert.True(greeter.TryFind("a", out int found));
        Assert.Equal(7, found);
        Assert.False(greeter.TryFind("b", out _));
        Assert.Empty(b.Errors);

        // An empty table is accepted on assignment; the missing function only shows when Greet is
        // called, as a logged error and a null result.
        b.Run("D.Store.Greeter = {}");
        Assert.Null(Store.Greeter!.Greet("x"));
        Assert.Contains("no function 'Greet'", Assert.Single(b.Errors));
        Store.Greeter = null;
    }

    [Fact]
    public void Held_functions_convert_to_typed_delegates()
    {
        using var b = new BoundEnv();
        var fn = (ScriptFunction)b.One("return function(a, b) return a - b end")!;
        var sub = LuaBinder.ToDelegate<Func<int, int, int>>(b.Env, fn);
        Assert.Equal(5, sub(8, 3));
        // Converting the same function to the same delegate type again returns the existing
        // delegate.
        Assert.Same(sub, LuaBinder.ToDelegate<Func<int, int, int>>(b.Env, fn));
    }
}

/// <summary>
/// Puts the test classes that change static fixture members in one collection, so they run neither
/// beside each other nor beside other collections.
/// </summary>
[CollectionDefinition("static fixture state", DisableParallelization = true)]
public class StaticFixtureState { }

[Collection("static fixture state")]
public class CallbackReleaseTests
{
    [Fact]
    public void Released_callbacks_free_their_reference_and_can_be_traced()
    {
        using var b = new BoundEnv();
        // Callbacks left as garbage by earlier tests are finalised first, so only these 50 are traced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var traced = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The trace settings are static and affect all environments, so the finally block below
        // restores them.
        LuaBinder.TraceLog = traced.Enqueue;
        LuaBinder.TraceReleasedCallbacks = true;
        try
        {
            MakeGarbageHandlers(b, 50);
            // One collection may not find all the delegates, so it tries up to ten times and stops
            // early once 50 are traced.
            for (int i = 0; i < 10 && traced.Count < 50; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            b.Env.Tick(); // releases the references queued by the finaliser
            Assert.Equal(50, traced.Count);
            // Func`3 is the runtime name of a Func with three type arguments, here two parameters
            // and a result.
            Assert.Contains("Func`3", traced.First());
        }
        finally
        {
            LuaBinder.TraceReleasedCallbacks = false;
            LuaBinder.TraceLog = Console.WriteLine;
        }
        Assert.Equal(6L, b.One("return D.Calc.Apply(function(a, b) return a * b end, 2, 3)"));
    }

    /// <summary>
    /// Without inlining, no temporary in the test's own frame can keep a delegate alive. The inner
    /// function captures i, so every pass makes a distinct function and therefore a distinct
    /// delegate.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageHandlers(BoundEnv b, int n) =>
        b.Run($"for i = 1, {n} do D.Calc.Apply(function(a, b) return a + b + i end, 1, 2) end");
}
