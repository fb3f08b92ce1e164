/*
 * Sets up the packing and unpacking ends of one service in a Lua environment. A call on `M` is
 * packed by `P` and lands in `sent`; bytes given to `U:Dispatch` are decoded and land in `got`
 * through `H`. The two are not connected, so a test wanting a round trip replaces P's callback.
 * All of this state is in Lua globals of the fixture's own environment, which ends with `Dispose`.
 */
using Wendmoor.Client.Tests.Codec;
using Wendmoor.Formats.Schema;

namespace Wendmoor.Client.Tests.Rpc;

/// <summary>A codec environment with a room service: a packer whose callback records what it is
/// handed (<c>sent</c>), an unpacker whose handler records each dispatch (<c>got</c>), and the
/// Lua helpers <c>hex</c>, <c>last()</c> (hex of the last sent message) and <c>same(a, b)</c>.</summary>
public sealed class RpcFixture : IDisposable
{
    /// <summary>
    /// The number after each rpc is the first byte of its message. Tests spell out these bytes and
    /// rely on 8 being the first unused index, so a new method or a renumbering breaks them.
    /// </summary>
    public const string Schema = @"
package R;
enum Mode { A = 0; B = 1; }
message Item { int32 id = 1; string name = 2; repeated int32 tags = 3; }
service DProto.RoomProtocol version 2 {
  rpc Ping() = 0;
  rpc Arr(repeated int32 v) = 1;
  rpc Map(map<string, int32> m) = 2;
  rpc Obj(Item item, partial Item p) = 3;
  rpc MapObj(map<int32, Item> m, repeated map<string, string> ms) = 4;
  rpc Strs(repeated string s, repeated Item items, bytes raw) = 5;
  rpc Nums(bool b, double d, float f, uint32 u, sint32 t, fixed32 fx, sfixed32 sfx, int64 h, uint64 uh, sint64 st, fixed64 ufx, sfixed64 vfx, Mode mode, repeated double rd) = 6;
  rpc Echo(int32 i, string s) = 7;
}
";

    public static readonly string Blob = SchemaCompiler.Compile(Schema, "room.schema");

    public const string Service = "DProto.RoomProtocol";

    /// <summary>
    /// Field initializers run before the constructor body, so the environment exists when the
    /// constructor runs its scripts.
    /// </summary>
    public readonly CodecFixture Codec = new(Blob);

    public RpcFixture()
    {
        Run(CodecFixture.Hex);
        // `n` comes from `select('#', ...)` because `#args` is unreliable when an argument is nil.
        // `same` compares keys in both directions, so an extra key on either side counts as a
        // difference, and it treats NaN as equal to NaN.
        Run(@"
P = Vorn.RpcPacker.new(proto, 'DProto.RoomProtocol')
sent = {}
P:SetCallback(function(ctx, bytes) sent[#sent + 1] = {ctx = ctx, bytes = bytes} end)
M = P:GetObject()
U = Vorn.RpcUnpacker.new(proto, 'DProto.RoomProtocol')
got = {}
H = {dispatch = function(self, ctx, id, ...) got[#got + 1] = {self = self, ctx = ctx, id = id, n = select('#', ...), args = {...}} end}
U:SetObject(H)
function last() return hex(sent[#sent].bytes) end
function same(a, b)
  if type(a) ~= type(b) then return false end
  if type(a) ~= 'table' then return a == b or (a ~= a and b ~= b) end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end");
    }

    public List<string> Errors => Codec.Errors;
    public List<string> Infos => Codec.Infos;

    public object?[] Run(string lua) => Codec.Run(lua);

    public object? Eval(string expr) => Codec.Eval(expr);

    public Vorn.KwProtocol Protocol => Codec.Protocol;

    public void Dispose() => Codec.Dispose();
}
