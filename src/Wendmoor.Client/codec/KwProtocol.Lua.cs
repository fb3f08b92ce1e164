using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn;

/// <summary>
/// The script interface of the registry: <c>Vorn.KwProtocol.new()</c> with the methods "Decode",
/// "Encode", "Load" and "Empty", and the per-message tables exported into the global namespace
/// (for P.Login.Req: the global table P, its table Login, its table Req with "Name", "Gen",
/// "Decode", "Encode" and the oneof helpers).
/// </summary>
public sealed unsafe partial class KwProtocol
{
    public const string ClassName = "Vorn.KwProtocol";

    public static void Register(IntPtr L)
    {
        VornLua.RegisterClass(L, ClassName,
            new[]
            {
                ("Decode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaDecode),
                ("Encode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaEncode),
                ("Load", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaLoad),
                ("Empty", (IntPtr)(delegate* unmanaged<IntPtr, int>)&LuaEmpty),
            },
            new[] { ("new", (IntPtr)(delegate* unmanaged<IntPtr, int>)&CreateInstance) });
    }

    [UnmanagedCallersOnly]
    private static int CreateInstance(IntPtr L)
    {
        try
        {
            if (LuaApi.lua_gettop(L) != 0) return VornLua.Fail(L, "invalid arguments to Vorn.KwProtocol constructor!");
            VornLua.PushObject(L, new KwProtocol(), ClassName);
            return 1;
        }
        catch (Exception e) { return VornLua.Fail(L, e); }
    }

    private static KwProtocol Self(IntPtr L) =>
        VornLua.GetObject<KwProtocol>(L, 1) ?? throw new ArgumentException("argument 1 is not a Vorn.KwProtocol");

    private static string NameArg(IntPtr L, int idx) =>
        LuaApi.ToManagedString(L, idx) ?? throw new ArgumentException("argument " + idx + " is not a message name");

    [UnmanagedCallersOnly]
    private static int LuaDecode(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            int length = VornLua.CopyInput(L, 3, out byte[] buffer);
            if (length < 0) throw new ArgumentException("argument 3 is not a string");
            var input = ReaderCache.Get(buffer, length);
            if (!self.Decode(L, name, input))
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaEncode(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            CodecAsserts.Assert(LuaApi.lua_type(L, top) == LuaApi.TTABLE, "KwProtocol.Encode: the last argument is not a table");
            KwProtocolMessageNode? node = self.FindEncodeNode(name);
            if (node == null)
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_pushnil(L);
                return 1;
            }
            LuaApi.lua_pushvalue(L, top);
            return PushEncoded(L, top, node);
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    /// <summary>Encodes the table on top with <paramref name="node"/> into a scratch writer and
    /// replaces everything above <paramref name="top"/> with the bytes, or nil on failure.</summary>
    internal static int PushEncoded(IntPtr L, int top, KwProtocolMessageNode node)
    {
        ScratchWriter scratch = ScratchWriter.Rent();
        try
        {
            bool ok = node.Encode(L, scratch.Writer);
            LuaApi.lua_settop(L, top);
            if (ok) LuaApi.PushBytes(L, scratch.Bytes());
            else LuaApi.lua_pushnil(L);
            return 1;
        }
        finally { ScratchWriter.Return(scratch); }
    }

    [UnmanagedCallersOnly]
    private static int LuaLoad(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string text = LuaApi.ToManagedString(L, 2) ?? throw new ArgumentException("argument 2 is not a string");
            bool ok = self.Load(L, text);
            LuaApi.lua_settop(L, top);
            LuaApi.lua_pushboolean(L, ok ? 1 : 0);
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int LuaEmpty(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            if (!self.Decode(L, name, ReaderCache.Get(Array.Empty<byte>(), 0)))
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    // ---- exported message tables ----

    /// <summary>Creates or finds the node's table under its dotted full name in the global
    /// namespace and fills it with "Name", "Gen", "Decode", "Encode" and the oneof helpers.</summary>
    public static void ExportNodeToLua(IntPtr L, KwProtocol protocol, KwProtocolMessageNode node)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            int nodeIndex = protocol.m_MessageList.IndexOf(node);
            CodecAsserts.Assert(nodeIndex >= 0, "node " + node.FullName + " is not in the registry");
            string[] parts = node.FullName.Split('.');
            LuaApi.PushGlobals(L);
            LuaApi.PushString(L, parts[0]);
            if (LuaApi.lua_rawget(L, -2) == LuaApi.TNIL)
            {
                LuaApi.lua_settop(L, -2);
                NewTableAt(L, -1, parts[0]);
            }
            CodecAsserts.Assert(LuaApi.lua_type(L, -1) == LuaApi.TTABLE, "global " + parts[0] + " is not a table");
            for (int i = 1; i < parts.Length; i++)
            {
                LuaApi.PushString(L, parts[i]);
                if (LuaApi.lua_rawget(L, -2) != LuaApi.TTABLE)
                {
                    LuaApi.lua_settop(L, -2);
                    NewTableAt(L, -1, parts[i]);
                }
            }
            int t = LuaApi.lua_gettop(L);
            SetString(L, t, "Name", node.FullName);
            PushNodeClosure(L, protocol, nodeIndex, -1, &NodeGen);
            RawSetField(L, t, "Gen");
            PushNodeClosure(L, protocol, nodeIndex, -1, &NodeDecode);
            RawSetField(L, t, "Decode");
            PushNodeClosure(L, protocol, nodeIndex, -1, &NodeEncode);
            RawSetField(L, t, "Encode");
            foreach (KwProtocolMessageField group in node.Fields.Values)
            {
                if (!group.IsOneOf) continue;
                var members = new List<KwProtocolMessageField>();
                foreach (KwProtocolMessageField f in node.Fields.Values)
                    if (!f.IsOneOf && f.OneOf == group.Name) members.Add(f);
                LuaApi.lua_createtable(L, members.Count, 0);
                for (int i = 0; i < members.Count; i++)
                {
                    LuaApi.lua_pushinteger(L, members[i].Order);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                RawSetField(L, t, "OneOfMember_" + group.Name);
                LuaApi.lua_createtable(L, 0, members.Count);
                foreach (KwProtocolMessageField m in members)
                {
                    LuaApi.PushString(L, m.Name);
                    LuaApi.lua_rawseti(L, -2, m.Order);
                }
                RawSetField(L, t, "OneOf_" + group.Name);
                int groupIndex = 0;
                foreach (KwProtocolMessageField f in node.Fields.Values)
                {
                    if (f == group) break;
                    groupIndex++;
                }
                PushNodeClosure(L, protocol, nodeIndex, groupIndex, &NodeGenOneOf);
                RawSetField(L, t, "Gen_" + group.Name);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static void NewTableAt(IntPtr L, int parent, string key)
    {
        parent = LuaApi.lua_absindex(L, parent);
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.PushString(L, key);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, parent);
    }

    private static void SetString(IntPtr L, int t, string key, string value)
    {
        LuaApi.PushString(L, value);
        RawSetField(L, t, key);
    }

    /// <summary>t[key] = value on top (raw), popping the value.</summary>
    private static void RawSetField(IntPtr L, int t, string key)
    {
        LuaApi.PushString(L, key);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, t);
    }

    /// <summary>A closure whose upvalues are the registry object, the node's index and (for the
    /// oneof helper) the group entry's index among the node's fields.</summary>
    private static void PushNodeClosure(IntPtr L, KwProtocol protocol, int nodeIndex, int fieldIndex, delegate* unmanaged<IntPtr, int> fn)
    {
        VornLua.PushObject(L, protocol, ClassName);
        LuaApi.lua_pushinteger(L, nodeIndex);
        LuaApi.lua_pushinteger(L, fieldIndex);
        VornLua.PushFunction(L, fn, 3, singleResult: true);
    }

    private static KwProtocolMessageNode UpNode(IntPtr L, out KwProtocol protocol)
    {
        protocol = VornLua.GetObject<KwProtocol>(L, LuaApi.UpValueIndex(1)) ?? throw new InvalidOperationException("the node's registry is gone");
        return protocol.m_MessageList[(int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(2), null)];
    }

    [UnmanagedCallersOnly]
    private static int NodeGen(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            if (!node.DoDecode(L, ReaderCache.Get(Array.Empty<byte>(), 0), false))
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NodeDecode(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            byte[] buffer = Array.Empty<byte>();
            int length = top == 0 ? -1 : VornLua.CopyInput(L, top, out buffer);
            if (length < 0)
            {
                CodecLog.Error("ProtocolNode_Decode, buffer isn't a string");
                LuaApi.lua_pushnil(L);
                return 1;
            }
            if (!node.DoDecode(L, ReaderCache.Get(buffer, length), false))
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NodeEncode(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            if (top == 0 || LuaApi.lua_type(L, top) != LuaApi.TTABLE)
            {
                CodecLog.Error("ProtocolNode_Encode, argument isn't a table");
                LuaApi.lua_pushnil(L);
                return 1;
            }
            LuaApi.lua_pushvalue(L, top);
            return PushEncoded(L, top, node);
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NodeGenOneOf(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            KwProtocolMessageField group = node.FieldList[(int)LuaApi.lua_tointegerx(L, LuaApi.UpValueIndex(3), null)];
            if (top == 0 || LuaApi.lua_type(L, top) != LuaApi.TSTRING)
            {
                CodecLog.Error("ProtocolField_GenOneOf, buffer isn't a string");
                LuaApi.lua_pushnil(L);
                return 1;
            }
            string name = LuaApi.ToManagedString(L, top)!;
            if (!node.Fields.TryGetValue(name, out KwProtocolMessageField? member))
            {
                CodecLog.Error("ProtocolField_GenOneOf, target node not found" + name);
                LuaApi.lua_pushnil(L);
                return 1;
            }
            if (member.IsOneOf || member.OneOf != group.Name)
            {
                CodecLog.Error("ProtocolField_GenOneOf, target node is not the oneof field: " + name);
                LuaApi.lua_pushnil(L);
                return 1;
            }
            member.RequireCodec(node).DefaultValue(L);
            return 1;
        }
        catch (Exception e) { LuaApi.lua_settop(L, top); return VornLua.Fail(L, e); }
    }
}
