using System.Buffers.Binary;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Cuts the byte stream from a game server into frames (a 32-bit little-endian length, then the
/// body) and handles each: the first frame while the sender has no packet key is the handshake
/// that sets it, an empty body is a pong, and any other body is a 32-bit dynamic key followed by a
/// scrambled RPC message for the unpacker. Bytes of an incomplete frame stay buffered for the next
/// call. The script interface is in ClientDispatcher.Lua.cs.
/// </summary>
public sealed partial class ClientDispatcher
{
    private int m_PongCBIndex = ScriptCall.NoRef;
    private int m_ErrorIndex = ScriptCall.NoRef;
    private RPCServerIdSender? m_Sender;
    private RpcUnpacker? m_Unpacker;
    /// <summary>Received bytes not yet consumed; its position is the start of the next frame.</summary>
    private readonly MemoryStream m_Buffer = new();
    private readonly byte[] m_SizeBuffer = new byte[4];
    /// <summary>The current frame; grown to the largest frame seen, never shrunk.</summary>
    private byte[] m_TempBuffer = new byte[256];
    private readonly KwSimpleReader m_Reader = new(Array.Empty<byte>());

    private static readonly RpcUnpacker.UnpackContextFunc s_PeerContext = static (L, peer) => LuaNative.lua_pushinteger(L, peer);

    public RPCServerIdSender? Sender { get => m_Sender; set => m_Sender = value; }
    public RpcUnpacker? Unpacker { get => m_Unpacker; set => m_Unpacker = value; }

    /// <summary>Bytes received and not yet consumed.</summary>
    public long Buffered => m_Buffer.Length - m_Buffer.Position;

    /// <summary>Appends <paramref name="data"/> and handles every complete frame. On a failed frame
    /// the error callback is called, the remaining bytes stay buffered and false is returned.</summary>
    public bool DispatchData(IntPtr L, uint peer_id, ReadOnlySpan<byte> data)
    {
        long pos = m_Buffer.Position;
        m_Buffer.Seek(0, SeekOrigin.End);
        m_Buffer.Write(data);
        m_Buffer.Position = pos;
        if (m_Buffer.Length < 4) return true;
        byte[] buf = m_Buffer.GetBuffer();
        while (m_Buffer.Length - m_Buffer.Position >= 4)
        {
            int start = (int)m_Buffer.Position;
            buf.AsSpan(start, 4).CopyTo(m_SizeBuffer);
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(m_SizeBuffer);
            if (m_Buffer.Length - start - 4 < (long)n) break;
            if (m_TempBuffer.Length < n) m_TempBuffer = new byte[Math.Max(n, (long)m_TempBuffer.Length * 2)];
            buf.AsSpan(start + 4, (int)n).CopyTo(m_TempBuffer);
            m_Buffer.Position = start + 4 + n;
            if (!Dispatch(L, peer_id, m_TempBuffer, (int)n))
            {
                CallError(L, peer_id, "Dispatch error " + peer_id);
                Compact();
                return false;
            }
            buf = m_Buffer.GetBuffer(); // a callback may have appended more
        }
        Compact();
        return true;
    }

    /// <summary>Empties the buffer when everything was consumed, else moves the unread bytes to
    /// its start, so a connection that always ends mid-frame does not grow the buffer.</summary>
    private void Compact()
    {
        long pos = m_Buffer.Position;
        long rest = m_Buffer.Length - pos;
        if (rest == 0)
        {
            m_Buffer.SetLength(0);
            return;
        }
        if (pos == 0) return;
        byte[] buf = m_Buffer.GetBuffer();
        Buffer.BlockCopy(buf, (int)pos, buf, 0, (int)rest);
        m_Buffer.SetLength(rest);
        m_Buffer.Position = 0;
    }

    /// <summary>Discards all buffered bytes.</summary>
    public void Clear() => m_Buffer.SetLength(0);

    /// <summary>Handles one frame body of <paramref name="length"/> bytes in <paramref name="data"/>
    /// (which is descrambled in place).</summary>
    public bool Dispatch(IntPtr L, uint peer_id, byte[] data, int length)
    {
        RPCServerIdSender sender = m_Sender ?? throw CodecAsserts.Failed("ClientDispatcher: no sender set");
        if (!sender.HasKey(peer_id)) return Handshake(L, peer_id, sender, data, length);
        if (length == 0)
        {
            CallPong(L, peer_id, false, "call pong2 error ");
            return true;
        }
        if (length < 4) return Kick(L, peer_id);
        uint dynamicKey = BinaryPrimitives.ReadUInt32LittleEndian(data);
        RPCEncrypt.ProcessBuffer(data.AsSpan(4, length - 4), RPCServerIdSender.NETWORK_ENCRYPT_KEY, dynamicKey, dynamicKey, false);
        if (m_Unpacker == null)
        {
            CodecLog.Error("CommonDispatcher::Dispatch: this.m_pUnpacker == nullptr");
            CallError(L, peer_id, "call err_cb error ");
            return false;
        }
        bool ok;
        try
        {
            m_Reader.Reset(data, 4, length - 4);
            ok = m_Unpacker.RawDispatch(L, s_PeerContext, m_Reader, peer_id);
        }
        catch (Exception e) when (e is KwProtocolException or InvalidOperationException)
        {
            // Malformed wire input (a zero tag that cannot be skipped raises the latter) fails the frame.
            CodecLog.Error("RawDispatch: " + e.Message);
            ok = false;
        }
        return ok || Kick(L, peer_id, "call err_cb error 2");
    }

    /// <summary>The packet key: its low byte is the body byte at (body[0] + 2) mod 256, its high
    /// byte the one at (body[1] + 2) mod 256. A body too short for that is a failed frame.</summary>
    private bool Handshake(IntPtr L, uint peer_id, RPCServerIdSender sender, byte[] body, int length)
    {
        if (length < 2) return Kick(L, peer_id);
        int lo = (body[0] + 2) & 0xFF, hi = (body[1] + 2) & 0xFF;
        if (lo >= length || hi >= length) return Kick(L, peer_id);
        sender.SetKey(peer_id, (ushort)(body[lo] | (body[hi] << 8)));
        CallPong(L, peer_id, true, "call pong error ");
        return true;
    }

    private bool Kick(IntPtr L, uint peer_id, string callbackError = "call err_cb error 2")
    {
        CodecLog.Error("CommonDispatcher::Dispatch: kick by processed wrong data " + peer_id);
        CallError(L, peer_id, callbackError);
        return false;
    }

    private void CallPong(IntPtr L, uint peer_id, bool handshake, string failure)
    {
        if (m_PongCBIndex == ScriptCall.NoRef) return;
        ScriptCall.PushRef(L, m_PongCBIndex);
        LuaNative.lua_pushinteger(L, peer_id);
        if (handshake) LuaNative.lua_pushboolean(L, 1);
        Report(ScriptCall.PCall(L, handshake ? 2 : 1), failure);
    }

    private void CallError(IntPtr L, uint peer_id, string failure)
    {
        if (m_ErrorIndex == ScriptCall.NoRef) return;
        ScriptCall.PushRef(L, m_ErrorIndex);
        LuaNative.lua_pushinteger(L, peer_id);
        Report(ScriptCall.PCall(L, 1), failure);
    }

    private static void Report(string? error, string failure)
    {
        if (error == null) return;
        CodecLog.Error(failure);
        CodecLog.Error(error);
    }
}
