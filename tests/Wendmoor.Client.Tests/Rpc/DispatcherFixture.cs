namespace Wendmoor.Client.Tests.Rpc;

/// <summary>The room service behind a dispatcher and a sender for peer 42: <c>pongs</c> and
/// <c>errs</c> record the callbacks, <c>feed(s)</c> hands bytes to the dispatcher, <c>frames</c>
/// records what the sender hands its callback.</summary>
public sealed class DispatcherFixture : IDisposable
{
    public const ushort Key = 0x1234;
    public readonly RpcFixture Rpc = new();

    public DispatcherFixture()
    {
        Run(@"
S = Vorn.RPCServerIdSender.new(); S:SetPeerId(42)
D = Vorn.ClientDispatcher.new(); D:SetSender(S); D:SetRPCUnpacker(U)
pongs = {}; errs = {}; frames = {}
D:SetPongCallback(function(peer, hs) pongs[#pongs + 1] = {peer = peer, hs = hs} end)
D:SetErrorHandle(function(peer) errs[#errs + 1] = peer end)
function feed(s, n) D:DispatchData(42, s, n or #s) end
function keep(frame) frames[#frames + 1] = frame end");
    }

    public object?[] Run(string lua) => Rpc.Run(lua);

    public object? Eval(string expr) => Rpc.Eval(expr);

    public List<string> Errors => Rpc.Errors;

    /// <summary>Sets a global to a byte string.</summary>
    public void Set(string name, byte[] bytes) => Rpc.Codec.Env.SetGlobal(name, bytes);

    public void Handshake()
    {
        Set("HS", Vorn.RpcFrames.Handshake(Key));
        Run("feed(HS)");
    }

    public byte[] Bytes(string expr) => Convert.FromHexString(((string)Eval("hex(" + expr + ")")!).Replace(" ", ""));

    public Vorn.RPCServerIdSender Sender => (Vorn.RPCServerIdSender)Rpc.Codec.Env.GetGlobal("S")!;

    public void Dispose() => Rpc.Dispose();
}
