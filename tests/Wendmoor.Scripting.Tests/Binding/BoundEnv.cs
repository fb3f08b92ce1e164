/*
 * Creates a Lua environment ready for binding tests and gives short ways to run chunks in it.
 */
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting.Tests.Binding;

/// <summary>An environment with the fixture types bound and callback errors collected.</summary>
internal sealed class BoundEnv : IDisposable
{
    public BoundEnv()
    {
        Env = new LuaEnv();
        LuaBinder.Bind(Env, typeof(BindFixtures.Deep.Calc).Assembly);
        // Vector3 lives outside the fixture assembly, so it is bound by itself.
        LuaBinder.BindTypes(Env, typeof(System.Numerics.Vector3));
        LuaBinder.SetErrorLog(Env, Errors.Add);
    }

    public LuaEnv Env { get; }
    public List<string> Errors { get; } = new();

    public object?[] Run(string chunk) => Env.DoString("local D = BindFixtures.Deep\n" + chunk);

    /// <summary>
    /// The chunk must return at least one value.
    /// </summary>
    public object? One(string chunk) => Run(chunk)[0];

    public void Dispose() => Env.Dispose();
}
