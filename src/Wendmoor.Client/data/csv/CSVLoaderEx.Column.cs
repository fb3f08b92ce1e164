/*
 * Stores one table column's cells and converts them between typed values and a shared 64-bit form.
 * Numeric and boolean accessors all funnel into AddBits, TryBits and SetBits, while the string
 * accessors handle text themselves; each path first looks at _list to learn which storage is live.
 * A row's number is simply the order in which it was added, so a blank cell needs AddEmpty to keep
 * later rows in place, and gets and sets work only on rows that already exist. The move from
 * arrays to list happens in MakeList and is never undone.
 */
using Wendmoor.Engine;

namespace UtilityTool;

public partial class CSVLoaderEx
{
    /// <summary>One typed column: its name, its type and one cell per row (empty cells read as the
    /// type's default). The typed accessors report a diagnostic assertion when used on a column of
    /// another type and then work on the cell's other value, which reads as that type's default.
    /// Cells are kept in plain arrays (a kind, a 64-bit value and, for texts, a string per row) until
    /// someone reads <see cref="datas"/>, the list of cell objects scripts know: that read makes the
    /// list once, and from then on the column works on the list, so changes through either view are
    /// seen by the other.</summary>
    public sealed partial class Column
    {
        /// <summary>
        /// Stands in _kinds where a DataType value would, so it must differ from all of them after
        /// the cast to sbyte.
        /// </summary>
        private const sbyte EmptyCell = -1;

        /// <summary>
        /// Doubles as the mode switch: while null, the arrays and _count hold the cells; once set,
        /// only the list counts.
        /// </summary>
        private List<Data?>? _list;
        /// <summary>
        /// Rows in use in the arrays, which are usually longer. It drops to 0 when the list takes
        /// over, so it is no row count after that.
        /// </summary>
        private int _count;
        /// <summary>
        /// Grown together with _bits, so the two have equal lengths and one capacity test covers
        /// both.
        /// </summary>
        private sbyte[] _kinds = Array.Empty<sbyte>();
        private long[] _bits = Array.Empty<long>();
        /// <summary>
        /// Stays empty in a column that never receives text, so it can be shorter than _kinds;
        /// check its length before indexing by row.
        /// </summary>
        private string?[] _strings = Array.Empty<string?>();

        public Column(string name, DataType _type)
        {
            Name = name;
            Type = _type;
        }

        public string Name { get; }
        public DataType Type { get; }

        /// <summary>The cells as objects (null = empty cell), made on first read.</summary>
        public List<Data?> datas => _list ??= MakeList();

        /// <summary>
        /// The list is asked first because scripts may add or remove cells in it directly, and
        /// _count is 0 by then.
        /// </summary>
        public int RowCount() => _list?.Count ?? _count;

        /// <summary>Room for <paramref name="rows"/> cells, so a big table never regrows its storage.</summary>
        internal void Reserve(int rows)
        {
            // A capacity below the list's count would throw, and a smaller request must not shrink
            // it, hence the maximum.
            if (_list != null) { _list.Capacity = Math.Max(_list.Capacity, rows); return; }
            if (rows > _kinds.Length) Grow(rows);
        }

        public void AddEmpty()
        {
            if (_list != null) _list.Add(null);
            else Append(EmptyCell, 0, null);
        }

        /// <summary>True when the row is past the end or its cell is empty.</summary>
        public bool IsEmpty(int row) => _list != null
            ? row >= _list.Count || _list[row] == null
            : row >= _count || _kinds[row] == EmptyCell;

        /// <summary>
        /// A null value still makes a cell of kind String: in array storage IsEmpty is then false
        /// although GetString returns null, unlike a cell made by AddEmpty.
        /// </summary>
        public void AddString(string value)
        {
            CheckType(DataType.String, "AddString");
            if (_list != null) _list.Add(new Data { StringValue = value });
            else Append((sbyte)DataType.String, 0, value);
        }

        /// <summary>The text of the cell, or null for an empty cell.</summary>
        public string? GetString(int row)
        {
            CheckType(DataType.String, "GetString");
            if (_list != null) return _list[row]?.StringValue;
            // Needed because the arrays have spare slots past _count; the list branch gets the
            // same kind of exception from its own indexer.
            CheckRow(row);
            return _kinds[row] == (sbyte)DataType.String ? _strings[row] : null;
        }

        public void SetString(int row, string value)
        {
            CheckType(DataType.String, "SetString");
            if (_list != null)
            {
                Cell(row).StringValue = value;
                return;
            }
            CheckRow(row);
            // In a column of another type no text array may exist yet, so it is brought to full
            // length before the write.
            if (_strings.Length < _kinds.Length) Array.Resize(ref _strings, _kinds.Length);
            _kinds[row] = (sbyte)DataType.String;
            _strings[row] = value;
        }

        public void AddBoolean(bool value)
        {
            CheckType(DataType.Boolean, "AddBoolean");
            AddBits(DataType.Boolean, value ? 1L : 0L);
        }

        public bool GetBoolean(int row)
        {
            CheckType(DataType.Boolean, "GetBoolean");
            return TryBits(row, DataType.Boolean, out long b) ? b != 0 : false;
        }

        public void SetBoolean(int row, bool value)
        {
            CheckType(DataType.Boolean, "SetBoolean");
            SetBits(row, DataType.Boolean, value ? 1L : 0L);
        }

        public void AddFloat(float value)
        {
            CheckType(DataType.Float, "AddFloat");
            // Keeps the exact bit pattern instead of converting the number: 1f is stored as
            // 1065353216, and GetFloat turns the low 32 bits back into 1f.
            AddBits(DataType.Float, BitConverter.SingleToInt32Bits(value));
        }

        public float GetFloat(int row)
        {
            CheckType(DataType.Float, "GetFloat");
            return TryBits(row, DataType.Float, out long b) ? BitConverter.Int32BitsToSingle((int)b) : 0f;
        }

        public void SetFloat(int row, float value)
        {
            CheckType(DataType.Float, "SetFloat");
            SetBits(row, DataType.Float, BitConverter.SingleToInt32Bits(value));
        }

        public void AddInt8(sbyte value)
        {
            CheckType(DataType.Int8, "AddInt8");
            AddBits(DataType.Int8, value);
        }

        public sbyte GetInt8(int row)
        {
            CheckType(DataType.Int8, "GetInt8");
            // The narrowing cast loses nothing, since the matching kind shows the value was
            // widened from an sbyte: -5 is stored as -5L and comes back as -5. The other integer
            // getters rely on the same rule.
            return TryBits(row, DataType.Int8, out long b) ? (sbyte)b : (sbyte)0;
        }

        public void SetInt8(int row, sbyte value)
        {
            CheckType(DataType.Int8, "SetInt8");
            SetBits(row, DataType.Int8, value);
        }

        public void AddUInt8(byte value)
        {
            CheckType(DataType.UInt8, "AddUInt8");
            AddBits(DataType.UInt8, value);
        }

        public byte GetUInt8(int row)
        {
            CheckType(DataType.UInt8, "GetUInt8");
            return TryBits(row, DataType.UInt8, out long b) ? (byte)b : (byte)0;
        }

        public void SetUInt8(int row, byte value)
        {
            CheckType(DataType.UInt8, "SetUInt8");
            SetBits(row, DataType.UInt8, value);
        }

        public void AddInt16(short value)
        {
            CheckType(DataType.Int16, "AddInt16");
            AddBits(DataType.Int16, value);
        }

        public short GetInt16(int row)
        {
            CheckType(DataType.Int16, "GetInt16");
            return TryBits(row, DataType.Int16, out long b) ? (short)b : (short)0;
        }

        public void SetInt16(int row, short value)
        {
            CheckType(DataType.Int16, "SetInt16");
            SetBits(row, DataType.Int16, value);
        }

        public void AddUInt16(ushort value)
        {
            CheckType(DataType.UInt16, "AddUInt16");
            AddBits(DataType.UInt16, value);
        }

        public ushort GetUInt16(int row)
        {
            CheckType(DataType.UInt16, "GetUInt16");
            return TryBits(row, DataType.UInt16, out long b) ? (ushort)b : (ushort)0;
        }

        public void SetUInt16(int row, ushort value)
        {
            CheckType(DataType.UInt16, "SetUInt16");
            SetBits(row, DataType.UInt16, value);
        }

        public void AddInt32(int value)
        {
            CheckType(DataType.Int32, "AddInt32");
            AddBits(DataType.Int32, value);
        }

        public int GetInt32(int row)
        {
            CheckType(DataType.Int32, "GetInt32");
            return TryBits(row, DataType.Int32, out long b) ? (int)b : 0;
        }

        public void SetInt32(int row, int value)
        {
            CheckType(DataType.Int32, "SetInt32");
            SetBits(row, DataType.Int32, value);
        }

        public void AddUInt32(uint value)
        {
            CheckType(DataType.UInt32, "AddUInt32");
            AddBits(DataType.UInt32, value);
        }

        public uint GetUInt32(int row)
        {
            CheckType(DataType.UInt32, "GetUInt32");
            return TryBits(row, DataType.UInt32, out long b) ? (uint)b : 0u;
        }

        public void SetUInt32(int row, uint value)
        {
            CheckType(DataType.UInt32, "SetUInt32");
            SetBits(row, DataType.UInt32, value);
        }

        public void AddInt64(long value)
        {
            CheckType(DataType.Int64, "AddInt64");
            AddBits(DataType.Int64, value);
        }

        public long GetInt64(int row)
        {
            CheckType(DataType.Int64, "GetInt64");
            return TryBits(row, DataType.Int64, out long b) ? b : 0L;
        }

        public void SetInt64(int row, long value)
        {
            CheckType(DataType.Int64, "SetInt64");
            SetBits(row, DataType.Int64, value);
        }

        public void AddUInt64(ulong value)
        {
            CheckType(DataType.UInt64, "AddUInt64");
            // Values above long.MaxValue wrap to negative numbers and wrap back on reading:
            // ulong.MaxValue is stored as -1.
            AddBits(DataType.UInt64, unchecked((long)value));
        }

        public ulong GetUInt64(int row)
        {
            CheckType(DataType.UInt64, "GetUInt64");
            return TryBits(row, DataType.UInt64, out long b) ? unchecked((ulong)b) : 0UL;
        }

        public void SetUInt64(int row, ulong value)
        {
            CheckType(DataType.UInt64, "SetUInt64");
            SetBits(row, DataType.UInt64, unchecked((long)value));
        }

        /// <summary>
        /// Only reports the mismatch and does not stop the call. The accessor goes on with its own
        /// kind, not the column's: AddInt32 on a Float column stores an Int32 cell, which GetFloat
        /// then reads as 0f.
        /// </summary>
        private void CheckType(DataType wanted, string op)
        {
            if (Type != wanted)
                Debug.Assert(false, "CSVLoaderEx column " + Name + " of type " + Type + " used with " + op);
        }

        private void CheckRow(int row)
        {
            // The unsigned cast covers negative rows in the same comparison, as -1 becomes
            // 4294967295. Only valid for array storage, where _count is current.
            if ((uint)row >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(row), row, "no such row");
        }

        private void AddBits(DataType kind, long bits)
        {
            if (_list != null)
            {
                var cell = new Data();
                cell.SetRaw(kind, bits);
                _list.Add(cell);
            }
            else
            {
                Append((sbyte)kind, bits, null);
            }
        }

        /// <summary>The cell's value when it holds one of <paramref name="kind"/>.</summary>
        private bool TryBits(int row, DataType kind, out long bits)
        {
            if (_list != null)
            {
                var cell = _list[row];
                bits = cell?.RawBits ?? 0;
                return cell != null && cell.Kind == kind;
            }
            CheckRow(row);
            bits = _bits[row];
            return _kinds[row] == (sbyte)kind;
        }

        /// <summary>
        /// Overwrites the kind as well as the value, so setting an empty cell makes it non-empty.
        /// Any text already in the row's slot stays there.
        /// </summary>
        private void SetBits(int row, DataType kind, long bits)
        {
            if (_list != null)
            {
                Cell(row).SetRaw(kind, bits);
                return;
            }
            CheckRow(row);
            _kinds[row] = (sbyte)kind;
            _bits[row] = bits;
        }

        private void Append(sbyte kind, long bits, string? text)
        {
            // Doubling keeps repeated adds cheap: without Reserve the capacity goes 0, 4, 8, 16.
            // After Reserve(100) the first growth comes with the 101st cell.
            if (_count == _kinds.Length) Grow(Math.Max(4, _count * 2));
            _kinds[_count] = kind;
            _bits[_count] = bits;
            // Numeric and empty cells skip this, so they never cause a text array to be allocated.
            // Rows are not removed in array storage, so the skipped slot is still null.
            if (text != null)
            {
                if (_strings.Length < _kinds.Length) Array.Resize(ref _strings, _kinds.Length);
                _strings[_count] = text;
            }
            _count++;
        }

        private void Grow(int size)
        {
            Array.Resize(ref _kinds, size);
            Array.Resize(ref _bits, size);
            // A String column grows its texts in step from the start; another column does so only
            // once it has received some text.
            if (Type == DataType.String || _strings.Length > 0) Array.Resize(ref _strings, size);
        }

        private List<Data?> MakeList()
        {
            // Takes over the arrays' full capacity, so room set aside by Reserve is not lost in
            // the switch.
            var list = new List<Data?>(Math.Max(_count, _kinds.Length));
            for (int i = 0; i < _count; i++)
            {
                sbyte kind = _kinds[i];
                if (kind == EmptyCell)
                {
                    list.Add(null);
                    continue;
                }
                var cell = new Data();
                // Text is copied whenever the slot has some, even if SetBits has since changed the
                // kind; SetRaw then passes on the recorded kind and bits.
                if (i < _strings.Length && _strings[i] != null) cell.StringValue = _strings[i];
                cell.SetRaw((DataType)kind, _bits[i]);
                list.Add(cell);
            }
            // The arrays are dropped only after every cell has been copied, so an exception during
            // the loop leaves the column in working array storage. From here the returned list,
            // which datas assigns to _list, is the sole holder of the cells.
            _kinds = Array.Empty<sbyte>();
            _bits = Array.Empty<long>();
            _strings = Array.Empty<string?>();
            _count = 0;
            return list;
        }

        /// <summary>The cell at <paramref name="row"/>; an empty cell gets a fresh one so that
        /// a set on it is kept rather than lost.</summary>
        private Data Cell(int row)
        {
            // Callers must have checked that _list is set. The row must already exist, as the
            // indexer throws rather than extending the list.
            var cell = _list![row];
            if (cell == null)
            {
                cell = new Data();
                _list[row] = cell;
            }
            return cell;
        }
    }
}
