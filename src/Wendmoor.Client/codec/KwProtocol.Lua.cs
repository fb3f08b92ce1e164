/*
 * Connects Lua calls to the registry in two ways: methods on a registry object that take a message
 * name, and functions in exported message tables that already know their message. ExportNodeToLua
 * builds those tables, giving each function upvalues that UpNode and UseClosureKeys read back when
 * it is called. Both ways decode through a cached reader and encode through PushEncoded. Each
 * entry point notes the stack top first, and turns exceptions into Lua failures, since none may
 * cross into native code. Exported functions find their node by its position in m_MessageList, so
 * that order must not change after an export.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// The script interface of the registry: <c>Vorn.KwProtocol.new()</c> with the methods "Decode",
/// "Encode", "Load" and "Empty", and the per-message tables exported into the global namespace
/// (for P.Login.Req: the global table P, its table Login, its table Req with "Name", "Gen",
/// "Decode", "Encode" and the oneof helpers).
/// </summary>
public sealed unsafe partial class KwProtocol
{
    /// <summary>
    /// Used both to register the class and to push registry objects, so the two must keep the same
    /// name.
    /// </summary>
    public const string ClassName = "Vorn.KwProtocol";

    /// <summary>
    /// Passes raw function addresses, so there are no delegates to keep alive for the garbage
    /// collector.
    /// </summary>
    public static void Register(IntPtr L)
    {
        LuaGlue.RegisterClass(L, ClassName,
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
            // Any argument is refused, so the call needs a dot: new called with a colon would pass
            // the class table as an argument and fail.
            if (LuaNative.lua_gettop(L) != 0) return LuaGlue.Fail(L, "invalid arguments to Vorn.KwProtocol constructor!");
            LuaObjects.Push(L, new KwProtocol(), ClassName);
            return 1;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Throws for a wrong receiver; the entry points catch this and report it to Lua, as with a dot
    /// call that leaves out the object.
    /// </summary>
    private static KwProtocol Self(IntPtr L) =>
        LuaObjects.GetOrNull<KwProtocol>(L, 1) ?? throw new ArgumentException("argument 1 is not a Vorn.KwProtocol");

    private static string NameArg(IntPtr L, int idx) =>
        LuaNative.ToManagedString(L, idx) ?? throw new ArgumentException("argument " + idx + " is not a message name");

    [UnmanagedCallersOnly]
    private static int LuaDecode(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            // Paused before the input is copied into the shared buffer: a step that is due runs
            // at the start of the pause and may run finalizers, which may decode too.
            using var pause = LuaCollectorPause.Begin(L, InputSize(L, 3));
            // A negative length means that the argument was not a string. The bytes sit in a
            // shared buffer, so the decode has to finish before another input is copied.
            int length = LuaInput.Copy(L, 3, out byte[] buffer);
            if (length < 0) throw new ArgumentException("argument 3 is not a string");
            var input = ReaderCache.Get(buffer, length);
            try
            {
                // The key tables go on the stack before the decode, so the decoded message ends up
                // above them. Returning 1 hands Lua only the top value. An index of 0 makes the
                // decode store fields by their C-string names.
                input.FieldKeys = self.PushFieldKeys(L);
                if (!self.Decode(L, name, input))
                {
                    // Drops the key tables and any partly built message, so that the script gets a
                    // single nil.
                    LuaNative.lua_settop(L, top);
                    LuaNative.lua_pushnil(L);
                }
            }
            finally { ReaderCache.Return(input); }
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    /// <summary>The byte length of a string argument (0 for anything else).</summary>
    private static long InputSize(IntPtr L, int idx) =>
        LuaNative.lua_type(L, idx) == LuaNative.TSTRING ? (long)LuaNative.lua_rawlen(L, idx) : 0;

    /// <summary>
    /// The message table is the last argument, wherever that is. With the object at 1 and the name
    /// at 2, it sits at 3 or higher. An unknown message name gives nil, while a last argument that
    /// is not a table raises an error.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int LuaEncode(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            CodecAsserts.Assert(LuaNative.lua_type(L, top) == LuaNative.TTABLE, "KwProtocol.Encode: the last argument is not a table");
            KwProtocolMessageNode? node = self.FindEncodeNode(name);
            if (node == null)
            {
                LuaNative.lua_settop(L, top);
                LuaNative.lua_pushnil(L);
                return 1;
            }
            // PushEncoded works on the table at the top and then cuts the stack back to the
            // arguments, so it gets a copy and the caller's argument stays in place.
            LuaNative.lua_pushvalue(L, top);
            return PushEncoded(L, top, node);
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    /// <summary>Encodes the table on top with <paramref name="node"/> into a scratch writer and
    /// replaces everything above <paramref name="top"/> with the bytes, or nil on failure.</summary>
    internal static int PushEncoded(IntPtr L, int top, KwProtocolMessageNode node)
    {
        ScratchWriter scratch = ScratchWriter.Rent();
        try
        {
            bool ok = node.Encode(L, scratch.Writer);
            // Clears whatever a failed encode left behind, so the result is always the only value
            // above the arguments.
            LuaNative.lua_settop(L, top);
            // The bytes are still in the scratch writer here, so it may go back to the pool only
            // after they are pushed, which the finally block ensures.
            if (ok) LuaNative.PushBytes(L, scratch.Bytes());
            else LuaNative.lua_pushnil(L);
            return 1;
        }
        finally { ScratchWriter.Return(scratch); }
    }

    /// <summary>
    /// Returns false only when the core protocol can't decode the schema. Bad Base64 and failed
    /// assertions reach the script as errors.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int LuaLoad(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string text = LuaNative.ToManagedString(L, 2) ?? throw new ArgumentException("argument 2 is not a string");
            bool ok = self.Load(L, text);
            LuaNative.lua_settop(L, top);
            LuaNative.lua_pushboolean(L, ok ? 1 : 0);
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Builds a default message by decoding zero bytes, so the result follows the same rules as a
    /// real message with no fields present. An unknown name gives nil.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int LuaEmpty(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocol self = Self(L);
            string name = NameArg(L, 2);
            KwSimpleReader input = ReaderCache.Get(Array.Empty<byte>(), 0);
            try
            {
                if (!self.Decode(L, name, input))
                {
                    LuaNative.lua_settop(L, top);
                    LuaNative.lua_pushnil(L);
                }
            }
            finally { ReaderCache.Return(input); }
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    // ---- exported message tables ----

    /// <summary>Creates or finds the node's table under its dotted full name in the global
    /// namespace and fills it with "Name", "Gen", "Decode", "Encode" and the oneof helpers.</summary>
    public static void ExportNodeToLua(IntPtr L, KwProtocol protocol, KwProtocolMessageNode node)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            // The closures keep this number instead of the node, and UpNode uses it to index the
            // same list.
            int nodeIndex = protocol.m_MessageList.IndexOf(node);
            CodecAsserts.Assert(nodeIndex >= 0, "node " + node.FullName + " is not in the registry");
            string[] parts = node.FullName.Split('.');
            LuaNative.PushGlobals(L);
            LuaNative.PushString(L, parts[0]);
            // Raw access bypasses metatables on the globals, such as ones that raise an error for
            // undeclared names. Only a missing first part is created; any other value that is not
            // a table fails the assertion below.
            if (LuaNative.lua_rawget(L, -2) == LuaNative.TNIL)
            {
                LuaNative.lua_settop(L, -2);
                NewTableAt(L, -1, parts[0]);
            }
            CodecAsserts.Assert(LuaNative.lua_type(L, -1) == LuaNative.TTABLE, "global " + parts[0] + " is not a table");
            for (int i = 1; i < parts.Length; i++)
            {
                LuaNative.PushString(L, parts[i]);
                // From the second part on, a value that is not a table is replaced by a new one.
                // Existing tables are reused, so P.Login.Req and P.Login.Ack share the table
                // P.Login, and keys set there by scripts survive.
                if (LuaNative.lua_rawget(L, -2) != LuaNative.TTABLE)
                {
                    LuaNative.lua_settop(L, -2);
                    NewTableAt(L, -1, parts[i]);
                }
            }
            int t = LuaNative.lua_gettop(L);
            int keys = protocol.PushFieldKeys(L);
            if (keys == 0)
            {
                // Stands in for the missing key tables, so that the closures still get four
                // upvalues in the same order.
                LuaNative.lua_pushnil(L);
                keys = LuaNative.lua_gettop(L);
            }
            SetString(L, t, "Name", node.FullName);
            // The -1 fills the group slot, which only NodeGenOneOf reads.
            PushNodeClosure(L, protocol, keys, nodeIndex, -1, &NodeGen);
            RawSetField(L, t, "Gen");
            PushNodeClosure(L, protocol, keys, nodeIndex, -1, &NodeDecode);
            RawSetField(L, t, "Decode");
            PushNodeClosure(L, protocol, keys, nodeIndex, -1, &NodeEncode);
            RawSetField(L, t, "Encode");
            foreach (KwProtocolMessageField group in node.Fields.Values)
            {
                if (!group.IsOneOf) continue;
                var members = new List<KwProtocolMessageField>();
                foreach (KwProtocolMessageField f in node.Fields.Values)
                    if (!f.IsOneOf && f.OneOf == group.Name) members.Add(f);
                // For a group body with members text (order 3) and image (order 5),
                // OneOfMember_body is {3, 5} and OneOf_body is {[3] = "text", [5] = "image"}.
                // Gen_body("image") then gives the default value for image.
                LuaNative.lua_createtable(L, members.Count, 0);
                for (int i = 0; i < members.Count; i++)
                {
                    LuaNative.lua_pushinteger(L, members[i].Order);
                    LuaNative.lua_rawseti(L, -2, i + 1);
                }
                RawSetField(L, t, "OneOfMember_" + group.Name);
                // Sized as hash entries, since the keys are field orders and may have gaps.
                LuaNative.lua_createtable(L, 0, members.Count);
                foreach (KwProtocolMessageField m in members)
                {
                    LuaNative.PushString(L, m.Name);
                    LuaNative.lua_rawseti(L, -2, m.Order);
                }
                RawSetField(L, t, "OneOf_" + group.Name);
                // Counts the position of the group among the fields: 1 for body in id, body, text.
                // NodeGenOneOf uses it to index FieldList, so both collections must list the
                // fields in the same order.
                int groupIndex = 0;
                foreach (KwProtocolMessageField f in node.Fields.Values)
                {
                    if (f == group) break;
                    groupIndex++;
                }
                PushNodeClosure(L, protocol, keys, nodeIndex, groupIndex, &NodeGenOneOf);
                RawSetField(L, t, "Gen_" + group.Name);
            }
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private static void NewTableAt(IntPtr L, int parent, string key)
    {
        // Must be resolved before the pushes below, after which -1 would mean another value.
        parent = LuaNative.lua_absindex(L, parent);
        LuaNative.lua_createtable(L, 0, 4);
        LuaNative.PushString(L, key);
        // The set consumes this copy, leaving the new table on top as the parent for the next name
        // part.
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, parent);
    }

    private static void SetString(IntPtr L, int t, string key, string value)
    {
        LuaNative.PushString(L, value);
        RawSetField(L, t, key);
    }

    /// <summary>t[key] = value on top (raw), popping the value.</summary>
    private static void RawSetField(IntPtr L, int t, string key)
    {
        LuaNative.PushString(L, key);
        // The value was pushed first, but lua_rawset expects the key below it. Since the key
        // shifts relative positions, t must be an absolute index.
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, t);
    }

    /// <summary>A closure whose upvalues are the registry object, the node's index, (for the
    /// oneof helper) the group entry's index among the node's fields, and the state's field key
    /// tables (the value at <paramref name="keys"/>: a table, or nil).</summary>
    private static void PushNodeClosure(IntPtr L, KwProtocol protocol, int keys, int nodeIndex, int fieldIndex, delegate* unmanaged<IntPtr, int> fn)
    {
        // The push order fixes the upvalue numbers: registry 1, node index 2, group index 3, key
        // tables 4. Code that reads them relies on it, and keys must be an absolute index because
        // three values are pushed before it is used.
        LuaObjects.Push(L, protocol, ClassName);
        LuaNative.lua_pushinteger(L, nodeIndex);
        LuaNative.lua_pushinteger(L, fieldIndex);
        LuaNative.lua_pushvalue(L, keys);
        LuaGlue.PushFunction(L, fn, 4);
    }

    /// <summary>Pushes the closure's field key tables for <paramref name="input"/> to store fields by.</summary>
    private static void UseClosureKeys(IntPtr L, KwSimpleReader input)
    {
        // With nil here, FieldKeys is left unset and nothing is pushed.
        if (LuaNative.lua_type(L, LuaNative.UpValueIndex(4)) != LuaNative.TTABLE) return;
        LuaNative.lua_pushvalue(L, LuaNative.UpValueIndex(4));
        // This is a stack position, so the table must stay there until the decode ends.
        input.FieldKeys = LuaNative.lua_gettop(L);
    }

    private static KwProtocolMessageNode UpNode(IntPtr L, out KwProtocol protocol)
    {
        protocol = LuaObjects.GetOrNull<KwProtocol>(L, LuaNative.UpValueIndex(1)) ?? throw new InvalidOperationException("the node's registry is gone");
        // The index was checked at export, so it is in range as long as the list doesn't shrink.
        return protocol.m_MessageList[(int)LuaNative.lua_tointegerx(L, LuaNative.UpValueIndex(2), null)];
    }

    /// <summary>
    /// Ignores its arguments and decodes zero bytes, giving a default message.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int NodeGen(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            return DecodeNode(L, UpNode(L, out _), Array.Empty<byte>(), 0, top);
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NodeDecode(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            // The input is the last argument, so both Req.Decode(bytes) and Req:Decode(bytes)
            // work. With no arguments there is no valid index to inspect, hence the checks for 0.
            using var pause = LuaCollectorPause.Begin(L, top == 0 ? 0 : InputSize(L, top));
            byte[] buffer = Array.Empty<byte>();
            // A missing argument gets -1, the same path as a value that is not a string: a log
            // entry and nil, where the registry's own Decode raises an error.
            int length = top == 0 ? -1 : LuaInput.Copy(L, top, out buffer);
            if (length < 0)
            {
                CodecLog.Error("ProtocolNode_Decode, buffer isn't a string");
                LuaNative.lua_pushnil(L);
                return 1;
            }
            return DecodeNode(L, node, buffer, length, top);
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    /// <summary>Decodes <paramref name="length"/> bytes of <paramref name="buffer"/> as the node's
    /// message with the closure's field keys; the new table, or nil (the stack back at
    /// <paramref name="top"/>) when the bytes are not a valid message.</summary>
    private static int DecodeNode(IntPtr L, KwProtocolMessageNode node, byte[] buffer, int length, int top)
    {
        KwSimpleReader input = ReaderCache.Get(buffer, length);
        try
        {
            // Pushed before the decode, so the message ends up above the key tables and is the one
            // value returned.
            UseClosureKeys(L, input);
            if (!node.DoDecode(L, input, false))
            {
                LuaNative.lua_settop(L, top);
                LuaNative.lua_pushnil(L);
            }
        }
        finally { ReaderCache.Return(input); }
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int NodeEncode(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            // Takes the last argument, so dot and colon calls both work. A wrong argument gives
            // nil and a log entry instead of an error.
            if (top == 0 || LuaNative.lua_type(L, top) != LuaNative.TTABLE)
            {
                CodecLog.Error("ProtocolNode_Encode, argument isn't a table");
                LuaNative.lua_pushnil(L);
                return 1;
            }
            LuaNative.lua_pushvalue(L, top);
            return PushEncoded(L, top, node);
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NodeGenOneOf(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            KwProtocolMessageNode node = UpNode(L, out _);
            // Reads the position stored at export to get the group this function was made for.
            KwProtocolMessageField group = node.FieldList[(int)LuaNative.lua_tointegerx(L, LuaNative.UpValueIndex(3), null)];
            if (top == 0 || LuaNative.lua_type(L, top) != LuaNative.TSTRING)
            {
                CodecLog.Error("ProtocolField_GenOneOf, buffer isn't a string");
                LuaNative.lua_pushnil(L);
                return 1;
            }
            string name = LuaNative.ToManagedString(L, top)!;
            if (!node.Fields.TryGetValue(name, out KwProtocolMessageField? member))
            {
                CodecLog.Error("ProtocolField_GenOneOf, target node not found" + name);
                LuaNative.lua_pushnil(L);
                return 1;
            }
            // Refuses the group entry itself, ordinary fields and members of other groups, so that
            // only a member of this group gets a default value.
            if (member.IsOneOf || member.OneOf != group.Name)
            {
                CodecLog.Error("ProtocolField_GenOneOf, target node is not the oneof field: " + name);
                LuaNative.lua_pushnil(L);
                return 1;
            }
            // The codec pushes the member's default, such as a new empty table for a map, and that
            // is the result.
            member.RequireCodec(node).DefaultValue(L);
            return 1;
        }
        catch (Exception e) { LuaNative.lua_settop(L, top); return LuaGlue.Fail(L, e); }
    }
}
