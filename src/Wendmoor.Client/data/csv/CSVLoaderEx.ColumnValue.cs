/*
 * Moves cells between text, typed storage and boxed values, choosing the typed getter, setter or
 * adder by the column's declared Type. While a table loads, AddCell deals with empty cells itself
 * and passes the other texts to AddParsed, which appends them. CSVFactory.ProcessRow later reads
 * cells back through GetValue, and SetValue stores text in a row given by index. AddParsed and
 * SetValue differ in the boolean and float texts they accept.
 */
using System.Globalization;

namespace UtilityTool;

public partial class CSVLoaderEx
{
    public sealed partial class Column
    {
        /// <summary>The cell as a boxed value of the column's type (an empty cell gives the
        /// type's default); null for an <see cref="DataType.Unknown"/> column.</summary>
        public object? GetValue(int row)
        {
            // The box has the column's exact type, which matters to reflection: ProcessRow can put
            // a boxed int into a long field, but a short field raises an argument error.
            switch (Type)
            {
                case DataType.String: return GetString(row);
                case DataType.Boolean: return GetBoolean(row);
                case DataType.Float: return GetFloat(row);
                case DataType.Int8: return GetInt8(row);
                case DataType.UInt8: return GetUInt8(row);
                case DataType.Int16: return GetInt16(row);
                case DataType.UInt16: return GetUInt16(row);
                case DataType.Int32: return GetInt32(row);
                case DataType.UInt32: return GetUInt32(row);
                case DataType.Int64: return GetInt64(row);
                case DataType.UInt64: return GetUInt64(row);
                // FieldInfo.SetValue turns this null into the default when the field is a value
                // type.
                default: return null;
            }
        }

        /// <summary>Converts the text <paramref name="v"/> to the column's type and stores it.
        /// Text that does not convert raises the platform's format or overflow error.</summary>
        public void SetValue(int row, string v)
        {
            // Keeps '.' as the decimal point whatever the machine's regional settings.
            var inv = CultureInfo.InvariantCulture;
            switch (Type)
            {
                case DataType.String: SetString(row, v); break;
                // Stricter than AddParsed: "1" raises a FormatException here, but loads as false
                // there.
                case DataType.Boolean: SetBoolean(row, bool.Parse(v)); break;
                // Thousands marks are allowed only here: "1,234.5" gives 1234.5, while AddParsed
                // rejects it.
                case DataType.Float: SetFloat(row, float.Parse(v, NumberStyles.Float | NumberStyles.AllowThousands, inv)); break;
                case DataType.Int8: SetInt8(row, sbyte.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.UInt8: SetUInt8(row, byte.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.Int16: SetInt16(row, short.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.UInt16: SetUInt16(row, ushort.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.Int32: SetInt32(row, int.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.UInt32: SetUInt32(row, uint.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.Int64: SetInt64(row, long.Parse(v, NumberStyles.Integer, inv)); break;
                case DataType.UInt64: SetUInt64(row, ulong.Parse(v, NumberStyles.Integer, inv)); break;
            }
        }

        /// <summary>Appends the cell for the table text <paramref name="text"/> (never empty),
        /// parsed by the column's type. Errors are the platform's format and overflow errors.</summary>
        internal void AddParsed(ReadOnlySpan<char> text)
        {
            var inv = CultureInfo.InvariantCulture;
            // Plain texts take the quick reads; the rest (and every error) the platform's parser.
            switch (Type)
            {
                // "12.50" is read as 1250 / 100 = 12.5; "1e3" fails the quick read and float.Parse
                // gives 1000.
                case DataType.Float: AddFloat(PlainNumbers.TryFloat(text, out float f) ? f : float.Parse(text, NumberStyles.Float, inv)); break;
                case DataType.String: AddString(text.ToString()); break;
                // Any text but "true", in any letter case, loads as false without an error.
                case DataType.Boolean: AddBoolean(text.Equals("true", StringComparison.OrdinalIgnoreCase)); break;
                // The range check makes the cast lossless. "128" fails it, so sbyte.Parse raises
                // the OverflowException that AddCell wraps with line and column.
                case DataType.Int8: AddInt8(PlainNumbers.TrySigned(text, sbyte.MinValue, sbyte.MaxValue, out long i8) ? (sbyte)i8 : sbyte.Parse(text, NumberStyles.Integer, inv)); break;
                // The quick read refuses any '-', so byte.Parse decides: "-0" gives 0, "-1"
                // overflows.
                case DataType.UInt8: AddUInt8(PlainNumbers.TryUnsigned(text, byte.MaxValue, out ulong u8) ? (byte)u8 : byte.Parse(text, NumberStyles.Integer, inv)); break;
                case DataType.Int16: AddInt16(PlainNumbers.TrySigned(text, short.MinValue, short.MaxValue, out long i16) ? (short)i16 : short.Parse(text, NumberStyles.Integer, inv)); break;
                case DataType.UInt16: AddUInt16(PlainNumbers.TryUnsigned(text, ushort.MaxValue, out ulong u16) ? (ushort)u16 : ushort.Parse(text, NumberStyles.Integer, inv)); break;
                case DataType.Int32: AddInt32(PlainNumbers.TrySigned(text, int.MinValue, int.MaxValue, out long i32) ? (int)i32 : int.Parse(text, NumberStyles.Integer, inv)); break;
                case DataType.UInt32: AddUInt32(PlainNumbers.TryUnsigned(text, uint.MaxValue, out ulong u32) ? (uint)u32 : uint.Parse(text, NumberStyles.Integer, inv)); break;
                // long.MinValue takes the slow path, as its magnitude is one above long.MaxValue.
                case DataType.Int64: AddInt64(PlainNumbers.TrySigned(text, long.MinValue, long.MaxValue, out long i64) ? i64 : long.Parse(text, NumberStyles.Integer, inv)); break;
                // Values of 20 digits, such as ulong.MaxValue, exceed the quick read's 19 and go
                // to ulong.Parse.
                case DataType.UInt64: AddUInt64(PlainNumbers.TryUnsigned(text, ulong.MaxValue, out ulong u64) ? u64 : ulong.Parse(text, NumberStyles.Integer, inv)); break;
            }
        }
    }
}
