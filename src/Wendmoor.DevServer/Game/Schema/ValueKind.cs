/*
 * Defines the kinds of wire value and the conversions around them: type names and RPC letters to
 * kinds, kinds to wire types, and single values to and from the reader and writer.
 * SchemaBlobReader uses the two parsers, and the codecs use the rest for each value. Messages have
 * a kind here but are handled by MessageCodec; Read and Write throw for them. A new kind has to be
 * added to the switches by hand, and WireTypeOf and IsPackable would otherwise treat it as a
 * packable varint.
 */
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>How one value travels on the wire.</summary>
public enum ValueKind
{
    /// <summary>
    /// Double is the zero value, so a field or argument whose kind was never set reads as Double;
    /// that includes MapValueKind where there is no map.
    /// </summary>
    Double, Float, Int32, Int64, UInt32, UInt64, SInt32, SInt64,
    Fixed32, Fixed64, SFixed32, SFixed64, Bool, String, Bytes, Message,
}

/// <summary>Reading and writing single values of each kind. In the value model integers are
/// <c>long</c> (unsigned 64-bit values as the same bits), floats <c>float</c>, doubles <c>double</c>,
/// messages <see cref="GameMessage"/>.</summary>
public static class ScalarValues
{
    /// <summary>
    /// Names match by exact case. False means the name isn't a scalar, and SchemaBlobReader then
    /// tries it as an enum or message; the Message kind set here is no proof that one exists.
    /// </summary>
    public static bool TryParseName(string name, out ValueKind kind)
    {
        switch (name)
        {
            case "double": kind = ValueKind.Double; return true;
            case "float": kind = ValueKind.Float; return true;
            // The bare word enum gives the same kind that Resolve gives to a named enum.
            case "int32": case "enum": kind = ValueKind.Int32; return true;
            case "int64": kind = ValueKind.Int64; return true;
            case "uint32": kind = ValueKind.UInt32; return true;
            case "uint64": kind = ValueKind.UInt64; return true;
            case "sint32": kind = ValueKind.SInt32; return true;
            case "sint64": kind = ValueKind.SInt64; return true;
            case "fixed32": kind = ValueKind.Fixed32; return true;
            case "fixed64": kind = ValueKind.Fixed64; return true;
            case "sfixed32": kind = ValueKind.SFixed32; return true;
            case "sfixed64": kind = ValueKind.SFixed64; return true;
            case "bool": kind = ValueKind.Bool; return true;
            case "string": kind = ValueKind.String; return true;
            case "bytes": kind = ValueKind.Bytes; return true;
            default: kind = ValueKind.Message; return false;
        }
    }

    /// <summary>The RPC argument letter of a kind.</summary>
    public static bool TryParseLetter(char letter, out ValueKind kind)
    {
        // Case matters: 'i' is Int32 and 'I' is UInt32. An unknown letter gives -1, below the
        // declared kinds, which becomes a false result; the kind is then not usable.
        kind = letter switch
        {
            'b' => ValueKind.Bool, 'd' => ValueKind.Double, 'f' => ValueKind.Float, 'i' => ValueKind.Int32,
            'I' => ValueKind.UInt32, 't' => ValueKind.SInt32, 'u' => ValueKind.Fixed32, 'v' => ValueKind.SFixed32,
            'h' => ValueKind.Int64, 'H' => ValueKind.UInt64, 'T' => ValueKind.SInt64, 'U' => ValueKind.Fixed64,
            'V' => ValueKind.SFixed64, 's' => ValueKind.String, 'X' => ValueKind.Bytes, 'O' => ValueKind.Message,
            _ => (ValueKind)(-1),
        };
        return (int)kind >= 0;
    }

    /// <summary>
    /// This goes into the tag, which lets a reader skip a field it doesn't know. The default covers
    /// Bool and the Int, UInt and SInt kinds.
    /// </summary>
    public static WireKind WireTypeOf(ValueKind kind) => kind switch
    {
        ValueKind.Double or ValueKind.Fixed64 or ValueKind.SFixed64 => WireKind.Fixed64,
        ValueKind.Float or ValueKind.Fixed32 or ValueKind.SFixed32 => WireKind.Fixed32,
        ValueKind.String or ValueKind.Bytes or ValueKind.Message => WireKind.LengthDelimited,
        _ => WireKind.Varint,
    };

    /// <summary>
    /// Strings, bytes and messages each need a length of their own, whereas the other kinds have a
    /// fixed size or mark their own end and can be run together.
    /// </summary>
    public static bool IsPackable(ValueKind kind) => kind is not (ValueKind.String or ValueKind.Bytes or ValueKind.Message);

    /// <summary>Reads one scalar, string or bytes value (not a message).</summary>
    public static object Read(ProtoReader r, ValueKind kind) => kind switch
    {
        ValueKind.Double => r.ReadDouble(),
        ValueKind.Float => r.ReadFloat(),
        ValueKind.Int32 => (long)r.ReadInt32(),
        ValueKind.Int64 => r.ReadInt64(),
        ValueKind.UInt64 => (long)r.ReadUInt64(),
        ValueKind.UInt32 => (long)r.ReadUInt32(),
        ValueKind.SInt32 => (long)r.ReadSInt32(),
        ValueKind.SInt64 => r.ReadSInt64(),
        ValueKind.Fixed32 => (long)r.ReadFixed32(),
        ValueKind.SFixed32 => (long)r.ReadSFixed32(),
        ValueKind.Fixed64 => (long)r.ReadFixed64(),
        ValueKind.SFixed64 => r.ReadSFixed64(),
        ValueKind.Bool => r.ReadBool(),
        ValueKind.String => r.ReadString(),
        ValueKind.Bytes => r.ReadBytes(),
        _ => throw new InvalidOperationException("not a scalar kind: " + kind),
    };

    /// <summary>Writes one scalar, string or bytes value (not a message).</summary>
    public static void Write(ProtoWriter w, ValueKind kind, object? value)
    {
        // Integers are cut to the width of the kind. With C#'s default unchecked casts 4294967296
        // goes out as 0 for Int32, and -1 as 4294967295 for UInt32.
        switch (kind)
        {
            case ValueKind.Double: w.WriteDouble(ToDouble(value)); break;
            case ValueKind.Float: w.WriteFloat((float)ToDouble(value)); break;
            case ValueKind.Int32: w.WriteInt32((int)ToLong(value)); break;
            case ValueKind.Int64: w.WriteInt64(ToLong(value)); break;
            // Undoes the cast in Read: 18446744073709551615 is held as the long -1 and comes out
            // again with the same bits.
            case ValueKind.UInt64: w.WriteUInt64((ulong)ToLong(value)); break;
            case ValueKind.UInt32: w.WriteUInt32((uint)ToLong(value)); break;
            case ValueKind.SInt32: w.WriteSInt32((int)ToLong(value)); break;
            case ValueKind.SInt64: w.WriteSInt64(ToLong(value)); break;
            case ValueKind.Fixed32: w.WriteFixed32((uint)ToLong(value)); break;
            case ValueKind.SFixed32: w.WriteSFixed32((int)ToLong(value)); break;
            case ValueKind.Fixed64: w.WriteFixed64((ulong)ToLong(value)); break;
            case ValueKind.SFixed64: w.WriteSFixed64(ToLong(value)); break;
            // Only a boxed true counts as true; the number 1 and null are written as false.
            case ValueKind.Bool: w.WriteBool(value is true); break;
            // Other types are written as text in the invariant culture, so 1.5 doesn't turn into
            // "1,5" under some locales. Null becomes an empty string.
            case ValueKind.String: w.WriteString(value as string ?? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
            case ValueKind.Bytes: w.WriteBytes(value as byte[] ?? Array.Empty<byte>()); break;
            default: throw new InvalidOperationException("not a scalar kind: " + kind);
        }
    }

    /// <summary>
    /// Takes the numeric types a caller may pass as well as the long the decoder makes. Null counts
    /// as 0 and fractions are cut toward zero, so -2.9 gives -2; types not listed, such as short or
    /// string, throw.
    /// </summary>
    public static long ToLong(object? value) => value switch
    {
        long l => l,
        int i => i,
        uint u => u,
        ulong ul => (long)ul,
        double d => (long)d,
        float f => (long)f,
        bool b => b ? 1 : 0,
        null => 0,
        _ => throw new InvalidCastException("not an integer: " + value.GetType().Name),
    };

    /// <summary>
    /// Accepts fewer types than ToLong: uint, ulong and bool throw here. A long beyond 2^53 may
    /// lose its lowest digits.
    /// </summary>
    public static double ToDouble(object? value) => value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        null => 0,
        _ => throw new InvalidCastException("not a number: " + value.GetType().Name),
    };
}
