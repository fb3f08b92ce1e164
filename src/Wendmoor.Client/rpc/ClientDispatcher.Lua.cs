/*
 * Exposes the dispatcher to Lua as a class whose methods are native-callable static functions.
 * Register binds script names to function pointers; each function finds its dispatcher at stack
 * index 1, reads its arguments from index 2 on and returns the number of results it leaves on the
 * stack. Exceptions must not cross into native code, so the functions that do work catch them and
 * return through LuaGlue.Fail. A script creates a dispatcher, attaches its unpacker, sender and
 * callbacks, then feeds received bytes to DispatchData.
 */
using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Script interface: <c>Vorn.ClientDispatcher.new()</c> with "SetRPCUnpacker", "SetErrorHandle",
/// "SetPongCallback", "SetSender", "DispatchData", "Clear" and "Dispatch".
/// </summary>
public sealed unsafe partial class ClientDispatcher
{
    public const string ClassName = "Vorn.ClientDispatcher";

    /// <summary>
    /// The names are what scripts call, so renaming one breaks them. Each target must stay static
    /// and UnmanagedCallersOnly for its address to be taken this way.
    /// </summary>
    public static void Register(IntPtr L)
    {
        LuaGlue.RegisterClass(L, ClassName,
            new[]
            {
                ("SetRPCUnpacker", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetRPCUnpacker),
                ("SetErrorHandle", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetErrorHandle),
                ("SetPongCallback", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetPongCallback),
                ("SetSender", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetSender),
                ("DispatchData", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaDispatchData),
                ("Clear", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaClear),
                ("Dispatch", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaDispatch),
            },
            new[] { ("new", (IntPtr)(delegate* unmanaged<IntPtr, int>)&CreateInstance) });
    }

    [UnmanagedCallersOnly]
    private static int CreateInstance(IntPtr L)
    {
        try
        {
            // The constructor takes no arguments at all; calling it with a colon would pass the
            // class table as one and be refused.
            if (LuaNative.lua_gettop(L) != 0) return LuaGlue.Fail(L, "invalid arguments to Vorn.ClientDispatcher constructor!");
            LuaObjects.Push(L, new ClientDispatcher(), ClassName);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Throws if argument 1 is not a dispatcher, so it must be called inside the try of an entry
    /// function.
    /// </summary>
    private static ClientDispatcher Self(IntPtr L) =>
        LuaObjects.GetOrNull<ClientDispatcher>(L, 1) ?? throw new ArgumentException("argument 1 is not a " + ClassName);

    [UnmanagedCallersOnly]
    private static int LuaSetRPCUnpacker(IntPtr L)
    {
        try
        {
            // An explicit nil detaches the unpacker. An omitted argument has a different type code
            // and goes to RpcUnpacker.Self instead.
            Self(L).m_Unpacker = LuaNative.lua_type(L, 2) == LuaNative.TNIL ? null : RpcUnpacker.Self(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaSetSender(IntPtr L)
    {
        try
        {
            // Nil detaches the sender, by the same rule as for the unpacker.
            Self(L).m_Sender = LuaNative.lua_type(L, 2) == LuaNative.TNIL ? null : RPCServerIdSender.Self(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaSetErrorHandle(IntPtr L)
    {
        try
        {
            ClientDispatcher self = Self(L);
            // The slot is passed by reference so that SetRef can update the dispatcher's own
            // field.
            SetCallback(L, ref self.m_ErrorIndex, "SetErrorHandle");
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaSetPongCallback(IntPtr L)
    {
        try
        {
            ClientDispatcher self = Self(L);
            SetCallback(L, ref self.m_PongCBIndex, "SetPongCallback");
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Shared by both callback setters; the name in what only serves the error message. A function,
    /// nil or no argument at all is accepted.
    /// </summary>
    private static void SetCallback(IntPtr L, ref int slot, string what)
    {
        int t = LuaNative.lua_type(L, 2);
        CodecAsserts.Assert(t is LuaNative.TFUNCTION or LuaNative.TNIL or LuaNative.TNONE, "ClientDispatcher." + what + ": argument is not a function");
        // Drops extra arguments and fills a missing one with nil, so index 2 exists when SetRef
        // reads it.
        LuaNative.lua_settop(L, 2);
        ScriptCall.SetRef(L, ref slot, 2);
    }

    /// <summary>DispatchData(peer_id, data, length): takes the first <c>length</c> bytes of data and
    /// handles every complete frame; a length below 0 or above #data is refused with an error line.</summary>
    [UnmanagedCallersOnly]
    private static int LuaDispatchData(IntPtr L)
    {
        // Taken before the try so that the catch block can restore the stack height too.
        int top = LuaNative.lua_gettop(L);
        try
        {
            ClientDispatcher self = Self(L);
            CodecAsserts.Assert(LuaNumbers.ToUInt32(L, 2, out uint peer), "DispatchData: peer id is not a number");
            // Numbers are allowed as well because Lua converts them to strings.
            CodecAsserts.Assert(LuaNative.lua_type(L, 3) is LuaNative.TSTRING or LuaNative.TNUMBER, "DispatchData: data is not a string");
            CodecAsserts.Assert(LuaNumbers.ToInt64(L, 4, out long length), "DispatchData: length is not a number");
            ReadOnlySpan<byte> data = LuaNative.StringSpan(L, 3);
            // Checked while length is still 64 bits wide, so the later cast to int cannot cut it.
            // For 10 bytes of data, 0 to 10 pass while -1 and 11 are refused.
            if (length < 0 || length > data.Length)
            {
                // no bytes are invented and none are guessed: the call is refused as a whole
                CodecLog.Error("ClientDispatcher.DispatchData: length " + length + " is outside the data's " + data.Length + " bytes");
                // The refusal is only logged: the script gets no results and no error.
                LuaNative.lua_settop(L, top);
                return 0;
            }
            // With length 4 and 10 bytes of data, only the first four are handed on.
            self.DispatchData(L, peer, data[..(int)length]);
            // Removes whatever handling the frames left on the stack, so the arguments are all
            // that remain.
            LuaNative.lua_settop(L, top);
            return 0;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaClear(IntPtr L)
    {
        try
        {
            Self(L).Clear();
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Does nothing and returns no results; received bytes are handled within DispatchData itself.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int LuaDispatch(IntPtr L) => 0;
}
