/*
 * Exposes the frame sender to Lua: scripts create a sender, give it a peer id and send payloads
 * through it. A send goes from LuaSendWithHandle, which checks the arguments, to SendWithHandle,
 * which has BuildFrame scramble the payload and then passes the finished frame to the script's own
 * callback, so nothing here touches a socket. A non-zero peer id and a packet key must be set
 * before a send. The entry points catch exceptions and hand them to LuaGlue.Fail, because none may
 * cross into native code.
 */
using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>Script interface: <c>Vorn.RPCServerIdSender.new()</c>, "SetPeerId" and "SendWithHandle".</summary>
public sealed unsafe partial class RPCServerIdSender
{
    public const string ClassName = "Vorn.RPCServerIdSender";

    public static void Register(IntPtr L)
    {
        LuaGlue.RegisterClass(L, ClassName,
            new[]
            {
                ("SetPeerId", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetPeerId),
                ("SendWithHandle", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSendWithHandle),
            },
            new[] { ("new", (IntPtr)(delegate* unmanaged<IntPtr, int>)&CreateInstance) });
    }

    /// <summary>Builds the frame and calls the callback at stack index 4 with its bytes in
    /// protected mode; true when the callback ran without error.</summary>
    public bool SendWithHandle(IntPtr L, uint server_id, ReadOnlySpan<byte> bytes)
    {
        // The frame lies in a buffer shared by the thread's senders, so it must be pushed to Lua
        // before anything builds another one.
        ReadOnlySpan<byte> frame = BuildFrame(server_id, bytes, out bool ok);
        // A missing packet key or a payload above 65528 bytes ends here, already logged and
        // without calling the callback; a heartbeat ignores the payload size.
        if (!ok) return false;
        LuaNative.lua_pushvalue(L, 4);
        LuaNative.PushBytes(L, frame);
        string? error = ScriptCall.PCall(L, 1);
        if (error == null) return true;
        CodecLog.Error("sender callback error ");
        CodecLog.Error(error);
        return false;
    }

    [UnmanagedCallersOnly]
    private static int CreateInstance(IntPtr L)
    {
        try
        {
            if (LuaNative.lua_gettop(L) != 0) return LuaGlue.Fail(L, "invalid arguments to Vorn.RPCServerIdSender constructor!");
            LuaObjects.Push(L, new RPCServerIdSender(), ClassName);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    internal static RPCServerIdSender Self(IntPtr L, int idx = 1) =>
        LuaObjects.GetOrNull<RPCServerIdSender>(L, idx) ?? throw new ArgumentException("argument " + idx + " is not a " + ClassName);

    [UnmanagedCallersOnly]
    private static int LuaSetPeerId(IntPtr L)
    {
        try
        {
            RPCServerIdSender self = Self(L);
            CodecAsserts.Assert(LuaNumbers.ToUInt32(L, 2, out uint peer), "SetPeerId: peer id is not a number");
            self.SetPeerId(peer);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaSendWithHandle(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            RPCServerIdSender self = Self(L);
            CodecAsserts.Assert(LuaNumbers.ToUInt32(L, 2, out uint serverId), "SendWithHandle: server id is not a number");
            int t = LuaNative.lua_type(L, 3);
            // A number in this argument slot becomes its text in place; the caller's value is untouched.
            CodecAsserts.Assert(t is LuaNative.TSTRING or LuaNative.TNUMBER, "SendWithHandle: bytes is not a string");
            bool ok = self.SendWithHandle(L, serverId, LuaNative.StringSpan(L, 3));
            // Brings the stack back to the arguments, so the boolean pushed next is the single
            // result whatever the send left behind.
            LuaNative.lua_settop(L, top);
            LuaNative.lua_pushboolean(L, ok ? 1 : 0);
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }
}
