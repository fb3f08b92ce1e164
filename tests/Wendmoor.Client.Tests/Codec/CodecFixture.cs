/*
 * Sets up one Lua environment per test, in which compiled schemas can be loaded and scripts can
 * call the codec. The constructor registers the Vorn classes, defines a Lua errorHandler, hooks
 * the log and then loads the blob, which also makes message tables such as T.AB reachable from
 * scripts. Tests drive it through Run and Eval and then look at Errors. CodecLog.Observer holds a
 * single delegate, so log lines go to the fixture made last, until a Dispose clears it.
 */
using Vorn;
using Wendmoor.Formats.Schema;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>A Lua environment with the codec registered, a loaded test schema under the global
/// <c>proto</c>, and the error lines logged on this thread.</summary>
public sealed class CodecFixture : IDisposable
{
    public const string Schema = @"
package T;
enum Color { RED = 0; GREEN = 1; }
message Item { int32 id = 1; string name = 2; repeated int32 tags = 3; }
message AB { int32 a = 1; string b = 2; }
message Tree { int32 a = 1; Tree child = 2; repeated Tree kids = 3; }
message Choice {
  int32 x = 1;
  oneof g { int32 c1 = 2; string c2 = 3; Item c3 = 4; }
  oneof h { bool d1 = 5; double d2 = 6; }
}
message All {
  double d = 1; float f = 2; int32 i32 = 3; int64 i64 = 4; uint32 u32 = 5; uint64 u64 = 6;
  sint32 s32 = 7; sint64 s64 = 8; fixed32 fx32 = 9; fixed64 fx64 = 10; sfixed32 sf32 = 11; sfixed64 sf64 = 12;
  bool b = 13; string s = 14; bytes by = 15; Color color = 16; Item item = 17;
  repeated double rd = 18; repeated float rf = 19; repeated int32 ri32 = 20; repeated int64 ri64 = 21;
  repeated uint32 ru32 = 22; repeated uint64 ru64 = 23; repeated sint32 rs32 = 24; repeated sint64 rs64 = 25;
  repeated fixed32 rfx32 = 26; repeated fixed64 rfx64 = 27; repeated sfixed32 rsf32 = 28; repeated sfixed64 rsf64 = 29;
  repeated bool rb = 30; repeated string rs = 31; repeated bytes rby = 32; repeated Item ritem = 33; repeated Color rcolor = 34;
  map<string, int32> msi = 35; map<int32, string> mis = 36; map<string, Item> mitem = 37; map<int64, double> mid = 38;
  oneof choice { int32 c1 = 40; string c2 = 41; Item c3 = 42; }
}
service DProto.TestProtocol version 3 {
  rpc Ping() = 0;
  rpc Echo(int32 i, string s) = 1;
  rpc Arr(repeated int32 v) = 2;
  rpc Map(map<string, int32> m) = 3;
  rpc Obj(T.Item item, partial T.Item p) = 4;
  rpc MapObj(map<int32, Item> m, repeated map<string, string> ms) = 5;
  rpc Strs(repeated string s, repeated Item items, bytes raw) = 6;
  rpc Nums(bool b, double d, float f, uint32 u, sint32 t, fixed32 fx, sfixed32 sfx, int64 h, uint64 uh, sint64 st, fixed64 ufx, sfixed64 vfx) = 7;
}
service Lobby { rpc Hello(string s) = 0; }
";

    public static readonly string Blob = SchemaCompiler.Compile(Schema, "test.schema");

    public readonly LuaEnv Env = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Infos = new();

    /// <summary>
    /// With load false there is no proto global; the test loads its own registries into Env.
    /// </summary>
    public CodecFixture(bool load = true) : this(load ? Blob : null) { }

    public CodecFixture(string? blob)
    {
        VornClasses.Register(Env.State);
        Env.DoString("function errorHandler(e) return 'handled: ' .. tostring(e) end");
        // Set before the load, so that lines logged while the blob is loaded are caught too.
        CodecLog.Observer = (error, text) => (error ? Errors : Infos).Add(text);
        if (blob != null)
        {
            Env.SetGlobal("BLOB", blob);
            Run("proto = Vorn.KwProtocol.new(); assert(proto:Load(BLOB))");
        }
    }

    public object?[] Run(string lua) => Env.DoString(lua);

    /// <summary>
    /// Takes an expression, as return is put before it; statements must be wrapped in a function
    /// that is called on the spot. Only the first result is given back, and Lua integers arrive as
    /// long, so tests compare with 2L.
    /// </summary>
    public object? Eval(string expr) => Env.DoString("return " + expr)[0];

    /// <summary>Lua helper: hex(s) gives the bytes of s as "07 05 02".</summary>
    public const string Hex = "function hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2) end";

    public KwProtocol Protocol => (KwProtocol)LuaObjects.Get(Env.L, Push("proto"))!;

    private int Push(string global)
    {
        // GetGlobal pushes the value, so the new top of the stack is its index.
        Env.L.GetGlobal(global);
        int idx = Env.L.GetTop();
        return idx;
    }

    public void Dispose()
    {
        CodecLog.Observer = null;
        Env.Dispose();
    }
}
