/*
 * Gives Lua a packer for one RPC service, with a table of callable methods. CreateInstance looks
 * the service up in the protocol, builds one closure per method and keeps the table in the
 * registry under m_ObjectIndex, from where GetObject fetches it. Calling a closure enters
 * CallMethod, which recovers the packer and method from its upvalues and runs PackProtocol on the
 * arguments still on the stack. RpcInfo builds the method list for GetInfo and also accepts a null
 * service.
 */
using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Script interface: <c>Vorn.RpcPacker.new(protocol, name)</c> with "GetObject", "Release",
/// "GetVersion", "SetCallback" and "GetInfo". The method table holds one closure per method,
/// called as <c>methods:Name(context, args...)</c>.
/// </summary>
public sealed unsafe partial class RpcPacker
{
    public const string ClassName = "Vorn.RpcPacker";

    public static void Register(IntPtr L)
    {
        LuaGlue.RegisterClass(L, ClassName,
            new[]
            {
                ("GetObject", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaGetObject),
                ("Release", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaRelease),
                ("GetVersion", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaGetVersion),
                ("SetCallback", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaSetCallback),
                ("GetInfo", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaGetInfo),
            },
            new[] { ("new", (IntPtr)(delegate* unmanaged<IntPtr, int>)&CreateInstance) });
    }

    [UnmanagedCallersOnly]
    private static int CreateInstance(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            // Any argument count other than 2 leaves protocol null, so a wrong count and a wrong
            // type share the failure below.
            KwProtocol? protocol = top == 2 ? LuaObjects.GetOrNull<KwProtocol>(L, 1) : null;
            if (protocol == null || LuaNative.lua_type(L, 2) != LuaNative.TSTRING)
                return LuaGlue.Fail(L, "invalid arguments to Vorn.RpcPacker constructor!");
            string name = LuaNative.ToManagedString(L, 2)!;
            KwRPCDefine? rpc = protocol.GetRPCDefine(name);
            CodecAsserts.Assert(rpc != null, "RpcPacker: RPC service not found " + name);
            var packer = new RpcPacker(protocol, rpc!);
            LuaObjects.Push(L, packer, ClassName);
            // An absolute index, because the pushes that follow would shift a relative one.
            int self = LuaNative.lua_gettop(L);
            LuaNative.lua_createtable(L, 0, packer.m_Methods.Length);
            for (int i = 0; i < packer.m_Methods.Length; i++)
            {
                LuaNative.PushString(L, packer.m_Methods[i].Name);
                // Upvalue 1 is the packer object itself, so a script that keeps only a method
                // closure still keeps its packer reachable.
                LuaNative.lua_pushvalue(L, self);
                // Upvalue 2 is the zero-based position in m_Methods, not the protocol id;
                // CallMethod indexes the same array with it, so the array's order must not change
                // afterwards.
                LuaNative.lua_pushinteger(L, i);
                LuaGlue.PushFunction(L, &CallMethod, 2);
                // The closure has replaced its two upvalues on the stack, leaving table, name,
                // closure; the table is therefore at -3.
                LuaNative.lua_rawset(L, -3);
            }
            // luaL_ref pops the method table, which leaves the packer on top as the constructor's
            // result.
            packer.m_ObjectIndex = LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
            LuaNative.lua_settop(L, self);
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    internal static RpcPacker Self(IntPtr L) =>
        LuaObjects.GetOrNull<RpcPacker>(L, 1) ?? throw new ArgumentException("argument 1 is not a " + ClassName);

    /// <summary>A method closure: upvalues are the packer and the method's position.</summary>
    [UnmanagedCallersOnly]
    private static int CallMethod(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            // Stack slot 1 holds the method table in a colon call, so the packer has to come from
            // the upvalue; the context is in slot 2 and the arguments start at slot 3.
            RpcPacker packer = LuaObjects.GetOrNull<RpcPacker>(L, LuaNative.UpValueIndex(1)) ?? throw new InvalidOperationException("the method's packer is gone");
            KwRPCMethod method = packer.m_Methods[(int)LuaNative.lua_tointegerx(L, LuaNative.UpValueIndex(2), null)];
            if (top < 2) LuaNative.lua_settop(L, 2); // a missing context is nil
            // Lua guarantees a native function only 20 free slots, so room is reserved by field
            // count: a method with 30 fields asks for 46.
            CodecAsserts.Assert(LuaNative.lua_checkstack(L, method.Fields.Length + 16) != 0, "RpcPacker: Lua stack exhausted");
            packer.PackProtocol(L, method);
            LuaNative.lua_settop(L, top);
            return 0;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaGetObject(IntPtr L)
    {
        try
        {
            ScriptCall.PushRef(L, Self(L).m_ObjectIndex);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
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
            // Without a service this raises an error, whereas LuaGetInfo returns an empty table.
            KwRPCDefine rpc = Self(L).m_RPC ?? throw new InvalidOperationException("RpcPacker: released");
            LuaNative.lua_pushinteger(L, rpc.Version);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaSetCallback(IntPtr L)
    {
        try
        {
            RpcPacker self = Self(L);
            int t = LuaNative.lua_type(L, 2);
            CodecAsserts.Assert(t is LuaNative.TFUNCTION or LuaNative.TNIL or LuaNative.TNONE, "RpcPacker.SetCallback: argument is not a function");
            // Turns a missing argument into nil and drops extra ones, so slot 2 exists when SetRef
            // reads it.
            LuaNative.lua_settop(L, 2);
            ScriptCall.SetRef(L, ref self.m_CallbackIndex, 2);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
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

/// <summary>"GetInfo" of packers and unpackers: one table with "Index" and "Name" per method.</summary>
internal static class RpcInfo
{
    public static void Push(IntPtr L, KwRPCDefine? rpc)
    {
        LuaNative.lua_createtable(L, rpc?.Methods.Count ?? 0, 0);
        if (rpc == null) return;
        // Lua sequences start at 1; this position is separate from the "Index" field, so a first
        // method with protocol id 7 is entry 1 with Index 7.
        long i = 1;
        foreach (KwRPCMethod m in rpc.Methods.Values)
        {
            LuaNative.lua_createtable(L, 0, 2);
            LuaNative.lua_pushinteger(L, m.ProtocolId);
            LuaNative.lua_setfield(L, -2, "Index");
            LuaNative.PushString(L, m.Name);
            LuaNative.lua_setfield(L, -2, "Name");
            // Pops the finished entry, so the outer table is on top again for the next round and
            // at the end as the result.
            LuaNative.lua_rawseti(L, -2, i++);
        }
    }
}
