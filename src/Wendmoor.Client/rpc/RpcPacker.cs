/*
 * Packs one script call into a reused stream, then calls a script callback with the finished
 * bytes. PackProtocol drives the work: it resets the stream, writes the method index, has
 * PackArguments walk the method's field letters, flushes, and calls the callback. PackArguments
 * sends each letter to ProcessMap, ProcessObject or ProcessOne, which read the argument by
 * absolute stack index and write to the shared writer. A false from any of them ends the walk. The
 * stream and writer belong to the instance, so each call overwrites the previous message.
 */
using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// Turns a script's call of an RPC method into the bytes of one RPC message (a 32-bit varint method
/// index, then each argument untagged in descriptor order) and hands them with a context value to
/// the script callback. Values go from the Lua stack straight to one reused stream. The script
/// interface is in RpcPacker.Lua.cs.
/// </summary>
public sealed partial class RpcPacker
{
    /// <summary>Picks a kind's single or packed writer (kept for callers that name the type).</summary>
    public delegate bool PackWriter(KwSimpleWriter output, IntPtr L, int field, bool write_field, int target_idx);

    private KwRPCDefine? m_RPC;
    private KwProtocol? m_Protocol;
    private int m_ObjectIndex = ScriptCall.NoRef;
    private int m_CallbackIndex = ScriptCall.NoRef;
    private readonly MemoryStream m_MS = new();
    private readonly KwSimpleWriter m_Writer;
    /// <summary>The service's methods in index order; kept after <see cref="Release"/> so the
    /// method closures still pack.</summary>
    private readonly KwRPCMethod[] m_Methods;

    public RpcPacker(KwProtocol protocol, KwRPCDefine rpc)
    {
        m_Protocol = protocol;
        m_RPC = rpc;
        m_Writer = new KwSimpleWriter(m_MS, KwSimpleWriter.DefaultBufferSize, true);
        m_Methods = new KwRPCMethod[rpc.Methods.Count];
        rpc.Methods.Values.CopyTo(m_Methods, 0);
    }

    public KwRPCDefine? RPC => m_RPC;

    /// <summary>Packs a call whose arguments start at stack index 3 (index 2 holds the context)
    /// and calls the callback with (context, message bytes); returns whether all arguments packed.
    /// The stack is restored on every path.</summary>
    public bool PackProtocol(IntPtr L, KwRPCMethod method)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            // This check comes before the stream is reset, so on this path the callback is not
            // called and LastMessage still shows the previous message.
            if (method.ObjectInfos.Count > 0 && m_Protocol == null)
            {
                CodecLog.Error("object infos is not empty, please set protocol");
                return false;
            }
            m_Writer.DiscardStage();
            m_MS.SetLength(0);
            m_Writer.WriteRawVarint32(method.ProtocolId);
            // A failure here does not stop the call: the bytes written before the failing argument
            // still reach the callback, and only the returned false tells the caller.
            bool packed = PackArguments(L, method);
            // The flush must come before m_MS.Length is read below, or bytes still held by the
            // writer would be missing from the message and its traced size.
            m_Writer.Flush();
            RpcTrace.Sent(L, m_RPC, method, 3, top, (int)m_MS.Length);
            LuaNative.lua_settop(L, top);
            // The callback goes below its two arguments, as a Lua call expects. Index 2 is counted
            // from the bottom, so it still names the context after this push.
            ScriptCall.PushRef(L, m_CallbackIndex);
            LuaNative.lua_pushvalue(L, 2);
            LuaNative.PushBytes(L, new ReadOnlySpan<byte>(m_MS.GetBuffer(), 0, (int)m_MS.Length));
            string? error = ScriptCall.PCall(L, 2);
            if (error != null)
            {
                // A script error is only logged; the result still reports the packing alone.
                CodecLog.Error("call cb error " + method.Name);
                CodecLog.Error(error);
            }
            return packed;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The bytes of the last packed message (valid until the next call).</summary>
    internal ReadOnlySpan<byte> LastMessage => new(m_MS.GetBuffer(), 0, (int)m_MS.Length);

    private bool PackArguments(IntPtr L, KwRPCMethod method)
    {
        // Counts the object infos used so far. Only map and object fields take one, so it lags
        // behind k: with a map at k = 1 and an object at k = 3, they use infos 0 and 1.
        int j = 0;
        string fields = method.Fields;
        for (int k = 0; k < fields.Length; k++)
        {
            // Field 0 is at stack index 3, field 1 at 4, and so on. The index is absolute, so it
            // holds while the writers push temporaries.
            int idx = k + 3;
            char letter = fields[k];
            int flags = RpcLetters.Flags(method, k);
            bool ok;
            // The map flag is tested before the letter, because for a map the letter describes the
            // key and not the argument itself.
            if (RpcLetters.Has(flags, KwRPCMethod.FieldType.Map))
            {
                if (j >= method.ObjectInfos.Count)
                {
                    CodecLog.Error("Map2Object index out of range :" + method.Name + " " + k + " " + j);
                    CodecLog.Error("pack protocol error on process param " + method.Name + " " + k);
                    return false;
                }
                ok = ProcessMap(L, letter, flags, idx, method.ObjectInfos[j++]);
            }
            else if (letter == RpcLetters.Object)
            {
                if (j >= method.ObjectInfos.Count)
                {
                    CodecLog.Error("Object index out of range :" + method.Name + " " + k + " " + j);
                    return false;
                }
                KwObjectInfo info = method.ObjectInfos[j++];
                KwProtocolMessageNode? node = Resolve(info);
                if (node == null)
                {
                    CodecLog.Error("RpcPacker: protocol node not found " + info.Name);
                    return false;
                }
                ok = ProcessObject(L, node, flags, idx);
            }
            else ok = ProcessOne(L, letter, flags, idx);
            if (!ok)
            {
                CodecLog.Error("pack protocol error on process param " + method.Name + " " + k);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The node is cached in the info after the first successful lookup, while a failed lookup is
    /// tried again on the next call.
    /// </summary>
    private KwProtocolMessageNode? Resolve(KwObjectInfo info) =>
        info.Node ??= m_Protocol?.GetMessageNodeByName(info.Name);

    private bool ProcessOne(IntPtr L, char letter, int flags, int idx)
    {
        // The result has three states: null means the letter is unknown and is logged here, false
        // means the value did not pack. Both become false for the caller.
        bool? ok = RpcLetters.Write(m_Writer, L, letter, RpcLetters.Has(flags, KwRPCMethod.FieldType.Array), idx);
        if (ok == null) CodecLog.Error("RpcPacker: invalid param type " + letter);
        return ok == true;
    }

    private bool ProcessObject(IntPtr L, KwProtocolMessageNode node, int flags, int idx)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            return RpcLetters.Has(flags, KwRPCMethod.FieldType.Array)
                ? m_Writer.WritePackedMessage(L, node, idx, false, idx)
                : m_Writer.WriteSingleMessage(L, node, idx, false, idx);
        }
        finally { LuaNative.lua_settop(L, top); }
    }

    private bool ProcessMap(IntPtr L, char keyLetter, int flags, int idx, KwObjectInfo info)
    {
        if (string.IsNullOrEmpty(info.Name))
        {
            CodecLog.Error("ProcessMap: no value type for map key type " + keyLetter);
            return false;
        }
        // The info's name has two uses. Without the MapToObject flag its first character is the
        // value's letter; with the flag the whole name is a message name, so the letter is
        // replaced by the object letter.
        char valueLetter = info.Name[0];
        KwProtocolMessageNode? node = null;
        if (RpcLetters.Has(flags, KwRPCMethod.FieldType.MapToObject)) valueLetter = RpcLetters.Object;
        if (valueLetter == RpcLetters.Object)
        {
            node = Resolve(info);
            if (node == null)
            {
                CodecLog.Error("SerialMap error: could not load protocol node " + info.Name);
                return false;
            }
        }
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (!RpcLetters.Has(flags, KwRPCMethod.FieldType.Array)) return ProcessSingleMap(L, keyLetter, valueLetter, node, idx);
            if (LuaNative.lua_type(L, idx) != LuaNative.TTABLE)
            {
                CodecLog.Error("ProcessMap, arg  is not a array (or nil) " + idx);
                return false;
            }
            // The element count goes out before the elements, as a varint. A hole in the array
            // reads as nil and fails the table check in ProcessSingleMap.
            long n = (long)LuaNative.lua_rawlen(L, idx);
            m_Writer.WriteRawVarint32((uint)n);
            for (long i = 1; i <= n; i++)
            {
                LuaNative.lua_rawgeti(L, idx, i);
                // The element is passed by absolute index, since the traversal pushes keys and
                // values above it and a relative index would then point elsewhere.
                bool ok = ProcessSingleMap(L, keyLetter, valueLetter, node, LuaNative.lua_gettop(L));
                LuaNative.lua_settop(L, -2);
                if (!ok)
                {
                    CodecLog.Error("ProcessMap, element of arg " + idx + " at " + (i - 1) + " failed");
                    return false;
                }
            }
            return true;
        }
        finally { LuaNative.lua_settop(L, top); }
    }

    /// <summary>A 16-bit pair count, then each key and value bare, in table traversal order.</summary>
    private bool ProcessSingleMap(IntPtr L, char keyLetter, char valueLetter, KwProtocolMessageNode? node, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TTABLE)
        {
            CodecLog.Error("ProcessSingleMap, arg is not a userdata (or nil) " + idx);
            return false;
        }
        if (LuaNative.lua_checkstack(L, 4) == 0) return false;
        int top = LuaNative.lua_gettop(L);
        long count = 0;
        // The pairs are traversed twice: Lua keeps no count of a table's pairs, and the count must
        // be written ahead of them.
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, idx) != 0)
        {
            // Pops the value and leaves the key, which lua_next needs to find the following pair.
            LuaNative.lua_settop(L, -2);
            count++;
        }
        // 65535 pairs still fit the 16-bit count; 65536 would wrap to 0 in the cast below, so it
        // is refused before anything of this map is written.
        if (count > 65535)
        {
            CodecLog.Error("ProcessSingleMap map size out off range" + count);
            return false;
        }
        m_Writer.WriteRawLittleEndian16((ushort)count);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, idx) != 0)
        {
            // lua_next leaves the value on top and its key just below, at value - 1.
            int value = LuaNative.lua_gettop(L);
            // Key and value are written with flags 0, so neither is treated as an array. A failed
            // key skips its value. The node is not null in the object case, because ProcessMap
            // resolves it before coming here.
            bool ok = ProcessOne(L, keyLetter, 0, value - 1)
                && (valueLetter == RpcLetters.Object
                    ? m_Writer.WriteSingleMessage(L, node!, value, false, value)
                    : ProcessOne(L, valueLetter, 0, value));
            if (!ok)
            {
                LuaNative.lua_settop(L, top);
                return false;
            }
            // Drops the value and anything left above it, keeping the key for the next step.
            LuaNative.lua_settop(L, value - 1);
        }
        return true;
    }

    /// <summary>Forgets the service and the registry and frees the method table's reference.</summary>
    public void Release(IntPtr L)
    {
        // After this, methods without object infos still pack, with an empty service name in the
        // trace, while those with object infos are refused in PackProtocol.
        m_RPC = null;
        m_Protocol = null;
        ScriptCall.Unref(L, ref m_ObjectIndex);
    }
}
