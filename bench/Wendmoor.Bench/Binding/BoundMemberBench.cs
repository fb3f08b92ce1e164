/*
 * Compares calling and reading members of a C# object from Lua through two binders. Setup gives
 * each Lua state its own counter and runs one shared script there, which stores three loop
 * functions as globals. The benchmarks pass a global's name to Run, which makes a single protected
 * call, so its cost is spread over 1,000 member accesses. The method loop changes the same counter
 * that the property loop reads, so property sums depend on earlier calls in that state.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Bench.Binding;

/// <summary>An object scripts use every frame: a method, a property and a struct-returning property.</summary>
public sealed class BenchCounter
{
    public int Value { get; set; } = 1;
    /// <summary>
    /// Returns the total after adding, so the first loop of 1,000 steps of 1, starting from Value
    /// 1, returns 1001.
    /// </summary>
    public int Step(int by) => Value += by;
    public System.Numerics.Vector3 Position { get; set; } = new(1, 2, 3);
}

/// <summary>
/// Instance members from a Lua loop of 1,000 iterations, through our class binder and through NLua
/// 1.6.0 in the same run: a method call with ':', a property read, and a struct property read
/// (a userdata copy per read).
/// </summary>
[MemoryDiagnoser]
public class BoundMemberBench
{
    private const int Calls = 1_000;
    private LuaEnv _ours = null!;
    private NLua.Lua _nlua = null!;

    /// <summary>
    /// The object arrives as the chunk's only argument, and the three functions keep it as an
    /// upvalue, so no global lookup of it is timed.
    /// </summary>
    private const string Loops = @"
        local o = ...
        method = function() local s = 0 for i = 1, 1000 do s = o:Step(1) end return s end
        property = function() local s = 0 for i = 1, 1000 do s = s + o.Value end return s end
        vector = function() local s = 0 for i = 1, 1000 do s = s + o.Position.Y end return s end";

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaEnv();
        LuaBinder.BindTypes(_ours, typeof(BenchCounter));
        Prepare(_ours.L, l => _ours.PushValue(l, new BenchCounter()));

        _nlua = new NLua.Lua();
        _nlua["counter"] = new BenchCounter();
        Prepare(_nlua.State, l => l.GetGlobal("counter"));
    }

    private static void Prepare(Lua l, Action<Lua> pushObject)
    {
        // The chunk must lie below its argument on the stack, so it is loaded before pushObject
        // runs.
        if (l.LoadString(Loops) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        pushObject(l);
        if (l.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    private static long Run(Lua l, string loop)
    {
        l.GetGlobal(loop);
        if (l.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        long r = l.ToInteger(-1);
        // Clears the result, or the stack would grow by one value with each invocation.
        l.SetTop(0);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "method: ours")]
    public long MethodOurs() => Run(_ours.L, "method");

    [Benchmark(OperationsPerInvoke = Calls, Description = "method: NLua")]
    public long MethodNLua() => Run(_nlua.State, "method");

    [Benchmark(OperationsPerInvoke = Calls, Description = "property: ours")]
    public long PropertyOurs() => Run(_ours.L, "property");

    [Benchmark(OperationsPerInvoke = Calls, Description = "property: NLua")]
    public long PropertyNLua() => Run(_nlua.State, "property");

    [Benchmark(OperationsPerInvoke = Calls, Description = "struct property: ours")]
    public long VectorOurs() => Run(_ours.L, "vector");

    [Benchmark(OperationsPerInvoke = Calls, Description = "struct property: NLua")]
    public long VectorNLua() => Run(_nlua.State, "vector");

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _nlua.Dispose();
    }
}
