namespace GameLib;

/// <summary>What the data manager needs of its own providers to report and undo a failed load.</summary>
internal interface ITableSource
{
    /// <summary>The table or tables the provider reads, for error lines.</summary>
    string TableNames { get; }

    /// <summary>Empties every record map of the provider.</summary>
    void ClearData();
}
