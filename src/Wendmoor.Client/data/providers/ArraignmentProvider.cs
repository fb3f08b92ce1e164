namespace GameLib;

/// <summary>The review-mode redirections of table names. The table is read only in review mode
/// (the boot component's <c>IsArraignment</c> flag, handed down as <see cref="ReviewMode"/>);
/// otherwise <see cref="Setup"/> leaves the data as it is.</summary>
public class ArraignmentProvider : TableProvider<string, Arraignment>
{
    internal static readonly Func<bool> NotReviewing = static () => false;

    /// <summary>Whether the game runs in review mode; the boot component sets it.</summary>
    internal static Func<bool> ReviewMode { get; set; } = NotReviewing;

    internal static void ResetProcessState() => ReviewMode = NotReviewing;

    public override string TableName => GameConfig.GetStringValue("ArraignmentCsv", "Arraignment") ?? "Arraignment";

    protected override string KeyOf(Arraignment record) => record.csvName;

    public override void Setup()
    {
        if (!ReviewMode()) return;
        base.Setup();
    }

    /// <summary>The table to read in place of <paramref name="name"/>, or the name itself.</summary>
    public string GetArraignmentCsvName(string name) =>
        Data.TryGetValue(name, out var row) && row.ArraignmentName != null ? row.ArraignmentName : name;
}
