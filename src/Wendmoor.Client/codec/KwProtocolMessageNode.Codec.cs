using Wendmoor.Scripting;
namespace Vorn;

/// <summary>The message node's table encoder and wire decoder.</summary>
public sealed partial class KwProtocolMessageNode
{
    /// <summary>Encodes the table on top of the stack. Fields are written in table traversal order;
    /// of a oneof group only the first member met is written. On success the stack is as it was.</summary>
    public unsafe bool Encode(IntPtr L, KwSimpleWriter output)
    {
        if (LuaNative.lua_type(L, -1) != LuaNative.TTABLE)
        {
            CodecLog.Error("KwProtocolMessageNode.Encode: object on stack is not a table " + FullName);
            return false;
        }
        // The same bound as decoding: a message may hold embedded messages 100 levels deep.
        if (output.Depth > EncodeDepthLimit)
        {
            CodecLog.Error("KwProtocolMessageNode.Encode: message nested too deep " + FullName);
            return false;
        }
        // Room for the deepest encode is taken once, at the outermost message (a level needs a few slots).
        if (output.Depth == 0 && LuaNative.lua_checkstack(L, EncodeStackSlots) == 0)
        {
            CodecLog.Error("KwProtocolMessageNode.Encode: Lua stack exhausted " + FullName);
            return false;
        }
        int top = LuaNative.lua_gettop(L);
        Span<bool> written = m_GroupCount <= 64 ? stackalloc bool[m_GroupCount] : new bool[m_GroupCount];
        try
        {
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, top) != 0)
            {
                KwProtocolMessageField? field = KeyField(L);
                if (field == null || field.IsOneOf)
                {
                    LuaNative.lua_settop(L, -2);
                    continue;
                }
                if (field.GroupIndex >= 0)
                {
                    if (written[field.GroupIndex])
                    {
                        LuaNative.lua_settop(L, -2);
                        continue;
                    }
                    written[field.GroupIndex] = true;
                }
                IKwProtocolFieldCodec codec = field.RequireCodec(this);
                bool ok = field.Repeated ? codec.EncodeRepeated(L, output, field.Order) : codec.Encode(L, output, field.Order);
                if (!ok) return false;
                LuaNative.lua_settop(L, -2);
            }
            return true;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The field named by the key at -2 (a number key by its decimal text, taken from a
    /// copy so the key itself is unchanged). Keys of other types cannot be looked up and raise.</summary>
    private KwProtocolMessageField? KeyField(IntPtr L)
    {
        int t = LuaNative.lua_type(L, -2);
        if (t == LuaNative.TSTRING) return FieldByName(LuaNative.StringBytes(L, -2));
        if (t != LuaNative.TNUMBER)
            throw new InvalidOperationException("KwProtocolMessageNode.Encode: table key of type " + TypeName(t) + " in " + FullName);
        LuaNative.lua_pushvalue(L, -2);
        KwProtocolMessageField? f = FieldByName(LuaNative.StringSpan(L, -1));
        LuaNative.lua_settop(L, -2);
        return f;
    }

    private static string TypeName(int t) => t switch
    {
        LuaNative.TBOOLEAN => "boolean", LuaNative.TTABLE => "table", LuaNative.TFUNCTION => "function",
        LuaNative.TUSERDATA or LuaNative.TLIGHTUSERDATA => "userdata", _ => "thread",
    };

    public bool Decode(IntPtr L, KwSimpleReader input) => DoDecode(L, input, false);

    /// <summary>Decodes a message and pushes its table (also on failure, holding what was read).
    /// Not partial: absent fields get their defaults. Presence marks are local to this call, so a
    /// nested decode of the same type keeps its own. With the state's field key tables at hand
    /// (<see cref="KwSimpleReader.FieldKeys"/>) each field is stored with a raw set under its name
    /// string from the node's table, pushed before the value; else by its C-string name.</summary>
    public unsafe bool DoDecode(IntPtr L, KwSimpleReader input, bool is_partial)
    {
        // Room for the deepest decode is taken once, at the outermost message of the input.
        if (input.m_RecursionDepth == 0 && LuaNative.lua_checkstack(L, DecodeStackSlots) == 0)
        {
            CodecLog.Error("KwProtocolMessageNode.Decode: Lua stack exhausted " + FullName);
            LuaNative.lua_pushnil(L);
            return false;
        }
        LuaNative.lua_createtable(L, 0, FieldsCount);
        int table = LuaNative.lua_gettop(L);
        int keys = 0; // stack index of this node's field names, or 0
        if (input.FieldKeys != 0 && KeySlot != 0)
        {
            KwProtocol.PushNodeKeys(L, input.FieldKeys, this);
            keys = table + 1;
        }
        Span<bool> present = FieldsCount <= 256 ? stackalloc bool[FieldsCount] : new bool[FieldsCount];
        return DecodeFields(L, input, is_partial, table, keys, present);
    }

    // The field loop apart from the stack buffer above: a method that allocates on the stack is
    // compiled once at full optimisation, without the call-site profile that tiered compilation
    // gathers to turn the codecs' virtual calls into direct ones.
    private unsafe bool DecodeFields(IntPtr L, KwSimpleReader input, bool is_partial, int table, int keys, Span<bool> present)
    {
        int work = keys != 0 ? keys : table; // the open field's table goes just above this
        KwProtocolMessageField? open = null; // repeated or map field whose table is on the stack
        long openCount = 0; // elements in the open repeated field's table
        bool ok = true;
        while (input.ReadTag())
        {
            KwProtocolMessageField? field = FieldByNumber(WireFormat.GetTagFieldNumber(input.LastTag));
            if (field == null)
            {
                input.SkipLastField();
                continue;
            }
            if (open != null && open != field)
            {
                LuaNative.lua_settop(L, work);
                open = null;
            }
            if (!is_partial) present[field.Index] = true;
            IKwProtocolFieldCodec codec = field.RequireCodec(this);
            if (!field.Repeated && field.MapTo == null)
            {
                if (keys != 0) LuaNative.lua_rawgeti(L, keys, field.Index + 1);
                if (!codec.Decode(L, input))
                {
                    CodecLog.Error("KwProtocolMessageNode.Decode node field error + " + FullName + " " + field.Name);
                    ok = false;
                    break;
                }
                if (keys != 0) LuaNative.lua_rawset(L, table);
                else LuaNative.lua_setfield(L, table, field.NameZ);
                if (field.OneOf != null)
                {
                    if (keys != 0 && field.GroupEntryIndex >= 0)
                    {
                        LuaNative.lua_rawgeti(L, keys, field.GroupEntryIndex + 1);
                        LuaNative.lua_rawgeti(L, keys, field.Index + 1);
                        LuaNative.lua_rawset(L, table);
                    }
                    else
                    {
                        LuaNative.lua_pushstring(L, field.NameZ);
                        LuaNative.lua_setfield(L, table, field.OneOfZ);
                    }
                }
            }
            else if (field.Repeated && codec.AllowDecodePacked())
            {
                if (keys != 0) LuaNative.lua_rawgeti(L, keys, field.Index + 1);
                if (!codec.DecodePacked(L, input))
                {
                    CodecLog.Error("KwProtocolMessageNode.Decode node field error + " + FullName + " " + field.Name);
                    ok = false;
                    break;
                }
                if (keys != 0) LuaNative.lua_rawset(L, table);
                else LuaNative.lua_setfield(L, table, field.NameZ);
            }
            else
            {
                if (open == null)
                {
                    int existing;
                    if (keys != 0)
                    {
                        LuaNative.lua_rawgeti(L, keys, field.Index + 1);
                        existing = LuaNative.lua_rawget(L, table);
                    }
                    else existing = LuaNative.lua_getfield(L, table, field.NameZ);
                    if (existing != LuaNative.TTABLE)
                    {
                        // Made at the size of the run of elements that starts here, so it never regrows
                        // (a map's entries go in the hash part, a list's in the array part).
                        LuaNative.lua_settop(L, work);
                        int run = input.CountRunOfLastTag();
                        if (field.MapTo != null && !field.Repeated) LuaNative.lua_createtable(L, 0, run);
                        else LuaNative.lua_createtable(L, run, 0);
                        if (keys != 0)
                        {
                            LuaNative.lua_rawgeti(L, keys, field.Index + 1);
                            LuaNative.lua_pushvalue(L, -2);
                            LuaNative.lua_rawset(L, table);
                        }
                        else
                        {
                            LuaNative.lua_pushvalue(L, -1);
                            LuaNative.lua_setfield(L, table, field.NameZ);
                        }
                        openCount = 0;
                    }
                    else openCount = (long)LuaNative.lua_rawlen(L, work + 1);
                    open = field;
                }
                if (field.MapTo != null && !field.Repeated)
                {
                    if (!DecodeMapEntry(L, input, (KwMapCodec)codec))
                    {
                        CodecLog.Error("KwProtocolMessageNode.Decode Map message node field error + " + FullName + " " + field.Name);
                        ok = false;
                        break;
                    }
                }
                else
                {
                    if (!codec.Decode(L, input))
                    {
                        CodecLog.Error("KwProtocolMessageNode.Decode Array message node field error + " + FullName + " " + field.Name);
                        ok = false;
                        break;
                    }
                    LuaNative.lua_rawseti(L, work + 1, ++openCount);
                }
            }
        }
        LuaNative.lua_settop(L, work);
        if (is_partial || !ok)
        {
            LuaNative.lua_settop(L, table);
            return ok;
        }
        FillDefaults(L, table, keys, present);
        LuaNative.lua_settop(L, table);
        return true;
    }

    /// <summary>One map entry into the field table at -1; a NaN key (which no Lua table can hold)
    /// fails the entry.</summary>
    private bool DecodeMapEntry(IntPtr L, KwSimpleReader input, KwMapCodec codec)
    {
        int fieldTable = LuaNative.lua_gettop(L);
        if (!codec.DoDecode(L, input, out bool hasValue))
        {
            LuaNative.lua_settop(L, fieldTable);
            return false;
        }
        if (!hasValue) return true;
        if (LuaNative.lua_type(L, -2) == LuaNative.TNUMBER && LuaNative.lua_isinteger(L, -2) == 0 && double.IsNaN(LuaNative.lua_tonumberx_(L, -2)))
        {
            CodecLog.Error("KwMapCodec.Decode: key is NaN");
            LuaNative.lua_settop(L, fieldTable);
            return false;
        }
        LuaNative.lua_rawset(L, fieldTable);
        return true;
    }

    /// <summary>Stores the default of every field that was not read (names from the table at
    /// <paramref name="keys"/>, or by C string when it is 0).</summary>
    private unsafe void FillDefaults(IntPtr L, int table, int keys, Span<bool> present)
    {
        KwProtocolMessageField[] fields = m_FieldList;
        for (int i = 0; i < fields.Length; i++)
        {
            if (present[i]) continue;
            KwProtocolMessageField f = fields[i];
            if (f.IsOneOf || f.AllowUndefined || f.OneOf != null) continue;
            IKwProtocolFieldCodec? codec = null;
            if (!f.Repeated)
            {
                codec = f.RequireCodec(this);
                if (!codec.HasDefaualValue()) continue;
            }
            if (keys != 0) LuaNative.lua_rawgeti(L, keys, i + 1);
            if (codec == null) LuaNative.lua_createtable(L, 0, 0);
            else codec.DefaultValue(L);
            if (keys != 0) LuaNative.lua_rawset(L, table);
            else LuaNative.lua_setfield(L, table, f.NameZ);
        }
    }
}
