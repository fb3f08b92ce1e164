/*
 * Writes a Lua table as a run of key/value entries and reads back one entry at a time. Encode
 * walks the table at the top of the Lua stack, builds each pair in a child writer and copies it to
 * the output under the map's field number. DoDecode reads a single entry inside its own length
 * limit, so whoever calls it collects the pairs into a table. The key and value codecs do the
 * actual conversion, working on the top of the stack.
 */
using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// A map field: each pair travels as one length-delimited entry holding the key as field 1 and the
/// value as field 2. Decoding needs the key before the value, each exactly once.
/// </summary>
public sealed class KwMapCodec : IKwProtocolFieldCodec
{
    internal readonly IKwProtocolFieldCodec m_KeyCodec;
    internal readonly IKwProtocolFieldCodec m_ValueCodec;

    public KwMapCodec(IKwProtocolFieldCodec keyCodec, IKwProtocolFieldCodec valueCodec)
    {
        m_KeyCodec = keyCodec;
        m_ValueCodec = valueCodec;
    }

    public override bool Encode(IntPtr L, KwSimpleWriter output, int field)
    {
        if (LuaNative.lua_type(L, -1) != LuaNative.TTABLE)
        {
            CodecLog.Error("KwMapCodec::Encode: filed value on stack is not a table " + field);
            return false;
        }
        // Makes room for the iteration key, the value, the key copy and what the codecs push. A
        // stack that can't grow fails the encode here instead of overflowing later.
        if (LuaNative.lua_checkstack(L, 6) == 0) return false;
        int top = LuaNative.lua_gettop(L);
        KwSimpleWriter entry = output.RentChild(0);
        try
        {
            // The nil key starts the traversal. An empty table writes nothing and still succeeds.
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, top) != 0)
            {
                // The key codec gets a copy, because a conversion in place, such as number to
                // string, would change the key lua_next needs to continue.
                LuaNative.lua_pushvalue(L, -2);
                bool ok = m_KeyCodec.Encode(L, entry, 1);
                LuaNative.lua_settop(L, -2);
                // Entries of earlier pairs are already in the output at this point, so after false
                // the caller has to discard what was written.
                if (!ok || !m_ValueCodec.Encode(L, entry, 2)) return false;
                // Pops the value only; the key stays for the next lua_next.
                LuaNative.lua_settop(L, -2);
                ReadOnlySpan<byte> bytes = entry.WrittenBytes();
                output.WriteTag(field, WireType.LengthDelimited);
                output.WriteBytes(bytes);
                entry = output.RentChild(0);
            }
            return true;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    public override bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field) => throw CodecAsserts.Failed("don't be here");

    public override bool Decode(IntPtr L, KwSimpleReader input) => DoDecode(L, input, out _);

    public override bool DecodePacked(IntPtr L, KwSimpleReader input) => throw CodecAsserts.Failed("don't be here");

    public override void DefaultValue(IntPtr L) => LuaNative.lua_createtable(L, 0, 0);

    /// <summary>Decodes one entry. A non-empty entry leaves its key and then its value pushed and
    /// sets <paramref name="has_value"/>; an empty entry pushes nothing.</summary>
    public bool DoDecode(IntPtr L, KwSimpleReader input, out bool has_value)
    {
        has_value = false;
        int length = input.ReadLength();
        int oldLimit = input.PushLimit(length);
        try
        {
            // Success with has_value still false: there is no pair to store.
            if (length == 0) return true;
            bool hasKey = false, hasValue = false;
            while (input.ReadTag())
            {
                int number = WireFormat.GetTagFieldNumber(input.LastTag);
                if (number == 1)
                {
                    if (hasKey)
                    {
                        CodecLog.Error("KwMapCodec.Decode: dup key found");
                        if (!hasValue) CodecLog.Error("KwMapCodec.Decode: value not found!");
                        return false;
                    }
                    // A key that fails to decode doesn't end the loop here. It leaves hasKey
                    // false, so a following value or the end of the entry reports the failure.
                    hasKey = m_KeyCodec.Decode(L, input);
                }
                else if (number == 2)
                {
                    if (!hasKey)
                    {
                        CodecLog.Error("KwMapCodec.Decode: value found before key");
                        CodecLog.Error("KwMapCodec.Decode: key not found!");
                        return false;
                    }
                    if (hasValue)
                    {
                        CodecLog.Error("KwMapCodec.Decode: dup value found");
                        return false;
                    }
                    // The value lands right above the key, the order a Lua table set expects.
                    // After a failure, what was pushed stays for the caller to remove.
                    hasValue = m_ValueCodec.Decode(L, input);
                    if (!hasValue) return false;
                }
                else
                {
                    CodecLog.Error("KwMapCodec.Decode: unexpected field " + number + " in map entry");
                    if (!hasKey) CodecLog.Error("KwMapCodec.Decode: key not found!");
                    else if (!hasValue) CodecLog.Error("KwMapCodec.Decode: value not found!");
                    return false;
                }
            }
            if (!hasKey)
            {
                CodecLog.Error("KwMapCodec.Decode: key not found!");
                return false;
            }
            if (!hasValue)
            {
                CodecLog.Error("KwMapCodec.Decode: value not found!");
                return false;
            }
            has_value = true;
            return true;
        }
        finally
        {
            // Runs on every exit, so the enclosing message gets its own limit back even after an
            // error.
            input.PopLimit(oldLimit);
        }
    }
}
