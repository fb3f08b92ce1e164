/*
 * Times two CSV readers on one generated text that Setup builds once. The column type names drive
 * everything: they form the table's second line, choose the text of each cell, and pick the list
 * and parser for each column on the CsvHelper side. Both benchmarks parse the whole text again on
 * each call and return the number of data rows, which Setup also uses to check them against each
 * other.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using CsvHelper;
using UtilityTool;

namespace Wendmoor.Bench.Data;

/// <summary>
/// A 10,000-row, 20-column table (names line, types line, then rows of integers, floats, booleans
/// and texts, some quoted with commas and doubled quotes) loaded into typed columns: the table loader
/// against CsvHelper reading the same text, skipping the types line and parsing each field into a
/// typed list per column.
/// </summary>
[MemoryDiagnoser]
public class CsvLoadBench
{
    public const int Rows = 10_000;

    /// <summary>
    /// A name added here needs a matching arm in Cell and NewColumn; without one it falls to their
    /// default arms and becomes a text column.
    /// </summary>
    private static readonly string[] s_types =
    {
        "int32", "string", "float", "bool", "int64", "uint16", "string", "int8", "double", "uint32",
        "string", "int16", "bool", "uint64", "float", "string", "byte", "int", "string", "ulong",
    };

    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The expected count is data rows alone: 10,000, with neither the names line nor the types
        // line included.
        _text = MakeTable(Rows);
        // Both readers must see the same table before they are timed.
        if (TableLoader() != Rows || CsvHelperTyped() != Rows)
            throw new InvalidOperationException("the two readers disagree on the row count");
    }

    public static string MakeTable(int rows)
    {
        var sb = new StringBuilder();
        for (int c = 0; c < s_types.Length; c++) sb.Append(c == 0 ? "" : ",").Append("col").Append(c);
        sb.Append('\n').AppendJoin(',', s_types).Append('\n');
        // The fixed seed makes repeated calls on the same runtime give the same table, as the
        // float cells are drawn in row and column order.
        var random = new Random(20);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < s_types.Length; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(Cell(s_types[c], r, random));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds cell text that stays within its type for the 10,000 rows used here: int8 runs from
    /// -128 to 127, and the largest uint32 is 9,999 * 40,503 = 404,989,497. Each tenth row has
    /// quoted text, so row 10 must be read back as: text, with "quotes" 10. The invariant culture
    /// keeps a decimal comma from splitting a float into two fields.
    /// </summary>
    private static string Cell(string type, int row, Random random) => type switch
    {
        "int32" or "int" => (row * 7 - 3000).ToString(CultureInfo.InvariantCulture),
        "int64" => (row * 1_000_003L).ToString(CultureInfo.InvariantCulture),
        "uint16" => (row % 65536).ToString(CultureInfo.InvariantCulture),
        "int8" => (row % 256 - 128).ToString(CultureInfo.InvariantCulture),
        "byte" => (row % 256).ToString(CultureInfo.InvariantCulture),
        "uint32" => ((uint)row * 40503u).ToString(CultureInfo.InvariantCulture),
        "int16" => (row % 30000 - 15000).ToString(CultureInfo.InvariantCulture),
        "uint64" or "ulong" => ((ulong)row * 9_000_000_000UL).ToString(CultureInfo.InvariantCulture),
        "float" or "double" => (random.NextDouble() * 1000).ToString("0.###", CultureInfo.InvariantCulture),
        "bool" => row % 3 == 0 ? "true" : "FALSE",
        _ => row % 10 == 0 ? "\"text, with \"\"quotes\"\" " + row + "\"" : "name_" + row,
    };

    [Benchmark(Baseline = true)]
    public int TableLoader()
    {
        var loader = new CSVLoaderEx();
        loader.Load(_text);
        return loader.RowCount();
    }

    [Benchmark]
    public int CsvHelperTyped()
    {
        var columns = new System.Collections.IList[s_types.Length];
        for (int c = 0; c < columns.Length; c++) columns[c] = NewColumn(s_types[c]);
        // HasHeader takes the names line, which leaves the types line as the first record to skip.
        using var csv = CsvReader.FromText(_text, new CsvReaderOptions { Separator = ',', HasHeader = true });
        csv.Read(); // the types line
        int rows = 0;
        while (csv.Read())
        {
            for (int c = 0; c < s_types.Length; c++) Add(columns[c], csv, c);
            rows++;
        }
        return rows;
    }

    /// <summary>
    /// Lists start at full capacity, so growing and copying them adds nothing to the measured time
    /// or memory. Float and double share one list type, so Add has no double case.
    /// </summary>
    private static System.Collections.IList NewColumn(string type) => type switch
    {
        "int32" or "int" => new List<int>(Rows),
        "int64" => new List<long>(Rows),
        "uint16" => new List<ushort>(Rows),
        "int8" => new List<sbyte>(Rows),
        "byte" => new List<byte>(Rows),
        "uint32" => new List<uint>(Rows),
        "int16" => new List<short>(Rows),
        "uint64" or "ulong" => new List<ulong>(Rows),
        "float" or "double" => new List<float>(Rows),
        "bool" => new List<bool>(Rows),
        _ => new List<string>(Rows),
    };

    /// <summary>
    /// Matching on the list's real type lets each value go in through the typed Add, without the
    /// boxing that IList.Add would cause. A list type with no case here would stay empty without an
    /// error.
    /// </summary>
    private static void Add(System.Collections.IList column, CsvReader csv, int c)
    {
        switch (column)
        {
            case List<int> l: l.Add(csv.Parse<int>(c)); break;
            case List<long> l: l.Add(csv.Parse<long>(c)); break;
            case List<ushort> l: l.Add(csv.Parse<ushort>(c)); break;
            case List<sbyte> l: l.Add(csv.Parse<sbyte>(c)); break;
            case List<byte> l: l.Add(csv.Parse<byte>(c)); break;
            case List<uint> l: l.Add(csv.Parse<uint>(c)); break;
            case List<short> l: l.Add(csv.Parse<short>(c)); break;
            case List<ulong> l: l.Add(csv.Parse<ulong>(c)); break;
            case List<float> l: l.Add(csv.Parse<float>(c)); break;
            // The table mixes "true" and "FALSE", so case is ignored; text other than "true"
            // counts as false.
            case List<bool> l: l.Add(csv.GetString(c).Equals("true", StringComparison.OrdinalIgnoreCase)); break;
            case List<string> l: l.Add(csv.GetString(c)); break;
        }
    }
}
