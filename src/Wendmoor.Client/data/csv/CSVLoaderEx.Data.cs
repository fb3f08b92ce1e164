namespace UtilityTool;

public partial class CSVLoaderEx
{
    /// <summary>One table cell. Only the property of the column's type is meaningful; reading
    /// another type's property gives that type's default. Numbers share one 64-bit slot, so a
    /// cell costs one small object whatever its type.</summary>
    public sealed class Data
    {
        private string? _string;
        private long _bits;
        private DataType _kind;

        public string? StringValue
        {
            get => _kind == DataType.String ? _string : null;
            set { _string = value; _kind = DataType.String; }
        }

        public sbyte Int8Value { get => _kind == DataType.Int8 ? (sbyte)_bits : (sbyte)0; set => Set(DataType.Int8, value); }
        public byte UInt8Value { get => _kind == DataType.UInt8 ? (byte)_bits : (byte)0; set => Set(DataType.UInt8, value); }
        public short Int16Value { get => _kind == DataType.Int16 ? (short)_bits : (short)0; set => Set(DataType.Int16, value); }
        public ushort UInt16Value { get => _kind == DataType.UInt16 ? (ushort)_bits : (ushort)0; set => Set(DataType.UInt16, value); }
        public int Int32Value { get => _kind == DataType.Int32 ? (int)_bits : 0; set => Set(DataType.Int32, value); }
        public uint UInt32Value { get => _kind == DataType.UInt32 ? (uint)_bits : 0u; set => Set(DataType.UInt32, value); }
        public long Int64Value { get => _kind == DataType.Int64 ? _bits : 0L; set => Set(DataType.Int64, value); }
        public ulong UInt64Value { get => _kind == DataType.UInt64 ? (ulong)_bits : 0UL; set => Set(DataType.UInt64, unchecked((long)value)); }
        public bool BooleanValue { get => _kind == DataType.Boolean && _bits != 0; set => Set(DataType.Boolean, value ? 1 : 0); }

        public float FloatValue
        {
            get => _kind == DataType.Float ? BitConverter.Int32BitsToSingle((int)_bits) : 0f;
            set => Set(DataType.Float, BitConverter.SingleToInt32Bits(value));
        }

        /// <summary>A free 64-bit value; the loader never fills it.</summary>
        public long LongValue { get; set; }

        /// <summary>The kind of value the cell holds and its 64-bit slot, for the column's storage.</summary>
        internal DataType Kind => _kind;

        internal long RawBits => _bits;

        /// <summary>Holds a value of <paramref name="kind"/> (a text keeps its string: only the kind
        /// says which of the two is read).</summary>
        internal void SetRaw(DataType kind, long bits)
        {
            _bits = bits;
            _kind = kind;
        }

        private void Set(DataType kind, long bits)
        {
            _bits = bits;
            _kind = kind;
        }
    }
}
