/*
 * Checks that a .NET exception thrown in a bound method turns into a Lua error that pcall or a
 * coroutine can catch, with its message whole and the environment still usable. One test repeats
 * this thousands of times under garbage collection pressure; the other raises inside a coroutine.
 */
using BindFixtures.Deep;

namespace Wendmoor.Scripting.Tests.Binding;

public class BoundErrorTests
{
    [Fact]
    public void Exceptions_in_bound_methods_arrive_as_lua_errors_many_times_while_another_thread_allocates()
    {
        using var b = new BoundEnv();
        using var stop = new CancellationTokenSource();
        // Fills a list and drops it past 2000 entries, so the .NET collector stays busy while the
        // exceptions cross into Lua.
        var allocator = new Thread(() =>
        {
            var keep = new List<object>();
            while (!stop.IsCancellationRequested)
            {
                keep.Add(new byte[2048]);
                keep.Add(new string('x', 64));
                if (keep.Count > 2000) keep.Clear();
            }
        });
        allocator.Start();
        // The counter is static, so it is reset for the exact count below.
        Guarded.FinallyRuns = 0;
        object?[] r;
        try
        {
            // Each throw carries its own number, so a lost or mixed-up message lowers intact but
            // not caught. The last value is 2 because pcall returns false and one error value.
            r = b.Run(@"
                local caught, intact = 0, 0
                for i = 1, 5000 do
                  local ok, err = pcall(D.Guarded.Throw, i)
                  if not ok then caught = caught + 1 end
                  if type(err) == 'string' and err:find('failure ' .. i, 1, true) then intact = intact + 1 end
                  if i % 500 == 0 then collectgarbage('step') end
                end
                -- the environment still works afterwards
                return caught, intact, D.Calc.Add(40, 2), select('#', pcall(D.Calc.Fail, 'x'))");
        }
        finally
        {
            // Stopping in finally matters because a foreground thread left running would keep the
            // test process alive.
            stop.Cancel();
            allocator.Join();
        }
        Assert.Equal(new object?[] { 5000L, 5000L, 42L, 2L }, r);
        Assert.Equal(5000, Guarded.FinallyRuns);
        Assert.Equal(0, Guarded.OpenScopes);
        Assert.Equal(0, b.Env.L.GetTop());
        b.Env.FullGc();
        Assert.Equal(42L, b.One("return D.Calc.Add(40, 2)"));
    }

    [Fact]
    public void Bound_calls_inside_coroutines_raise_in_the_coroutine()
    {
        using var b = new BoundEnv();
        // The first resume yields 1 + 1 = 2. The second hands 'two' to the waiting yield, and the
        // failure then ends only the coroutine: resume returns false and the main chunk carries
        // on.
        var r = b.Run(@"
            local co = coroutine.create(function(x)
              local y = coroutine.yield(D.Calc.Add(x, 1))
              D.Calc.Fail('in coroutine ' .. y)
            end)
            local ok1, v = coroutine.resume(co, 1)
            local ok2, err = coroutine.resume(co, 'two')
            return ok1, v, ok2, err:match('in coroutine two') ~= nil");
        Assert.Equal(new object?[] { true, 2L, false, true }, r);
    }
}
