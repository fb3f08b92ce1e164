/*
 * Checks in one chunk that binding an assembly makes its static methods, constructors, instance
 * members and overloads reachable from Lua; Lua integers come back as long.
 */
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting.Tests.Binding;

public class BinderSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var env = new LuaEnv();
        LuaBinder.Bind(env, typeof(BindFixtures.Deep.Calc).Assembly);
        var r = env.DoString(@"
            local C = BindFixtures.Deep.Calc
            local d = BindFixtures.Deep.Dog('rex')
            return C.Add(2, 3), d:Describe(), d.Name, C.Kind(1.5), C.Kind(d)");
        Assert.Equal(new object?[] { 5L, "rex says woof", "rex", "double", "dog" }, r);
    }
}
