using System.Reflection;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting.Tests.Binding;

/// <summary>Members bound only by this test (wrappers are compiled once per process, so no other
/// test may call them first).</summary>
public struct WarmUpCounter
{
    public int Value;
    public void Bump(int by) => Value += by;
    public static int Twice(int v) => v * 2;
}

public sealed class WarmUpBox
{
    public string Label { get; set; } = "";
    public static string Join(string a, string b) => a + "-" + b;
}

[Collection("static fixture state")]
public sealed class WrapperWarmUpTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wm-warmup-" + Guid.NewGuid().ToString("N"));

    public WrapperWarmUpTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        WrapperWarmUp.ResetProcessState();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string Line(char kind, bool isStatic, MemberInfo member, Type owner) =>
        $"{kind}\t{(isStatic ? 's' : 'i')}\t{member.Module.ModuleVersionId:N}\t{member.MetadataToken}\t{owner.AssemblyQualifiedName}";

    [Fact]
    public void Listed_wrappers_are_compiled_ahead_and_behave_as_the_binders_own_while_bad_lines_are_passed_over()
    {
        var bump = typeof(WarmUpCounter).GetMethod(nameof(WarmUpCounter.Bump))!;
        var twice = typeof(WarmUpCounter).GetMethod(nameof(WarmUpCounter.Twice))!;
        var value = typeof(WarmUpCounter).GetField(nameof(WarmUpCounter.Value))!;
        var label = typeof(WarmUpBox).GetProperty(nameof(WarmUpBox.Label))!;
        var join = typeof(WarmUpBox).GetMethod(nameof(WarmUpBox.Join))!;
        string other = Guid.NewGuid().ToString("N");
        var file = Path.Combine(_folder, "game.wrappers");
        File.WriteAllLines(file, new[]
        {
            Line('M', false, bump, typeof(WarmUpCounter)),
            Line('M', true, twice, typeof(WarmUpCounter)),
            Line('G', false, value, typeof(WarmUpCounter)),
            Line('S', false, label, typeof(WarmUpBox)),
            Line('G', false, label, typeof(WarmUpBox)),
            "\u0001garbage\tline",
            "",
            // A member of another build of the assembly: its token may name something else now.
            Line('M', true, join, typeof(WarmUpBox)).Replace($"{join.Module.ModuleVersionId:N}", other),
            Line('M', true, join, typeof(WarmUpBox)).Replace(typeof(WarmUpBox).AssemblyQualifiedName!, "No.Such.Type, Nowhere"),
            "M\ts\t-\t0\t" + typeof(WarmUpBox).AssemblyQualifiedName,
            "X\ts\t" + $"{join.Module.ModuleVersionId:N}\t{join.MetadataToken}\t{typeof(WarmUpBox).AssemblyQualifiedName}",
        });

        WrapperWarmUp.ResetProcessState();
        WrapperWarmUp.Start(file);
        Assert.True(WrapperWarmUp.WaitForCompiled(TimeSpan.FromMinutes(1)));

        using var env = new LuaEnv();
        LuaBinder.BindTypes(env, typeof(WarmUpCounter), typeof(WarmUpBox));
        var r = env.DoString(@"
            local T = Wendmoor.Scripting.Tests.Binding
            local c = T.WarmUpCounter()
            c:Bump(3)
            c:Bump(4)
            local box = T.WarmUpBox()
            box.Label = 'ahead'
            return c.Value, T.WarmUpCounter.Twice(21), box.Label, T.WarmUpBox.Join('a', 'b')");
        // The struct's method ran on the userdata in place, as the binder's own wrapper does.
        Assert.Equal(new object?[] { 7L, 42L, "ahead", "a-b" }, r);
        // Bump, Twice, Value, Label's setter and getter came from the warm-up; Join (listed for
        // another build) and the struct's constructor were compiled when called.
        Assert.Equal(5, WrapperWarmUp.Taken);

        // The list written for the next start holds what this run used, in the order of first use.
        WrapperWarmUp.Save();
        var saved = File.ReadAllLines(file);
        int Index(string line) => Array.IndexOf(saved, line);
        Assert.True(Index(Line('M', false, bump, typeof(WarmUpCounter))) >= 0, string.Join("\n", saved));
        Assert.True(Index(Line('M', false, bump, typeof(WarmUpCounter))) < Index(Line('M', true, join, typeof(WarmUpBox))));
        Assert.Contains(Line('S', false, label, typeof(WarmUpBox)), saved);
        Assert.DoesNotContain(saved, l => l.Contains("garbage", StringComparison.Ordinal) || l.Contains(other, StringComparison.Ordinal));
    }
}
