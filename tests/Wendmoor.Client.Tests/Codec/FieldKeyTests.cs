/*
 * Checks that the names used for decoded fields depend on both the registry and the Lua state. One
 * test decodes the same bytes through two registries in one state, the other decodes through one
 * registry object shared by two states. LoadBoth has to run first, as it loads both schemas and
 * leaves the encoded sample in the global S.
 */
using Wendmoor.Formats.Schema;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>Decoded fields are stored under name strings kept per Lua state and registry: the
/// names must always be those of the message being decoded, whichever registry, entry point or
/// state decodes it.</summary>
public class FieldKeyTests
{
    /// <summary>
    /// Both messages have the same field numbers and types and differ only in names, so bytes of
    /// KA.M also decode as KB.M: 08 05 is x = 5 in one and p = 5 in the other.
    /// </summary>
    private const string SchemaA = "package KA; message M { int32 x = 1; string y = 2; repeated int32 z = 3; oneof g { int32 c1 = 4; string c2 = 5; } }";
    private const string SchemaB = "package KB; message M { int32 p = 1; string q = 2; repeated int32 r = 3; oneof h { int32 d1 = 4; string d2 = 5; } }";

    private static void LoadBoth(CodecFixture f)
    {
        f.Env.SetGlobal("BA", SchemaCompiler.Compile(SchemaA, "a.schema"));
        f.Env.SetGlobal("BB", SchemaCompiler.Compile(SchemaB, "b.schema"));
        // the message of each registry sits at the same place in its registry's list
        f.Run("PA = Vorn.KwProtocol.new(); assert(PA:Load(BA)); PB = Vorn.KwProtocol.new(); assert(PB:Load(BB))");
        f.Run("S = KA.M.Encode({x = 5, y = 'hi', z = {1, 2}, c2 = 'w'})");
    }

    [Fact]
    public void Two_registries_in_one_state_decode_under_their_own_field_names()
    {
        using var f = new CodecFixture(load: false);
        LoadBoth(f);
        // Later rounds decode after both registries have been used; a name taken from the wrong
        // one would make a.p or b.x non-nil.
        f.Run(@"
          for round = 1, 3 do
            local a = KA.M.Decode(S)
            assert(a.x == 5 and a.y == 'hi' and #a.z == 2 and a.c2 == 'w' and a.g == 'c2' and a.p == nil)
            local b = KB.M.Decode(S)
            assert(b.p == 5 and b.q == 'hi' and b.r[2] == 2 and b.d2 == 'w' and b.h == 'd2' and b.x == nil)
            local c = PB:Decode('KB.M', S)
            assert(c.p == 5 and c.q == 'hi' and c.h == 'd2' and c.y == nil)
            local d = PA:Decode('KA.M', '')
            assert(d.x == 0 and #d.z == 0 and d.p == nil and d.r == nil)
            local e = KB.M.Gen()
            assert(e.p == 0 and #e.r == 0 and e.x == nil)
          end");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_registry_used_from_two_states_keeps_each_states_names_apart()
    {
        using var f1 = new CodecFixture(load: false);
        using var f2 = new CodecFixture(load: false);
        LoadBoth(f1);
        f1.Env.L.GetGlobal("PA");
        object registry = Wendmoor.Scripting.LuaObjects.Get(f1.Env.L, f1.Env.L.GetTop())!;
        f1.Env.L.SetTop(0);
        Wendmoor.Scripting.LuaObjects.Push(f2.Env.State, registry, Vorn.KwProtocol.ClassName);
        f2.Env.L.SetGlobal("SHARED");
        f1.Env.L.GetGlobal("S");
        // A Lua string belongs to its own state, so S crosses over as bytes.
        f2.Env.SetGlobal("S", Wendmoor.Scripting.LuaValues.ToBytes(f1.Env.L, f1.Env.L.GetTop()));
        f1.Env.L.SetTop(0);
        // The states take turns twice, so each decodes again after the other used the registry. f2
        // has no PA and falls back to SHARED.
        foreach (CodecFixture f in new[] { f1, f2, f1, f2 })
            Assert.Equal(true, f.Eval("(function() local a = (PA or SHARED):Decode('KA.M', S) return a.x == 5 and a.y == 'hi' and a.g == 'c2' and #a.z == 2 end)()"));
        Assert.Empty(f2.Errors); // the observer of the fixture made last
    }
}
