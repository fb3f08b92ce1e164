/*
 * Checks what LuaBinder.Describe reports for the fixture types. Each test makes its own BoundEnv,
 * takes the ScriptApi from it, picks a type by its full name and compares members or signatures
 * with the C# declarations in BindFixtures.Deep. Signatures are compared as text built by Sig, so
 * a whole overload set fits in one expected string.
 */
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting.Tests.Binding;

/// <summary>The binder's description of what scripts see matches what they can reach, before any
/// script has named a class (the namespace tables are still empty then).</summary>
public class DescribeTests
{
    private static ScriptApi Describe(BoundEnv b) => LuaBinder.Describe(b.Env);

    /// <summary>
    /// Single throws when the name is missing or listed twice, so each lookup also asserts that the
    /// type is described exactly once.
    /// </summary>
    private static ScriptApiType Type(ScriptApi api, string fullName) => api.Types.Single(t => t.FullName == fullName);

    /// <summary>
    /// Extra results follow the return type, each after a comma: TryParse reads
    /// "(s:string)-&gt;bool,value:int", and the void Twice reads "(v:int),v:int". A params
    /// parameter shows "..." in place of its name.
    /// </summary>
    private static string Sig(ScriptApiSignature s) =>
        "(" + string.Join(", ", s.Parameters.Select(p => (p.IsParams ? "..." : p.Name + (p.Optional ? "?" : "")) + ":" + TypePlan.NameOf(p.Type)))
        + ")" + (s.ReturnType == null ? "" : "->" + TypePlan.NameOf(s.ReturnType))
        + string.Concat(s.ExtraResults.Select(e => "," + e.Name + ":" + TypePlan.NameOf(e.Type)));

    [Fact]
    public void Lists_every_type_and_member_kind_without_any_script_running()
    {
        using var b = new BoundEnv();
        var api = Describe(b);
        // Nothing was looked up yet: the namespace table is empty, the description is not.
        Assert.Equal(0L, b.One("local n = 0 for _ in pairs(BindFixtures.Deep) do n = n + 1 end return n"));
        var names = api.Types.Select(t => t.FullName).ToList();
        Assert.Contains("BindFixtures.Deep.Dog.Collar", names);
        Assert.Contains("System.Numerics.Vector3", names);
        Assert.DoesNotContain("BindFixtures.Deep.Secret", names);

        var dog = Type(api, "BindFixtures.Deep.Dog");
        Assert.Equal(typeof(BindFixtures.Deep.Animal), dog.BaseType);
        // Sorted, so the order in which constructors are listed does not matter.
        Assert.Equal(new[] { "()->Dog", "(name:string)->Dog" }, dog.Constructors.Select(Sig).OrderBy(s => s));
        // ToDictionary throws on a repeated name, so overloads have to share one member entry.
        var members = dog.InstanceMembers.ToDictionary(m => m.Name);
        Assert.Equal(ScriptMemberKind.Event, members["Barked"].Kind);
        Assert.True(members["Tricks"] is { Kind: ScriptMemberKind.Field, CanWrite: true });
        Assert.True(members["Legs"] is { Kind: ScriptMemberKind.Field, CanWrite: false });
        Assert.True(members["HandlerCount"] is { Kind: ScriptMemberKind.Property, CanRead: true, CanWrite: false });
        // Describe is inherited: it is listed among Dog's members, but its declaring type stays
        // Animal.
        Assert.Equal(new[] { typeof(BindFixtures.Deep.Animal) }, members["Describe"].DeclaringTypes);
        var statics = dog.StaticMembers.ToDictionary(m => m.Name);
        Assert.True(statics["MaxTricks"] is { Kind: ScriptMemberKind.Constant, ConstantValue: 10 });
        Assert.Equal(ScriptMemberKind.NestedType, statics["Collar"].Kind);

        Assert.Equal(new[] { "Calm=1", "Angry=5", "Huge=2147483647" },
            Type(api, "BindFixtures.Deep.Mood").EnumValues.Select(v => v.Key + "=" + v.Value));
        Assert.Equal(ScriptTypeKind.Delegate, Type(api, "BindFixtures.Deep.Combine").Kind);
        Assert.Equal("(a:int, b:int)->int", Sig(Type(api, "BindFixtures.Deep.Combine").Invoke!));
        Assert.Equal(ScriptTypeKind.Interface, Type(api, "BindFixtures.Deep.IGreeter").Kind);
        Assert.Contains("__add", Type(api, "BindFixtures.Deep.Point").Operators);
    }

    [Theory]
    [InlineData("Add", "(a:int, b:int)->int|(a:long, b:long, c:long)->long|(a:string, b:string)->string")]
    [InlineData("Sum", "(...:int)->int")]
    [InlineData("Join", "(sep?:string, times?:int)->string")]
    [InlineData("TryParse", "(s:string)->bool,value:int")]
    [InlineData("Twice", "(v:int),v:int")]
    [InlineData("Split", "(v:ushort)->byte[]|(v:ushort),low:byte,high:byte")]
    public void Signatures_read_as_scripts_call_them(string method, string expected)
    {
        using var b = new BoundEnv();
        var calc = Type(Describe(b), "BindFixtures.Deep.Calc");
        Assert.Equal(ScriptTypeKind.StaticClass, calc.Kind);
        var m = calc.StaticMembers.Single(x => x.Name == method);
        // The expected strings use C# keywords, while NameOf gives some types their runtime names,
        // hence the replacements. Overloads are joined unsorted, so their order is part of what is
        // checked.
        Assert.Equal(expected, string.Join("|", m.Overloads.Select(Sig)).Replace("UInt16", "ushort").Replace("Byte", "byte").Replace("Int64", "long").Replace("Boolean", "bool"));
    }
}
