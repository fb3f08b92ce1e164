/*
 * Encodes values taken from a Lua stack, with methods split by wire kind and by single or repeated
 * shape. The numeric methods share generic bodies over K, whose Get checks and converts the script
 * value, Size measures it and Put writes it. Messages go through WriteEmbedded, which encodes the
 * table into a rented child writer first. Repeated numbers form one run behind a byte length,
 * while repeated text and messages repeat the tag for each element or, in the bare form, start
 * with an element count. Some methods have already written part of a value when they return false,
 * so the output is usable only after true.
 */
using System.Buffers;
using System.Text.Unicode;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// The writer's Lua-stack family: each operation takes the script value at <c>target_idx</c> and
/// writes it tagged (<c>write_field</c>) or bare. A value that is not accepted logs the kind's error
/// text and returns false; nothing is raised. On success the stack is as it was.
/// </summary>
public sealed partial class KwSimpleWriter
{
    /// <summary>
    /// Get runs before anything is written, so a refused value leaves no stray tag. The converted
    /// value travels to Put as 64 raw bits. As K is a struct, the runtime compiles the body for
    /// each kind and calls Get and Put directly.
    /// </summary>
    private bool WriteSingleNumeric<K>(IntPtr L, int field, bool writeField, int idx, WireType type, string error)
        where K : struct, IPackedKind
    {
        if (!K.Get(L, idx, out ulong raw))
        {
            CodecLog.Error(error + field);
            return false;
        }
        if (writeField) WriteTag(field, type);
        K.Put(this, raw);
        return true;
    }

    public bool WriteSingleBoolean(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindBoolean>(L, field, write_field, target_idx, WireType.Varint, "");
    /// <summary>
    /// The wire type has to match the bytes that Put writes, because a reader skips an unknown
    /// field by its tag alone: Fixed64 tells SkipLastField to pass eight bytes.
    /// </summary>
    public bool WriteSingleDouble(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindDouble>(L, field, write_field, target_idx, WireType.Fixed64, "WriteSingleDouble: the object on stack is not a number. field ");
    public bool WriteSingleFloat(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindFloat>(L, field, write_field, target_idx, WireType.Fixed32, "WriteSingleFloat: the object on stack is not a number. field ");
    public bool WriteSingleInt32(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindInt32>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleInt32: the object on stack is not a integer. field ");
    public bool WriteSingleUInt32(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindUInt32>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleUInt32: the object on stack is not a integer. field ");
    /// <summary>
    /// The wire type is the same as for Int32, so both ends must agree on the kind: a raw varint 3
    /// is 3 to ReadInt32 but -2 to ReadSInt32.
    /// </summary>
    public bool WriteSingleSInt32(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindSInt32>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleSInt32: the object on stack is not a integer. field ");
    public bool WriteSingleFixed32(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindFixed32>(L, field, write_field, target_idx, WireType.Fixed32, "WriteSingleFixed32: the object on stack is not a integer. field ");
    public bool WriteSingleSFixed32(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindSFixed32>(L, field, write_field, target_idx, WireType.Fixed32, "WriteSingleSFixed32: the object on stack is not a integer. field ");
    public bool WriteSingleInt64(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindInt64>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleInt64: the object on stack is not a integer. field ");
    public bool WriteSingleUInt64(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindUInt64>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleUInt64: the object on stack is not a integer. field ");
    public bool WriteSingleSInt64(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindSInt64>(L, field, write_field, target_idx, WireType.Varint, "WriteSingleSInt64: the object on stack is not a integer. field ");
    public bool WriteSingleFixed64(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindFixed64>(L, field, write_field, target_idx, WireType.Fixed64, "WriteSingleFixed64: the object on stack is not a integer. field ");
    public bool WriteSingleSFixed64(IntPtr L, int field, bool write_field, int target_idx) =>
        WriteSingleNumeric<KindSFixed64>(L, field, write_field, target_idx, WireType.Fixed64, "WriteSingleSFixed64: the object on stack is not a integer. field ");

    /// <summary>
    /// Numbers are accepted and sent in Lua's text form, so 42 goes out as the two bytes 34 32;
    /// nil, booleans and tables are refused before the tag is written.
    /// </summary>
    public bool WriteSingleString(IntPtr L, int field, bool write_field, int target_idx)
    {
        int t = LuaNative.lua_type(L, target_idx);
        if (t != LuaNative.TSTRING && t != LuaNative.TNUMBER)
        {
            CodecLog.Error("WriteSingleString:  is not a string, field" + field);
            return false;
        }
        if (write_field) WriteTag(field, WireType.LengthDelimited);
        WriteLuaString(L, target_idx, true);
        return true;
    }

    /// <summary>
    /// Differs from the string form in the last argument of WriteLuaString: the bytes go out as
    /// they are, with no UTF-8 check.
    /// </summary>
    public bool WriteSingleBytes(IntPtr L, int field, bool write_field, int target_idx)
    {
        int t = LuaNative.lua_type(L, target_idx);
        if (t != LuaNative.TSTRING && t != LuaNative.TNUMBER)
        {
            CodecLog.Error("WriteSingleBytes:  is not a string(bytes), field" + field);
            return false;
        }
        if (write_field) WriteTag(field, WireType.LengthDelimited);
        WriteLuaString(L, target_idx, false);
        return true;
    }

    /// <summary>Writes the length and bytes of the string (or number's string form, taken from a
    /// copy) at <paramref name="idx"/>. Text that is not valid UTF-8 is written with U+FFFD in
    /// place of its malformed sequences, as a string field must carry UTF-8.</summary>
    private void WriteLuaString(IntPtr L, int idx, bool text)
    {
        bool copy = LuaNative.lua_type(L, idx) == LuaNative.TNUMBER;
        if (copy)
        {
            // Lua turns a number into a string inside its stack slot. Doing that to the caller's
            // slot would change its value, and a table key changed this way would confuse a
            // running lua_next.
            LuaNative.lua_pushvalue(L, idx);
            idx = -1;
        }
        // a number's copy is converted in place (which allocates); a string is read as it is
        ReadOnlySpan<byte> bytes = copy ? LuaNative.StringSpan(L, idx) : LuaNative.StringBytes(L, idx);
        if (text && !Utf8.IsValid(bytes))
        {
            // Decoded and encoded again, since the length changes: 61 FF has two bytes but goes
            // out as 61 EF BF BD, length 4.
            WriteString(Utf8Encoding.GetString(bytes));
        }
        else WriteBytes(bytes);
        // Popped only after the write: the span points into Lua's memory, and the copy's string
        // may be collected once nothing on the stack holds it.
        if (copy) LuaNative.lua_settop(L, -2);
    }

    public bool WriteSingleMessage(IntPtr L, KwProtocolMessageNode node, int field, bool write_field, int target_idx)
    {
        if (LuaNative.lua_type(L, target_idx) != LuaNative.TTABLE)
        {
            CodecLog.Error("WriteSingleMessage: field on stack is not a table " + node.FullName + field);
            return false;
        }
        return WriteEmbedded(L, node, field, write_field, target_idx);
    }

    /// <summary>Encodes the table at <paramref name="idx"/> with <paramref name="node"/> into a
    /// scratch writer and, on success, writes the tag (tagged form), the length and the bytes.</summary>
    private bool WriteEmbedded(IntPtr L, KwProtocolMessageNode node, int field, bool writeField, int idx)
    {
        // an outermost embedded message (an RPC argument) takes the stack room for all nesting below it
        if (Depth == 0 && LuaNative.lua_checkstack(L, KwProtocolMessageNode.EncodeStackSlots) == 0)
        {
            CodecLog.Error("WriteSingleMessage: Lua stack exhausted " + node.FullName);
            return false;
        }
        LuaNative.lua_pushvalue(L, idx);
        KwSimpleWriter child = RentChild(1);
        try
        {
            // The body's size is known only after it is encoded, yet the length stands before it,
            // hence the separate writer. A failing Encode returns with neither tag nor length in
            // this writer.
            if (!node.Encode(L, child)) return false;
            ReadOnlySpan<byte> bytes = child.WrittenBytes();
            if (writeField) WriteTag(field, WireType.LengthDelimited);
            WriteBytes(bytes);
            return true;
        }
        finally
        {
            // Removes one slot, the table's copy, on success, failure and a throw alike; this
            // relies on Encode leaving the stack level as it found it.
            LuaNative.lua_settop(L, -2);
        }
    }

    // ---- repeated values ----

    private bool WritePackedNumeric<K>(IntPtr L, int field, bool writeField, int idx) where K : struct, IPackedKind
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TTABLE)
        {
            CodecLog.Error(K.Name + ": field on stack is not a table " + field);
            return false;
        }
        // Made absolute because each element is pushed on top: an index of -1 would then point at
        // the element instead of the table.
        int table = LuaNative.lua_absindex(L, idx);
        // The raw length ignores a __len metamethod. In a table with holes it may count past a
        // hole, so a nil can turn up among the elements.
        int n = (int)Math.Min(LuaNative.lua_rawlen(L, table), int.MaxValue);
        // Width 0 marks a kind whose values vary in size and must be measured first; otherwise
        // Width is the number of bytes each value takes.
        return K.Width == 0 ? WritePackedVarints<K>(L, field, writeField, table, n) : WritePackedFixed<K>(L, field, writeField, table, n);
    }

    /// <summary>
    /// Two passes, as the byte length goes first: values are converted, kept and measured, then
    /// written. For UInt32 values 1 and 300 the sizes are 1 and 2, so the bare form is 03 01 AC 02.
    /// A refused element is found in the first pass, when nothing has been written yet.
    /// </summary>
    private bool WritePackedVarints<K>(IntPtr L, int field, bool writeField, int table, int n) where K : struct, IPackedKind
    {
        ulong[] values = ArrayPool<ulong>.Shared.Rent(Math.Max(n, 1));
        try
        {
            long total = 0;
            for (int i = 0; i < n; i++)
            {
                LuaNative.lua_rawgeti(L, table, i + 1);
                bool ok = K.Get(L, -1, out ulong raw);
                // Popped before the test, so that the early return also leaves the stack level.
                LuaNative.lua_settop(L, -2);
                if (!ok)
                {
                    CodecLog.Error(K.Name + ": not a number " + field);
                    return false;
                }
                values[i] = raw;
                total += K.Size(raw);
            }
            if (writeField) WriteLengthHeader(field, total);
            else
            {
                // The bare length is a 32-bit varint, so a larger total would be cut by the cast
                // below.
                if (total > uint.MaxValue)
                {
                    CodecLog.Error(K.Name + " len > max uint32 " + field);
                    return false;
                }
                WriteRawVarint32((uint)total);
            }
            for (int i = 0; i < n; i++) K.Put(this, values[i]);
            return true;
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(values);
        }
    }

    /// <summary>
    /// The size of each value is fixed, so the length is known without a first pass: three values
    /// of width 4 give 12. In exchange, the length and earlier elements are already written when a
    /// later element is refused.
    /// </summary>
    private bool WritePackedFixed<K>(IntPtr L, int field, bool writeField, int table, int n) where K : struct, IPackedKind
    {
        long total = (long)n * K.Width;
        if (writeField) WriteLengthHeader(field, total);
        else
        {
            if (total > uint.MaxValue)
            {
                CodecLog.Error(K.Name + " len > max uint32 " + field);
                return false;
            }
            WriteRawVarint32((uint)total);
        }
        for (int i = 0; i < n; i++)
        {
            LuaNative.lua_rawgeti(L, table, i + 1);
            bool ok = K.Get(L, -1, out ulong raw);
            LuaNative.lua_settop(L, -2);
            if (!ok)
            {
                CodecLog.Error(K.Name + ": not a number " + field);
                return false;
            }
            K.Put(this, raw);
        }
        return true;
    }

    /// <summary>
    /// The packed numeric methods differ only in K. No wire type is passed, since a packed run is
    /// length-delimited whatever its elements are.
    /// </summary>
    public bool WritePackedBoolean(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindBoolean>(L, field, write_field, target_idx);
    public bool WritePackedDouble(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindDouble>(L, field, write_field, target_idx);
    public bool WritePackedFloat(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindFloat>(L, field, write_field, target_idx);
    public bool WritePackedInt32(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindInt32>(L, field, write_field, target_idx);
    public bool WritePackedUInt32(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindUInt32>(L, field, write_field, target_idx);
    public bool WritePackedSInt32(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindSInt32>(L, field, write_field, target_idx);
    public bool WritePackedFixed32(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindFixed32>(L, field, write_field, target_idx);
    public bool WritePackedSFixed32(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindSFixed32>(L, field, write_field, target_idx);
    public bool WritePackedInt64(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindInt64>(L, field, write_field, target_idx);
    public bool WritePackedUInt64(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindUInt64>(L, field, write_field, target_idx);
    public bool WritePackedSInt64(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindSInt64>(L, field, write_field, target_idx);
    public bool WritePackedFixed64(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindFixed64>(L, field, write_field, target_idx);
    public bool WritePackedSFixed64(IntPtr L, int field, bool write_field, int target_idx) => WritePackedNumeric<KindSFixed64>(L, field, write_field, target_idx);

    public bool WritePackedString(IntPtr L, int field, bool write_field, int target_idx) =>
        WritePackedText(L, field, write_field, target_idx, true, "WritePackedString: field on stack is not a table ", "WritePackedString: is not a string ");

    public bool WritePackedBytes(IntPtr L, int field, bool write_field, int target_idx) =>
        WritePackedText(L, field, write_field, target_idx, false, "WritePackedBytes: field on stack is not a table ", "WritePackedBytes: is not a string(bytes) ");

    /// <summary>
    /// The elements "a" and "bc" of field 1 become 0A 01 61 0A 02 62 63 in the tagged form and 02
    /// 01 61 02 62 63 in the bare form, the layout ReadPackedString takes. An empty table writes
    /// nothing when tagged, so it looks like an absent field, and a single 00 when bare.
    /// </summary>
    private bool WritePackedText(IntPtr L, int field, bool writeField, int idx, bool text, string notTable, string notString)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TTABLE)
        {
            CodecLog.Error(notTable + field);
            return false;
        }
        int table = LuaNative.lua_absindex(L, idx);
        long n = (long)LuaNative.lua_rawlen(L, table);
        // Only the bare form needs a count, having no tags that show where the elements end.
        if (!writeField) WriteRawVarint32((uint)n);
        for (long i = 1; i <= n; i++)
        {
            int t = LuaNative.lua_rawgeti(L, table, i);
            if (t != LuaNative.TSTRING && t != LuaNative.TNUMBER)
            {
                LuaNative.lua_settop(L, -2);
                // Reports the element's zero-based position, not the field number: a bad first
                // element logs 0.
                CodecLog.Error(notString + (i - 1));
                return false;
            }
            if (writeField) WriteTag(field, WireType.LengthDelimited);
            WriteLuaString(L, -1, text);
            LuaNative.lua_settop(L, -2);
        }
        return true;
    }

    /// <summary>
    /// Same two layouts as the text form, with each element encoded by WriteEmbedded into its own
    /// length-prefixed body. A failure part-way leaves the earlier elements in the writer.
    /// </summary>
    public bool WritePackedMessage(IntPtr L, KwProtocolMessageNode node, int field, bool write_field, int target_idx)
    {
        if (LuaNative.lua_type(L, target_idx) != LuaNative.TTABLE)
        {
            CodecLog.Error("WritePackedMessage: field on stack is not a table " + field);
            return false;
        }
        int table = LuaNative.lua_absindex(L, target_idx);
        long n = (long)LuaNative.lua_rawlen(L, table);
        if (!write_field) WriteRawVarint32((uint)n);
        for (long i = 1; i <= n; i++)
        {
            if (LuaNative.lua_rawgeti(L, table, i) != LuaNative.TTABLE)
            {
                LuaNative.lua_settop(L, -2);
                CodecLog.Error("WritePackedMessage: is not a table " + (i - 1));
                return false;
            }
            // Index -1 is the element just pushed. WriteEmbedded works on its own copy and removes
            // it, so one pop is left to do here; it comes before the test so that a failure keeps
            // the stack level too.
            bool ok = WriteEmbedded(L, node, field, write_field, -1);
            LuaNative.lua_settop(L, -2);
            if (!ok) return false;
        }
        return true;
    }
}
