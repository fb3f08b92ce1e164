using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// Reads one RPC message for a service (the packer's layout), decodes its arguments onto the Lua
/// stack and calls the handler table's "dispatch" function as
/// <c>dispatch(handler, context, method index, args...)</c>. The script interface is in
/// RpcUnpacker.Lua.cs.
/// </summary>
public sealed partial class RpcUnpacker
{
    /// <summary>Pushes the context value of a dispatch.</summary>
    public delegate void UnpackContextFunc(IntPtr L, uint peer_id);

    /// <summary>Reads one value of a chosen kind and pushes it (kept for callers that name the type).</summary>
    public delegate int UnpackReader(KwSimpleReader input, IntPtr L);

    private KwRPCDefine? m_RPC;
    private KwProtocol? m_Protocol;
    private int m_ObjIndex = ScriptCall.NoRef;
    private int m_DispatchIndex = ScriptCall.NoRef;
    /// <summary>Methods by index; a method index must be below their count.</summary>
    private readonly KwRPCMethod?[] m_ByIndex;

    public RpcUnpacker(KwProtocol protocol, KwRPCDefine rpc)
    {
        m_Protocol = protocol;
        m_RPC = rpc;
        m_ByIndex = new KwRPCMethod?[rpc.Methods.Count];
        foreach (KwRPCMethod m in rpc.Methods.Values)
            if (m.ProtocolId < (uint)m_ByIndex.Length) m_ByIndex[m.ProtocolId] = m;
    }

    public KwRPCDefine? RPC => m_RPC;

    /// <summary>Unpacks the message at the reader's position and calls the script. Returns false
    /// for a message that could not be unpacked or left bytes over; a script error in the dispatch
    /// function is logged and counts as handled. Reader errors raise after the stack is restored.</summary>
    public bool RawDispatch(IntPtr L, UnpackContextFunc func, KwSimpleReader input, uint peer_id)
    {
        int size = input.GetAvailable();
        uint id = input.ReadRawVarint32();
        KwRPCDefine? rpc = m_RPC;
        int count = rpc?.Methods.Count ?? 0;
        if (id >= (uint)count)
        {
            CodecLog.Error("RawDispatch id >= count " + id);
            return false;
        }
        KwRPCMethod? method = id < (uint)m_ByIndex.Length ? m_ByIndex[id] : null;
        if (method == null)
        {
            CodecLog.Error("method not found " + id);
            return false;
        }
        int top = LuaNative.lua_gettop(L);
        try
        {
            CodecAsserts.Assert(LuaNative.lua_checkstack(L, method.Fields.Length + 16) != 0, "RpcUnpacker: Lua stack exhausted");
            ScriptCall.PushErrorHandler(L);
            int handler = top + 1;
            // Message arguments store their fields under name strings from the registry's
            // table for this state, as a decode from a script does (0: by C-string name).
            int keys = m_Protocol != null && method.ObjectInfos.Count > 0 ? m_Protocol.PushFieldKeys(L) : 0;
            int function = LuaNative.lua_gettop(L) + 1;
            ScriptCall.PushRef(L, m_DispatchIndex);
            ScriptCall.PushRef(L, m_ObjIndex);
            func(L, peer_id);
            LuaNative.lua_pushinteger(L, id);
            int firstArg = LuaNative.lua_gettop(L) + 1;
            if (method.ObjectInfos.Count > 0 && m_Protocol == null)
            {
                CodecLog.Error("object infos is not empty, please set protocol");
                return false;
            }
            // The collector is held off while the arguments are built and running again before
            // the script is called.
            bool unpacked;
            int outerKeys = input.FieldKeys;
            input.FieldKeys = keys;
            try
            {
                using var pause = LuaCollectorPause.Begin(L, input.GetAvailable());
                unpacked = UnpackArguments(L, method, input);
            }
            finally { input.FieldKeys = outerKeys; }
            if (!unpacked) return false;
            int nargs = LuaNative.lua_gettop(L) - function;
            RpcTrace.Received(L, m_RPC, method, firstArg, LuaNative.lua_gettop(L), size);
            if (LuaNative.lua_pcall(L, nargs, 0, handler) != 0)
            {
                string error = LuaNative.ToManagedString(L, -1) ?? "(error object is not a string)";
                CodecLog.Error("Dispatch error : " + error + " " + method.Name);
                return true;
            }
            if (!input.IsAtEnd)
            {
                CodecLog.Error("!input.IsAtEnd id:" + id + " func_name:" + method.Name + " available:" + input.GetAvailable());
                return false;
            }
            return true;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Pushes the arguments; stops early (still calling the script) at a missing object
    /// info or message node, fails on a value that does not unpack.</summary>
    private bool UnpackArguments(IntPtr L, KwRPCMethod method, KwSimpleReader input)
    {
        int j = 0;
        string fields = method.Fields;
        for (int k = 0; k < fields.Length; k++)
        {
            if (input.IsAtEnd)
            {
                CodecLog.Error("still waiting data for field");
                return false;
            }
            char letter = fields[k];
            int flags = RpcLetters.Flags(method, k);
            bool ok;
            if (RpcLetters.Has(flags, KwRPCMethod.FieldType.Map))
            {
                if (j >= method.ObjectInfos.Count)
                {
                    CodecLog.Error("map Object index out of range :" + method.Name + " " + k + " " + j);
                    return true;
                }
                ok = ProcessMap(L, input, letter, flags, method.ObjectInfos[j++]);
            }
            else if (letter == RpcLetters.Object)
            {
                if (j >= method.ObjectInfos.Count)
                {
                    CodecLog.Error("Object index out of range :" + method.Name + " " + k + " " + j);
                    return true;
                }
                KwObjectInfo info = method.ObjectInfos[j++];
                if (Resolve(info) == null)
                {
                    CodecLog.Error("RpcUnpacker: protocol node not found " + info.Name);
                    return true;
                }
                ok = ProcessObject(L, input, info, flags);
            }
            else ok = ProcessOne(L, input, letter, flags);
            if (!ok)
            {
                CodecLog.Error("dispatch message error: " + method.Name);
                return false;
            }
        }
        return true;
    }

    private KwProtocolMessageNode? Resolve(KwObjectInfo info) =>
        info.Node ??= m_Protocol?.GetMessageNodeByName(info.Name);

    private static bool ProcessOne(IntPtr L, KwSimpleReader input, char letter, int flags)
    {
        if (RpcLetters.Read(input, L, letter, RpcLetters.Has(flags, KwRPCMethod.FieldType.Array))) return true;
        CodecLog.Error("Dispatch error on dispatch message, param invalid: " + letter);
        return false;
    }

    private static bool ProcessObject(IntPtr L, KwSimpleReader input, KwObjectInfo? info, int flags)
    {
        if (info?.Node == null)
        {
            CodecLog.Error("ProcessObject info is null");
            return false;
        }
        bool partial = RpcLetters.Has(flags, KwRPCMethod.FieldType.IsPartial);
        return RpcLetters.Has(flags, KwRPCMethod.FieldType.Array)
            ? input.ReadPackedMessage(L, info.Node, partial) == 1
            : input.ReadSingleMessage(L, info.Node, partial) == 1;
    }

    private bool ProcessMap(IntPtr L, KwSimpleReader input, char keyLetter, int flags, KwObjectInfo info)
    {
        if (string.IsNullOrEmpty(info.Name))
        {
            CodecLog.Error("DeserialMap: Invalid value type for " + keyLetter);
            return false;
        }
        char valueLetter = info.Name[0];
        if (RpcLetters.Has(flags, KwRPCMethod.FieldType.MapToObject)) valueLetter = RpcLetters.Object;
        if (valueLetter == RpcLetters.Object)
        {
            if (Resolve(info) == null)
            {
                CodecLog.Error("node could not found in protocol " + info.Name);
                return false;
            }
        }
        if (!RpcLetters.Has(flags, KwRPCMethod.FieldType.Array))
        {
            if (ProcessSingleMap(L, input, keyLetter, valueLetter, info, flags)) return true;
            CodecLog.Info("DeserialSingleMap error 1");
            return false;
        }
        uint count = input.ReadRawVarint32();
        LuaNative.lua_createtable(L, (int)Math.Min(count, (uint)Math.Max(input.GetAvailable(), 0) / 2), 0);
        for (uint i = 1; i <= count; i++)
        {
            if (!ProcessSingleMap(L, input, keyLetter, valueLetter, info, flags))
            {
                CodecLog.Info("DeserialSingleMap error 2");
                return false;
            }
            LuaNative.lua_rawseti(L, -2, i);
        }
        return true;
    }

    /// <summary>A 16-bit pair count, then each key and value; a repeated key keeps the last value.</summary>
    private static bool ProcessSingleMap(IntPtr L, KwSimpleReader input, char keyLetter, char valueLetter, KwObjectInfo info, int flags)
    {
        ushort count = input.ReadFixed16();
        LuaNative.lua_createtable(L, 0, Math.Min(count, Math.Max(input.GetAvailable(), 0) / 2));
        int table = LuaNative.lua_gettop(L);
        for (int i = 0; i < count; i++)
        {
            bool ok = keyLetter != RpcLetters.Object && RpcLetters.Read(input, L, keyLetter, false);
            if (!ok)
            {
                if (keyLetter == RpcLetters.Object) CodecLog.Error("ProcessObject info is null");
                CodecLog.Error("DeserialSingleMap: key " + i + " of " + count + " failed, type " + keyLetter);
                return false;
            }
            ok = valueLetter == RpcLetters.Object
                ? ProcessObject(L, input, info, flags & ~KwRPCMethod.FieldType.Array)
                : RpcLetters.Read(input, L, valueLetter, false);
            if (!ok)
            {
                CodecLog.Error("DeserialSingleMap: value " + i + " of " + count + " failed, type " + valueLetter);
                return false;
            }
            if (LuaNative.lua_type(L, -2) == LuaNative.TNUMBER && LuaNative.lua_isinteger(L, -2) == 0 && double.IsNaN(LuaNative.lua_tonumberx_(L, -2)))
            {
                CodecLog.Error("DeserialSingleMap: key " + i + " of " + count + " is NaN");
                return false;
            }
            LuaNative.lua_rawset(L, table);
        }
        return true;
    }

    /// <summary>Forgets the service and the registry and frees both references.</summary>
    public void Release(IntPtr L)
    {
        m_RPC = null;
        m_Protocol = null;
        ScriptCall.Unref(L, ref m_ObjIndex);
        ScriptCall.Unref(L, ref m_DispatchIndex);
    }
}
