using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>A provider that reads one table into records keyed by one of their fields. The record's
/// public fields are filled from the columns of the same name; a field without a column keeps its
/// default.</summary>
public abstract class TableProvider<TKey, TRecord> : IBaseProvider, ITableSource
    where TKey : notnull
    where TRecord : new()
{
    public Dictionary<TKey, TRecord> Data { get; } = new();

    /// <summary>The name of the table this provider reads (before any review-mode redirection).</summary>
    public abstract string TableName { get; }

    protected abstract TKey KeyOf(TRecord record);

    string ITableSource.TableNames => TableName;

    void ITableSource.ClearData() => Data.Clear();

    /// <summary>Reloads <see cref="Data"/> from the table. A missing local table, a cell that does not
    /// convert, a field that cannot take its column or a repeated key raises; the caller logs it.</summary>
    public virtual void Setup()
    {
        Data.Clear();
        string? text = DataManager.ReadCsvText(TableName);
        var loader = new CSVLoaderEx();
        if (text == null)
            throw new ArgumentNullException(nameof(text), "table " + TableName + " was not found");
        if (!loader.Load(text))
            Debug.LogError("DataManager " + TableName + ": the table's header lines are malformed");
        Data.Clear();
        var factory = CSVReader<TRecord>.Build(loader);
        int rows = loader.RowCount();
        for (int row = 0; row < rows; row++)
        {
            var record = factory.ProcessRow(row);
            Data.Add(KeyOf(record), record);
        }
    }

    public virtual void Process()
    {
    }
}
