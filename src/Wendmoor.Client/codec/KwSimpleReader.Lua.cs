using System.Text.Unicode;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// The reader's Lua-stack family: each operation reads one value of its kind and pushes it, and
/// returns 1 (0 where a message failed to decode). Reader errors raise <see cref="KwProtocolException"/>.
/// Table sizes preset from wire counts are clamped to the bytes that remain, so a lying count
/// cannot force a large allocation.
/// </summary>
public sealed partial class KwSimpleReader
{
    public int ReadSingleBoolean(IntPtr L) { LuaNative.lua_pushboolean(L, ReadBool() ? 1 : 0); return 1; }
    public int ReadSingleDouble(IntPtr L) { LuaNative.lua_pushnumber(L, ReadDouble()); return 1; }
    public int ReadSingleFloat(IntPtr L) { LuaNative.lua_pushnumber(L, ReadFloat()); return 1; }
    public int ReadSingleInt32(IntPtr L) { LuaNative.lua_pushinteger(L, ReadInt32()); return 1; }
    public int ReadSingleUInt32(IntPtr L) { LuaNative.lua_pushinteger(L, ReadUInt32()); return 1; }
    public int ReadSingleSInt32(IntPtr L) { LuaNative.lua_pushinteger(L, ReadSInt32()); return 1; }
    public int ReadSingleFixed32(IntPtr L) { LuaNative.lua_pushinteger(L, ReadFixed32()); return 1; }
    public int ReadSingleSFixed32(IntPtr L) { LuaNative.lua_pushinteger(L, ReadSFixed32()); return 1; }
    public int ReadSingleInt64(IntPtr L) { LuaNative.lua_pushinteger(L, ReadInt64()); return 1; }
    public int ReadSingleUInt64(IntPtr L) { LuaNative.lua_pushinteger(L, (long)ReadUInt64()); return 1; }
    public int ReadSingleSInt64(IntPtr L) { LuaNative.lua_pushinteger(L, ReadSInt64()); return 1; }
    public int ReadSingleFixed64(IntPtr L) { LuaNative.lua_pushinteger(L, (long)ReadFixed64()); return 1; }
    public int ReadSingleSFixed64(IntPtr L) { LuaNative.lua_pushinteger(L, ReadSFixed64()); return 1; }

    /// <summary>Pushes a string; malformed UTF-8 sequences become U+FFFD.</summary>
    public int ReadSingleString(IntPtr L)
    {
        ReadOnlySpan<byte> bytes = ReadLengthDelimitedSpan();
        if (Utf8.IsValid(bytes)) LuaNative.PushBytes(L, bytes);
        else LuaNative.PushBytes(L, KwSimpleWriter.Utf8Encoding.GetBytes(KwSimpleWriter.Utf8Encoding.GetString(bytes)));
        return 1;
    }

    /// <summary>Pushes the raw bytes as a Lua string.</summary>
    public int ReadSingleBytes(IntPtr L)
    {
        LuaNative.PushBytes(L, ReadLengthDelimitedSpan());
        return 1;
    }

    /// <summary>Reads a length-prefixed embedded message with <paramref name="node"/>'s decoder, which
    /// pushes a table; 0 when the decode failed or did not end exactly at the embedded length.</summary>
    public int ReadSingleMessage(IntPtr L, KwProtocolMessageNode node, bool is_partial)
    {
        int length = ReadLength();
        if (m_RecursionDepth >= RecursionLimit) throw KwProtocolException.RecursionLimitExceeded();
        // an outermost embedded message (an RPC argument) takes the stack room for all nesting below it
        if (m_RecursionDepth == 0 && LuaNative.lua_checkstack(L, KwProtocolMessageNode.DecodeStackSlots) == 0)
        {
            CodecLog.Error("ReadSingleMessage: Lua stack exhausted " + node.FullName);
            LuaNative.lua_pushnil(L);
            return 0;
        }
        int oldLimit = PushLimit(length);
        m_RecursionDepth++;
        try
        {
            if (!node.DoDecode(L, this, is_partial)) return 0;
            if (!ReachedLimit)
            {
                CodecLog.Error("ReadSingleMessage: !ReachedLimit");
                return 0;
            }
            return 1;
        }
        finally
        {
            m_RecursionDepth--;
            PopLimit(oldLimit);
        }
    }

    // ---- repeated values ----

    private int ReadPackedNumeric<K>(IntPtr L) where K : struct, IPackedKind
    {
        int length = ReadLength();
        int available = Math.Min(length, Math.Max(GetAvailable(), 0));
        int preset = length <= 0 ? 0 : K.Width == 0 ? CountVarints(available) : available / K.Width;
        LuaNative.lua_createtable(L, preset, 0);
        if (length <= 0) return 1;
        int oldLimit = PushLimit(length);
        long i = 1;
        while (!ReachedLimit)
        {
            K.ReadPush(this, L);
            // Every value read ends at its own terminating byte (varints) or takes its width, so
            // the run holds at most preset values and each goes into the array part made for it.
            if (i <= preset) LuaNative.lua_rawseti_number_in_array(L, -2, i++);
            else LuaNative.lua_rawseti(L, -2, i++);
        }
        PopLimit(oldLimit);
        return 1;
    }

    /// <summary>Values in the next <paramref name="length"/> bytes of a packed varint run: each
    /// ends at a byte below 0x80, so the table is made at its final size.</summary>
    private int CountVarints(int length)
    {
        ReadOnlySpan<byte> run = m_Buffer.AsSpan(m_BufferPos, length);
        int n = 0;
        for (int i = 0; i < run.Length; i++) n += run[i] >> 7 ^ 1;
        return n;
    }

    /// <summary>How many fields in a row carry the last tag read, counting the one whose value is
    /// next: a look-ahead over tags and lengths that moves nothing, so a repeated field's table
    /// can be made at its size. It stops at another tag, the limit or a malformed byte (the decode
    /// itself then reports the fault).</summary>
    internal int CountRunOfLastTag()
    {
        uint tag = m_LastTag;
        byte[] buf = m_Buffer;
        long pos = m_BufferPos, end = m_BufferSize;
        int count = 0;
        while (true)
        {
            switch ((WireType)(tag & 7))
            {
                case WireType.Varint:
                    while (pos < end && buf[pos] >= 0x80) pos++;
                    pos++;
                    break;
                case WireType.Fixed64: pos += 8; break;
                case WireType.Fixed32: pos += 4; break;
                case WireType.LengthDelimited:
                    if (!PeekVarint32(buf, ref pos, end, out uint length)) return count;
                    pos += length;
                    break;
                default: return count;
            }
            if (pos > end) return count;
            count++;
            if (!PeekVarint32(buf, ref pos, end, out uint next) || next != tag) return count;
        }
    }

    private static bool PeekVarint32(byte[] buf, ref long pos, long end, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35 && pos < end; shift += 7)
        {
            byte b = buf[pos++];
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public int ReadPackedBoolean(IntPtr L) => ReadPackedNumeric<KindBoolean>(L);
    public int ReadPackedDouble(IntPtr L) => ReadPackedNumeric<KindDouble>(L);
    public int ReadPackedFloat(IntPtr L) => ReadPackedNumeric<KindFloat>(L);
    public int ReadPackedInt32(IntPtr L) => ReadPackedNumeric<KindInt32>(L);
    public int ReadPackedUInt32(IntPtr L) => ReadPackedNumeric<KindUInt32>(L);
    public int ReadPackedSInt32(IntPtr L) => ReadPackedNumeric<KindSInt32>(L);
    public int ReadPackedFixed32(IntPtr L) => ReadPackedNumeric<KindFixed32>(L);
    public int ReadPackedSFixed32(IntPtr L) => ReadPackedNumeric<KindSFixed32>(L);
    public int ReadPackedInt64(IntPtr L) => ReadPackedNumeric<KindInt64>(L);
    public int ReadPackedUInt64(IntPtr L) => ReadPackedNumeric<KindUInt64>(L);
    public int ReadPackedSInt64(IntPtr L) => ReadPackedNumeric<KindSInt64>(L);
    public int ReadPackedFixed64(IntPtr L) => ReadPackedNumeric<KindFixed64>(L);
    public int ReadPackedSFixed64(IntPtr L) => ReadPackedNumeric<KindSFixed64>(L);

    /// <summary>Count form: a varint element count, then each element length-prefixed.</summary>
    private uint ReadCountAndPushTable(IntPtr L)
    {
        uint count = ReadRawVarint32();
        LuaNative.lua_createtable(L, (int)Math.Min(count, (uint)Math.Max(GetAvailable(), 0)), 0);
        return count;
    }

    public int ReadPackedString(IntPtr L)
    {
        uint count = ReadCountAndPushTable(L);
        for (uint i = 1; i <= count; i++)
        {
            ReadSingleString(L);
            LuaNative.lua_rawseti(L, -2, i);
        }
        return 1;
    }

    public int ReadPackedBytes(IntPtr L)
    {
        uint count = ReadCountAndPushTable(L);
        for (uint i = 1; i <= count; i++)
        {
            ReadSingleBytes(L);
            LuaNative.lua_rawseti(L, -2, i);
        }
        return 1;
    }

    /// <summary>Count form of embedded messages; a failing element returns 0 at once, leaving the
    /// partial table on the stack for the caller to discard.</summary>
    public int ReadPackedMessage(IntPtr L, KwProtocolMessageNode node, bool is_partial)
    {
        uint count = ReadCountAndPushTable(L);
        for (uint i = 1; i <= count; i++)
        {
            if (ReadSingleMessage(L, node, is_partial) == 0) return 0;
            LuaNative.lua_rawseti(L, -2, i);
        }
        return 1;
    }
}
