using Wendmoor.Engine;

namespace UtilityTool;

public partial class CSVLoaderEx
{
    /// <summary>One typed column: its name, its type and one cell per row (null = empty cell).
    /// The typed accessors report a diagnostic assertion when used on a column of another type
    /// and then work on the cell's other value, which reads as that type's default.</summary>
    public sealed partial class Column
    {
        public Column(string name, DataType _type)
        {
            Name = name;
            Type = _type;
        }

        public string Name { get; }
        public DataType Type { get; }
        public List<Data?> datas { get; } = new();

        public int RowCount() => datas.Count;

        public void AddEmpty() => datas.Add(null);

        /// <summary>True when the row is past the end or its cell is empty.</summary>
        public bool IsEmpty(int row) => row >= datas.Count || datas[row] == null;

        public void AddString(string value)
        {
            CheckType(DataType.String, "AddString");
            datas.Add(new Data { StringValue = value });
        }

        /// <summary>The text of the cell, or null for an empty cell.</summary>
        public string? GetString(int row)
        {
            CheckType(DataType.String, "GetString");
            return datas[row]?.StringValue;
        }

        public void SetString(int row, string value)
        {
            CheckType(DataType.String, "SetString");
            Cell(row).StringValue = value;
        }

        public void AddBoolean(bool value)
        {
            CheckType(DataType.Boolean, "AddBoolean");
            datas.Add(new Data { BooleanValue = value });
        }

        public bool GetBoolean(int row)
        {
            CheckType(DataType.Boolean, "GetBoolean");
            var cell = datas[row];
            return cell == null ? (bool)false : cell.BooleanValue;
        }

        public void SetBoolean(int row, bool value)
        {
            CheckType(DataType.Boolean, "SetBoolean");
            Cell(row).BooleanValue = value;
        }

        public void AddFloat(float value)
        {
            CheckType(DataType.Float, "AddFloat");
            datas.Add(new Data { FloatValue = value });
        }

        public float GetFloat(int row)
        {
            CheckType(DataType.Float, "GetFloat");
            var cell = datas[row];
            return cell == null ? (float)0f : cell.FloatValue;
        }

        public void SetFloat(int row, float value)
        {
            CheckType(DataType.Float, "SetFloat");
            Cell(row).FloatValue = value;
        }

        public void AddInt8(sbyte value)
        {
            CheckType(DataType.Int8, "AddInt8");
            datas.Add(new Data { Int8Value = value });
        }

        public sbyte GetInt8(int row)
        {
            CheckType(DataType.Int8, "GetInt8");
            var cell = datas[row];
            return cell == null ? (sbyte)0 : cell.Int8Value;
        }

        public void SetInt8(int row, sbyte value)
        {
            CheckType(DataType.Int8, "SetInt8");
            Cell(row).Int8Value = value;
        }

        public void AddUInt8(byte value)
        {
            CheckType(DataType.UInt8, "AddUInt8");
            datas.Add(new Data { UInt8Value = value });
        }

        public byte GetUInt8(int row)
        {
            CheckType(DataType.UInt8, "GetUInt8");
            var cell = datas[row];
            return cell == null ? (byte)0 : cell.UInt8Value;
        }

        public void SetUInt8(int row, byte value)
        {
            CheckType(DataType.UInt8, "SetUInt8");
            Cell(row).UInt8Value = value;
        }

        public void AddInt16(short value)
        {
            CheckType(DataType.Int16, "AddInt16");
            datas.Add(new Data { Int16Value = value });
        }

        public short GetInt16(int row)
        {
            CheckType(DataType.Int16, "GetInt16");
            var cell = datas[row];
            return cell == null ? (short)0 : cell.Int16Value;
        }

        public void SetInt16(int row, short value)
        {
            CheckType(DataType.Int16, "SetInt16");
            Cell(row).Int16Value = value;
        }

        public void AddUInt16(ushort value)
        {
            CheckType(DataType.UInt16, "AddUInt16");
            datas.Add(new Data { UInt16Value = value });
        }

        public ushort GetUInt16(int row)
        {
            CheckType(DataType.UInt16, "GetUInt16");
            var cell = datas[row];
            return cell == null ? (ushort)0 : cell.UInt16Value;
        }

        public void SetUInt16(int row, ushort value)
        {
            CheckType(DataType.UInt16, "SetUInt16");
            Cell(row).UInt16Value = value;
        }

        public void AddInt32(int value)
        {
            CheckType(DataType.Int32, "AddInt32");
            datas.Add(new Data { Int32Value = value });
        }

        public int GetInt32(int row)
        {
            CheckType(DataType.Int32, "GetInt32");
            var cell = datas[row];
            return cell == null ? (int)0 : cell.Int32Value;
        }

        public void SetInt32(int row, int value)
        {
            CheckType(DataType.Int32, "SetInt32");
            Cell(row).Int32Value = value;
        }

        public void AddUInt32(uint value)
        {
            CheckType(DataType.UInt32, "AddUInt32");
            datas.Add(new Data { UInt32Value = value });
        }

        public uint GetUInt32(int row)
        {
            CheckType(DataType.UInt32, "GetUInt32");
            var cell = datas[row];
            return cell == null ? (uint)0 : cell.UInt32Value;
        }

        public void SetUInt32(int row, uint value)
        {
            CheckType(DataType.UInt32, "SetUInt32");
            Cell(row).UInt32Value = value;
        }

        public void AddInt64(long value)
        {
            CheckType(DataType.Int64, "AddInt64");
            datas.Add(new Data { Int64Value = value });
        }

        public long GetInt64(int row)
        {
            CheckType(DataType.Int64, "GetInt64");
            var cell = datas[row];
            return cell == null ? (long)0 : cell.Int64Value;
        }

        public void SetInt64(int row, long value)
        {
            CheckType(DataType.Int64, "SetInt64");
            Cell(row).Int64Value = value;
        }

        public void AddUInt64(ulong value)
        {
            CheckType(DataType.UInt64, "AddUInt64");
            datas.Add(new Data { UInt64Value = value });
        }

        public ulong GetUInt64(int row)
        {
            CheckType(DataType.UInt64, "GetUInt64");
            var cell = datas[row];
            return cell == null ? (ulong)0 : cell.UInt64Value;
        }

        public void SetUInt64(int row, ulong value)
        {
            CheckType(DataType.UInt64, "SetUInt64");
            Cell(row).UInt64Value = value;
        }

        private void CheckType(DataType wanted, string op)
        {
            if (Type != wanted)
                Debug.Assert(false, "CSVLoaderEx column " + Name + " of type " + Type + " used with " + op);
        }

        /// <summary>The cell at <paramref name="row"/>; an empty cell gets a fresh one so that
        /// a set on it is kept rather than lost.</summary>
        private Data Cell(int row)
        {
            var cell = datas[row];
            if (cell == null)
            {
                cell = new Data();
                datas[row] = cell;
            }
            return cell;
        }
    }
}
