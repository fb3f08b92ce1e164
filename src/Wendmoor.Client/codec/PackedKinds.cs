/*
 * Defines how each packed element type moves between the Lua stack and the wire. On the way out,
 * Get turns a stack value into a 64-bit pattern, Size tells how many bytes that pattern takes, and
 * Put writes it through KwSimpleWriter; on the way in, ReadPush reads one element and pushes it.
 * Numeric conversions are left to LuaNumbers, while booleans use Lua truthiness. The structs hold
 * no state and are chosen as type arguments. A pattern has meaning only to the kind that made it,
 * so Get, Size and Put must come from the same struct.
 */
using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// One numeric wire kind for the packed writers and readers: how a script value becomes the kind's
/// raw 64-bit pattern, how big and how it is written, and how a read value is pushed. The packed
/// loops are written once, generic over these structs, so each kind compiles to its own code.
/// </summary>
internal interface IPackedKind
{
    /// <summary>Name used in the packed writer's error texts ("WritePackedInt32").</summary>
    static abstract string Name { get; }
    /// <summary>Fixed byte width, or 0 for varint kinds.</summary>
    static abstract int Width { get; }
    /// <summary>
    /// Returns false when the stack value is not acceptable for the kind; raw must not be written
    /// then. The stack is left as it was.
    /// </summary>
    static abstract bool Get(IntPtr L, int idx, out ulong raw);
    /// <summary>
    /// Has to equal the number of bytes Put writes for the same raw, because a packed field states
    /// its byte length ahead of its elements.
    /// </summary>
    static abstract int Size(ulong raw);
    /// <summary>
    /// Writes the bare element, with no tag or length.
    /// </summary>
    static abstract void Put(KwSimpleWriter w, ulong raw);
    /// <summary>
    /// Consumes one element from the reader and leaves one value on the Lua stack.
    /// </summary>
    static abstract void ReadPush(KwSimpleReader r, IntPtr L);
}

/// <summary>
/// Get cannot fail: nil and false give 0 and everything else gives 1, including the number 0. The
/// width is fixed at 1 although booleans are varints on the wire, because 0 and 1 each fit in one
/// byte.
/// </summary>
internal struct KindBoolean : IPackedKind
{
    public static string Name => "WritePackedBoolean";
    public static int Width => 1;
    public static bool Get(IntPtr L, int idx, out ulong raw) { raw = LuaNative.lua_toboolean(L, idx) != 0 ? 1UL : 0UL; return true; }
    public static int Size(ulong raw) => 1;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteBool(raw != 0);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushboolean(L, r.ReadBool() ? 1 : 0);
}

internal struct KindDouble : IPackedKind
{
    public static string Name => "WritePackedDouble";
    public static int Width => 8;
    public static bool Get(IntPtr L, int idx, out ulong raw)
    {
        bool ok = LuaNumbers.ToDouble(L, idx, out double d);
        raw = (ulong)BitConverter.DoubleToInt64Bits(d);
        return ok;
    }
    public static int Size(ulong raw) => 8;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteRawLittleEndian64(raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushnumber(L, r.ReadDouble());
}

/// <summary>
/// Precision is lost in Get, not in Put: a Lua 0.1 is rounded to the nearest float and reads back
/// as about 0.100000001.
/// </summary>
internal struct KindFloat : IPackedKind
{
    public static string Name => "WritePackedFloat";
    public static int Width => 4;
    public static bool Get(IntPtr L, int idx, out ulong raw)
    {
        bool ok = LuaNumbers.ToDouble(L, idx, out double d);
        // The cast through uint keeps the upper half of raw zero for negative floats too, whose
        // sign bit would otherwise be extended.
        raw = (uint)BitConverter.SingleToInt32Bits((float)d);
        return ok;
    }
    public static int Size(ulong raw) => 4;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteRawLittleEndian32((uint)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushnumber(L, r.ReadFloat());
}

/// <summary>
/// Raw holds the sign-extended value, and Size and Put cast it back to int. Wide Lua integers keep
/// their low 32 bits, so 4294967295 becomes -1, which WriteInt32 writes in ten bytes.
/// </summary>
internal struct KindInt32 : IPackedKind
{
    public static string Name => "WritePackedInt32";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt32(L, idx, out int v); raw = (ulong)(long)v; return ok; }
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeInt32Size((int)raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteInt32((int)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadInt32());
}

/// <summary>
/// A negative script value wraps instead of failing: -1 becomes 4294967295 and takes five bytes.
/// Reading pushes it as that positive number, not as -1.
/// </summary>
internal struct KindUInt32 : IPackedKind
{
    public static string Name => "WritePackedUInt32";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToUInt32(L, idx, out uint v); raw = v; return ok; }
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeUInt32Size((uint)raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteUInt32((uint)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadUInt32());
}

/// <summary>
/// Raw is the plain signed value; the zigzag step belongs to WriteSInt32. Size must therefore use
/// the SInt32 helper: -1 is one byte here, 01, against ten for KindInt32.
/// </summary>
internal struct KindSInt32 : IPackedKind
{
    public static string Name => "WritePackedSInt32";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt32(L, idx, out int v); raw = (ulong)(long)v; return ok; }
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeSInt32Size((int)raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteSInt32((int)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadSInt32());
}

/// <summary>
/// Converts like KindUInt32 but always spends four bytes, so -1 goes out as FF FF FF FF and reads
/// back as 4294967295.
/// </summary>
internal struct KindFixed32 : IPackedKind
{
    public static string Name => "WritePackedFixedInt32";
    public static int Width => 4;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToUInt32(L, idx, out uint v); raw = v; return ok; }
    public static int Size(ulong raw) => 4;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteFixed32((uint)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadFixed32());
}

/// <summary>
/// The sign extension in raw is dropped again by the cast in Put: -2 goes out as FE FF FF FF, and
/// the signed read restores -2.
/// </summary>
internal struct KindSFixed32 : IPackedKind
{
    public static string Name => "WritePackedSFixedInt32";
    public static int Width => 4;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt32(L, idx, out int v); raw = (ulong)(long)v; return ok; }
    public static int Size(ulong raw) => 4;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteSFixed32((int)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadSFixed32());
}

/// <summary>
/// Raw is already the two's complement pattern the wire needs, so it is sized and written as an
/// unsigned varint; any negative value takes ten bytes.
/// </summary>
internal struct KindInt64 : IPackedKind
{
    public static string Name => "WritePackedInt64";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt64(L, idx, out long v); raw = (ulong)v; return ok; }
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeRawVarint64Size(raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteRawVarint64(raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadInt64());
}

/// <summary>
/// Lua integers are signed, so values from 2^63 up are pushed as negatives: the largest one arrives
/// as -1. Get casts such an integer back to the same bits, so a value read and written again is
/// unchanged.
/// </summary>
internal struct KindUInt64 : IPackedKind
{
    public static string Name => "WritePackedUInt64";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) => LuaNumbers.ToUInt64(L, idx, out raw);
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeRawVarint64Size(raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteRawVarint64(raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, (long)r.ReadUInt64());
}

/// <summary>
/// As with KindSInt32, raw is not yet zigzagged. WriteSInt64 maps -3 to 5, a single byte, so sizing
/// raw as a plain varint would give ten and break the length.
/// </summary>
internal struct KindSInt64 : IPackedKind
{
    public static string Name => "WritePackedSInt64";
    public static int Width => 0;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt64(L, idx, out long v); raw = (ulong)v; return ok; }
    public static int Size(ulong raw) => KwProtocolCalcSize.ComputeSInt64Size((long)raw);
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteSInt64((long)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadSInt64());
}

/// <summary>
/// Shares KindUInt64's conversion and its signed view on reading, but the size does not depend on
/// the value.
/// </summary>
internal struct KindFixed64 : IPackedKind
{
    public static string Name => "WritePackedFixedInt64";
    public static int Width => 8;
    public static bool Get(IntPtr L, int idx, out ulong raw) => LuaNumbers.ToUInt64(L, idx, out raw);
    public static int Size(ulong raw) => 8;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteFixed64(raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, (long)r.ReadFixed64());
}

/// <summary>
/// Put writes the same eight bytes KindFixed64 would for equal bits; the two differ in Get, where a
/// non-integral number is truncated through long and not through ulong.
/// </summary>
internal struct KindSFixed64 : IPackedKind
{
    public static string Name => "WritePackedSFixedInt64";
    public static int Width => 8;
    public static bool Get(IntPtr L, int idx, out ulong raw) { bool ok = LuaNumbers.ToInt64(L, idx, out long v); raw = (ulong)v; return ok; }
    public static int Size(ulong raw) => 8;
    public static void Put(KwSimpleWriter w, ulong raw) => w.WriteSFixed64((long)raw);
    public static void ReadPush(KwSimpleReader r, IntPtr L) => LuaNative.lua_pushinteger(L, r.ReadSFixed64());
}
