using BenchmarkDotNet.Attributes;
using KeraLua;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Bench.Binding;

/// <summary>The C# method every variant calls: two integers in, one out.</summary>
public static class BenchMath
{
    public static int Add(int a, int b) => a + b;
}

/// <summary>
/// A Lua loop calling a static C# method (two integers in, one out) 1,000 times: through our class
/// binder, through NLua's reflection binder, through a hand-written KeraLua function, and a plain Lua
/// function for scale. Every variant runs the same Lua loop, started by one protected call.
/// </summary>
[MemoryDiagnoser]
public class BoundCallBench
{
    private const int Calls = 1_000;
    private const string Loop = @"
        local add = ...
        return function()
          local s = 0
          for i = 1, 1000 do s = add(s, 1) end
          return s
        end";

    private LuaEnv _ours = null!;
    private NLua.Lua _nlua = null!;
    private Lua _raw = null!;
    private Lua _pure = null!;
    private static readonly LuaFunction s_rawAdd = static state =>
    {
        var L = Lua.FromIntPtr(state);
        L.PushInteger(BenchMath.Add((int)L.ToInteger(1), (int)L.ToInteger(2)));
        return 1;
    };

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaEnv();
        LuaBinder.BindTypes(_ours, typeof(BenchMath));
        _ours.L.GetGlobal("Wendmoor");
        _ours.L.GetField(-1, "Bench");
        _ours.L.GetField(-1, "Binding");
        _ours.L.GetField(-1, "BenchMath");
        _ours.L.GetField(-1, "Add");
        MakeLoop(_ours.L);

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nlua.State.GetGlobal("add");
        MakeLoop(_nlua.State);

        _raw = new Lua();
        _raw.PushCFunction(s_rawAdd);
        MakeLoop(_raw);

        _pure = new Lua();
        _pure.LoadString("return function(a, b) return a + b end");
        _pure.PCall(0, 1, 0);
        MakeLoop(_pure);

        foreach (var l in new[] { _ours.L, _nlua.State, _raw, _pure })
            if (Run(l) != Calls) throw new InvalidOperationException("the loop did not add up");
    }

    // Leaves the loop function in the global "loop"; the function to call is on the top.
    private static void MakeLoop(Lua l)
    {
        if (l.LoadString(Loop) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        l.Rotate(-2, 1);
        if (l.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        l.SetGlobal("loop");
        l.SetTop(0);
    }

    private static long Run(Lua l)
    {
        l.GetGlobal("loop");
        if (l.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        long r = l.ToInteger(-1);
        l.SetTop(0);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "our binder")]
    public long Ours() => Run(_ours.L);

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua 1.6.0")]
    public long NLua() => Run(_nlua.State);

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "hand-written KeraLua function")]
    public long RawKeraLua() => Run(_raw);

    [Benchmark(OperationsPerInvoke = Calls, Description = "plain Lua function")]
    public long PureLua() => Run(_pure);

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
        _pure.Dispose();
    }
}
