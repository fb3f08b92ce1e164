/*
 * Exposes the unpacker to Lua and feeds message strings from scripts into RawDispatch. Register
 * publishes the class, CreateInstance builds an instance for a named service, and the other entry
 * points find their instance through Self and forward to it. SetObject has to run before messages
 * are dispatched, as it stores the handler table and function that RawDispatch pushes. Each native
 * entry point catches managed exceptions and passes them to LuaGlue.Fail, because an exception
 * must not escape into the native caller.
 */
using System.Runtime.InteropServices;
using KeraLua;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Script interface: <c>Vorn.RpcUnpacker.new(protocol, name)</c> with "SetObject", "Release",
/// "GetVersion", "Dispatch" and "GetInfo".
/// </summary>
public sealed unsafe partial class RpcUnpacker
{
    public const string ClassName = "Vorn.RpcUnpacker";

    // The script-called Dispatch pushes its own argument 2 as the context.
    private static readonly UnpackContextFunc s_ArgumentContext = static (L, _) => LuaNative.lua_pushvalue(L, 2);

    /// <summary>
    /// Input buffer for outermost dispatches; it only grows, so it may be longer than the current
    /// message and hold older bytes past its end.
    /// </summary>
    private byte[] m_Input = new byte[256];
    private readonly KwSimpleReader m_Reader = new(Array.Empty<byte>());
    /// <summary>
    /// Above zero while a dispatch of this instance is running. A handler that calls Dispatch again
    /// then gets its own buffer and reader, leaving the outer message intact.
    /// </summary>
    private int m_DispatchDepth;

    public static void Register(IntPtr L)
    {
        LuaGlue.RegisterClass(L, ClassName,
            new[]
            {
                ("SetObject", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetObject),
                ("Release", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaRelease),
                ("GetVersion", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaGetVersion),
                ("Dispatch", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaDispatch),
                ("GetInfo", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaGetInfo),
            },
            new[] { ("new", (IntPtr)(delegate* unmanaged<IntPtr, int>)&CreateInstance) });
    }

    [UnmanagedCallersOnly]
    private static int CreateInstance(IntPtr L)
    {
        try
        {
            // Any argument count other than two gives null here and so ends in the same failure as
            // a wrong protocol object.
            KwProtocol? protocol = LuaNative.lua_gettop(L) == 2 ? LuaObjects.GetOrNull<KwProtocol>(L, 1) : null;
            if (protocol == null || LuaNative.lua_type(L, 2) != LuaNative.TSTRING)
                return LuaGlue.Fail(L, "invalid arguments to Vorn.RpcUnpacker constructor!");
            string name = LuaNative.ToManagedString(L, 2)!;
            KwRPCDefine? rpc = protocol.GetRPCDefine(name);
            CodecAsserts.Assert(rpc != null, "RpcUnpacker: RPC service not found " + name);
            LuaObjects.Push(L, new RpcUnpacker(protocol, rpc!), ClassName);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Throws instead of returning null, so callers must be inside a try block that turns the
    /// exception into a failure for Lua.
    /// </summary>
    internal static RpcUnpacker Self(IntPtr L, int idx = 1) =>
        LuaObjects.GetOrNull<RpcUnpacker>(L, idx) ?? throw new ArgumentException("argument " + idx + " is not a " + ClassName);

    /// <summary>Keeps the handler table (the last argument) and its "dispatch" function.</summary>
    public void SetObject(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        CodecAsserts.Assert(LuaNative.lua_type(L, top) == LuaNative.TTABLE, "RpcUnpacker.SetObject: argument is not a table");
        var lua = Lua.FromIntPtr(L);
        lua.PushString("dispatch");
        // The read can run a metamethod that raises, so it is made in protected mode. Either the
        // value or the error ends up on top of the stack, where the checks below look for it.
        LuaStatus status = LuaValues.ProtectedGet(lua, top);
        try
        {
            CodecAsserts.Assert(status == LuaStatus.OK, "RpcUnpacker.SetObject: reading dispatch failed: " + LuaNative.ToManagedString(L, -1));
            CodecAsserts.Assert(LuaNative.lua_type(L, -1) == LuaNative.TFUNCTION, "RpcUnpacker.SetObject: dispatch is not a function");
            m_ObjIndex = ScriptCall.NewRef(L, top);
            m_DispatchIndex = ScriptCall.NewRef(L, -1);
        }
        finally { LuaNative.lua_settop(L, top); }
    }

    /// <summary>Unpacks and dispatches the message in <paramref name="bytes"/> with the value at
    /// stack index 2 as the context. The bytes are copied first: the script may reuse anything.</summary>
    public bool Dispatch(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte[] buffer = m_DispatchDepth == 0 ? m_Input : new byte[bytes.Length];
        // Growth at least doubles: from 256 bytes, a 300-byte message gives 512 and a 2000-byte
        // one gives 2000. A nested call's buffer already has the exact length, so it never
        // replaces m_Input here.
        if (buffer.Length < bytes.Length) buffer = m_Input = new byte[Math.Max(bytes.Length, buffer.Length * 2)];
        bytes.CopyTo(buffer);
        KwSimpleReader reader = m_DispatchDepth == 0 ? m_Reader : new KwSimpleReader(buffer, 0, bytes.Length);
        // Limits the reader to this message's length, since RawDispatch treats leftover bytes as
        // an error and the buffer may be longer.
        reader.Reset(buffer, 0, bytes.Length);
        m_DispatchDepth++;
        // The peer id of 0 is ignored by s_ArgumentContext. The finally block lowers the depth
        // even when a reader error is thrown; otherwise later calls would be taken for nested
        // ones.
        try { return RawDispatch(L, s_ArgumentContext, reader, 0); }
        finally { m_DispatchDepth--; }
    }

    [UnmanagedCallersOnly]
    private static int LuaSetObject(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            Self(L).SetObject(L);
            return 0;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaRelease(IntPtr L)
    {
        try
        {
            Self(L).Release(L);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaGetVersion(IntPtr L)
    {
        try
        {
            // Release clears m_RPC, so asking a released instance for its version fails.
            KwRPCDefine rpc = Self(L).m_RPC ?? throw new InvalidOperationException("RpcUnpacker: released");
            LuaNative.lua_pushinteger(L, rpc.Version);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Takes the instance, the context and the message string as arguments 1 to 3. The boolean
    /// returned is true even if the handler raised an error, since RawDispatch only logs that;
    /// after Release it is false, because no method index is then in range.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int LuaDispatch(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            RpcUnpacker self = Self(L);
            CodecAsserts.Assert(LuaNative.lua_type(L, 3) == LuaNative.TSTRING, "RpcUnpacker.Dispatch: argument 3 is not a string");
            bool ok = self.Dispatch(L, LuaNative.StringSpan(L, 3));
            LuaNative.lua_settop(L, top);
            LuaNative.lua_pushboolean(L, ok ? 1 : 0);
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaGetInfo(IntPtr L)
    {
        try
        {
            RpcInfo.Push(L, Self(L).m_RPC);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }
}
