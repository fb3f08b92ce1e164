/*
 * Translates field values between Lua and the wire by routing each kind of field to the matching
 * call on KwSimpleWriter or KwSimpleReader. The scalar codec picks that call from its type number
 * every time, while the string, bytes and message codecs are each tied to one kind. A codec
 * instance holds only what its constructor was given, and the moving state lives in the Lua stack,
 * the writer and the reader. Callers need to ask AllowDecodePacked before DecodePacked, since the
 * codecs that answer false throw there.
 */
using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// Moves one field's values between the Lua stack and the wire. Encoders take the value on top of
/// the stack and leave the stack as it was on success; decoders read one value (the tag already
/// read) and push it.
/// </summary>
public abstract class IKwProtocolFieldCodec
{
    /// <summary>
    /// False reports a failed write; only success promises an unchanged stack, so a caller that
    /// goes on after false has to restore the stack top itself.
    /// </summary>
    public abstract bool Encode(IntPtr L, KwSimpleWriter output, int field);
    public abstract bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field);
    public abstract bool Decode(IntPtr L, KwSimpleReader input);
    /// <summary>
    /// Reads a run of elements stored together under one tag, whereas Decode reads a single
    /// element.
    /// </summary>
    public abstract bool DecodePacked(IntPtr L, KwSimpleReader input);
    /// <summary>
    /// The false default suits kinds whose repeated elements each carry their own tag; a codec that
    /// overrides it with true must also implement DecodePacked.
    /// </summary>
    public virtual bool AllowDecodePacked() => false;
    /// <summary>
    /// Each override leaves a value for the field on the stack, nil included, so the caller has to
    /// consume or pop it.
    /// </summary>
    public abstract void DefaultValue(IntPtr L);
    public virtual bool HasDefaualValue() => true;
}

/// <summary>The scalar kinds by type number 1 to 14 (13 is an enum, carried as int32).</summary>
public sealed class KwCommonFieldCodec : IKwProtocolFieldCodec
{
    /// <summary>
    /// Selects the arm in all four switches and in DefaultValue, so a new kind has to be added to
    /// each of them. The numbering is not that of protobuf descriptors, where 3 is int64 rather
    /// than int32.
    /// </summary>
    public readonly int Type;

    /// <summary>
    /// The number is not checked here: 15, for example, constructs normally and throws only when a
    /// value is encoded, decoded or defaulted.
    /// </summary>
    public KwCommonFieldCodec(int type) => Type = type;

    /// <summary>
    /// Returns the exception instead of throwing it, so the switch arms can use it in a throw
    /// expression, which needs no result type.
    /// </summary>
    private Exception NotHere() => CodecAsserts.Failed("not be here");

    /// <summary>
    /// The index -1 is the top of the Lua stack, where the caller has put the value. Type 13 shares
    /// the int32 call with type 3, so enum values go through as plain integers.
    /// </summary>
    public override bool Encode(IntPtr L, KwSimpleWriter output, int field) => Type switch
    {
        1 => output.WriteSingleDouble(L, field, true, -1),
        2 => output.WriteSingleFloat(L, field, true, -1),
        3 => output.WriteSingleInt32(L, field, true, -1),
        4 => output.WriteSingleInt64(L, field, true, -1),
        5 => output.WriteSingleUInt32(L, field, true, -1),
        6 => output.WriteSingleUInt64(L, field, true, -1),
        7 => output.WriteSingleSInt32(L, field, true, -1),
        8 => output.WriteSingleSInt64(L, field, true, -1),
        9 => output.WriteSingleFixed32(L, field, true, -1),
        10 => output.WriteSingleFixed64(L, field, true, -1),
        11 => output.WriteSingleSFixed32(L, field, true, -1),
        12 => output.WriteSingleSFixed64(L, field, true, -1),
        13 => output.WriteSingleInt32(L, field, true, -1),
        14 => output.WriteSingleBoolean(L, field, true, -1),
        _ => throw NotHere(),
    };

    /// <summary>
    /// Here -1 addresses the whole repeated value on top of the stack, not one element. The arms
    /// must pair with those of DecodePacked, or data written by one could not be read by the other.
    /// </summary>
    public override bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field) => Type switch
    {
        1 => output.WritePackedDouble(L, field, true, -1),
        2 => output.WritePackedFloat(L, field, true, -1),
        3 => output.WritePackedInt32(L, field, true, -1),
        4 => output.WritePackedInt64(L, field, true, -1),
        5 => output.WritePackedUInt32(L, field, true, -1),
        6 => output.WritePackedUInt64(L, field, true, -1),
        7 => output.WritePackedSInt32(L, field, true, -1),
        8 => output.WritePackedSInt64(L, field, true, -1),
        9 => output.WritePackedFixed32(L, field, true, -1),
        10 => output.WritePackedFixed64(L, field, true, -1),
        11 => output.WritePackedSFixed32(L, field, true, -1),
        12 => output.WritePackedSFixed64(L, field, true, -1),
        13 => output.WritePackedInt32(L, field, true, -1),
        14 => output.WritePackedBoolean(L, field, true, -1),
        _ => throw NotHere(),
    };

    /// <summary>
    /// The switch binds tighter than ==, so the chosen reader runs first and its integer result is
    /// then compared with 1. For type 3, ReadSingleInt32 returning 1 gives true and any other
    /// result gives false.
    /// </summary>
    public override bool Decode(IntPtr L, KwSimpleReader input) => 1 == Type switch
    {
        1 => input.ReadSingleDouble(L),
        2 => input.ReadSingleFloat(L),
        3 => input.ReadSingleInt32(L),
        4 => input.ReadSingleInt64(L),
        5 => input.ReadSingleUInt32(L),
        6 => input.ReadSingleUInt64(L),
        7 => input.ReadSingleSInt32(L),
        8 => input.ReadSingleSInt64(L),
        9 => input.ReadSingleFixed32(L),
        10 => input.ReadSingleFixed64(L),
        11 => input.ReadSingleSFixed32(L),
        12 => input.ReadSingleSFixed64(L),
        13 => input.ReadSingleInt32(L),
        14 => input.ReadSingleBoolean(L),
        _ => throw NotHere(),
    };

    /// <summary>
    /// As in Decode, the comparison applies to the result of the whole switch, so only a reader
    /// result of 1 counts as success.
    /// </summary>
    public override bool DecodePacked(IntPtr L, KwSimpleReader input) => 1 == Type switch
    {
        1 => input.ReadPackedDouble(L),
        2 => input.ReadPackedFloat(L),
        3 => input.ReadPackedInt32(L),
        4 => input.ReadPackedInt64(L),
        5 => input.ReadPackedUInt32(L),
        6 => input.ReadPackedUInt64(L),
        7 => input.ReadPackedSInt32(L),
        8 => input.ReadPackedSInt64(L),
        9 => input.ReadPackedFixed32(L),
        10 => input.ReadPackedFixed64(L),
        11 => input.ReadPackedSFixed32(L),
        12 => input.ReadPackedSFixed64(L),
        13 => input.ReadPackedInt32(L),
        14 => input.ReadPackedBoolean(L),
        _ => throw NotHere(),
    };

    /// <summary>
    /// Answers true without looking at Type, so an unknown number is caught only by the throw in
    /// DecodePacked.
    /// </summary>
    public override bool AllowDecodePacked() => true;

    public override void DefaultValue(IntPtr L)
    {
        // The Lua type matters as well as the value: type 14 needs a real boolean because the
        // number 0 counts as true in Lua conditions.
        if (Type is 1 or 2) LuaNative.lua_pushnumber(L, 0);
        else if (Type is >= 3 and <= 13) LuaNative.lua_pushinteger(L, 0);
        else if (Type == 14) LuaNative.lua_pushboolean(L, 0);
        else throw NotHere();
    }
}

/// <summary>UTF-8 strings; repeated strings use one tag per element.</summary>
public sealed class KwStringFieldCodec : IKwProtocolFieldCodec
{
    public override bool Encode(IntPtr L, KwSimpleWriter output, int field) => output.WriteSingleString(L, field, true, -1);
    public override bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field) => output.WritePackedString(L, field, true, -1);
    public override bool Decode(IntPtr L, KwSimpleReader input) => input.ReadSingleString(L) == 1;
    /// <summary>
    /// Repeated strings arrive as separately tagged elements, each read through Decode, so getting
    /// here means the caller skipped AllowDecodePacked.
    /// </summary>
    public override bool DecodePacked(IntPtr L, KwSimpleReader input) => throw CodecAsserts.Failed("don't be here");
    /// <summary>
    /// Pushes nil rather than nothing, which keeps the stack one slot higher, as after the scalar
    /// defaults.
    /// </summary>
    public override void DefaultValue(IntPtr L) => LuaNative.lua_pushnil(L);
    public override bool HasDefaualValue() => false;
}

/// <summary>Raw bytes as Lua strings; repeated bytes use one tag per element.</summary>
public sealed class KwBytesFieldCodec : IKwProtocolFieldCodec
{
    public override bool Encode(IntPtr L, KwSimpleWriter output, int field) => output.WriteSingleBytes(L, field, true, -1);
    public override bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field) => output.WritePackedBytes(L, field, true, -1);
    /// <summary>
    /// The reader answers with an integer; 1 is the only result treated as success.
    /// </summary>
    public override bool Decode(IntPtr L, KwSimpleReader input) => input.ReadSingleBytes(L) == 1;
    public override bool DecodePacked(IntPtr L, KwSimpleReader input) => throw CodecAsserts.Failed("don't be here");
    public override void DefaultValue(IntPtr L) => LuaNative.lua_pushnil(L);
    public override bool HasDefaualValue() => false;
}

/// <summary>An embedded message of <see cref="m_Node"/>'s type.</summary>
public sealed class KwMessageCodec : IKwProtocolFieldCodec
{
    /// <summary>A reader over no bytes: decoding from it yields a node's defaults.</summary>
    [Wendmoor.NoReset("reads nothing: an input with no bytes has no position to move")]
    public static readonly KwSimpleReader EmptyInput = new(Array.Empty<byte>());

    /// <summary>
    /// The same node describes the message for encoding, decoding and defaults, so the three agree
    /// on its fields.
    /// </summary>
    internal readonly KwProtocolMessageNode m_Node;

    public KwMessageCodec(KwProtocolMessageNode node) => m_Node = node;

    public override bool Encode(IntPtr L, KwSimpleWriter output, int field) => output.WriteSingleMessage(L, m_Node, field, true, -1);
    public override bool EncodeRepeated(IntPtr L, KwSimpleWriter output, int field) => output.WritePackedMessage(L, m_Node, field, true, -1);
    public override bool Decode(IntPtr L, KwSimpleReader input) => input.ReadSingleMessage(L, m_Node, false) == 1;
    public override bool DecodePacked(IntPtr L, KwSimpleReader input) => throw CodecAsserts.Failed("don't be here");
    /// <summary>
    /// Answers false even though DefaultValue below can build a message, so a caller that checks
    /// this first will not get one built.
    /// </summary>
    public override bool HasDefaualValue() => false;

    // The reader the defaults are decoded from, one per thread (EmptyInput is the shared one).
    [Wendmoor.NoReset("per-thread reader over nothing, reused by every call")]
    [ThreadStatic] private static KwSimpleReader? s_Empty;

    public override void DefaultValue(IntPtr L)
    {
        // Created on first use in each thread, because an initializer on a thread-static field
        // would run for one thread only and leave null in the others.
        KwSimpleReader empty = s_Empty ??= new KwSimpleReader(Array.Empty<byte>());
        // The reader outlives the call, so it is set back to zero bytes before each use instead of
        // relying on how the last decode left it.
        empty.Reset(Array.Empty<byte>(), 0, 0);
        // With no bytes to read, decoding meets no fields, and the result is the message as the
        // node fills it by default.
        m_Node.DoDecode(L, empty, false);
    }
}
