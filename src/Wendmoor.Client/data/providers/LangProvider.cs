using System.Text;
using UtilityTool;

namespace GameLib;

/// <summary>The two localisation tables: global settings ("LangGlobal", by id) and the text UI
/// package of each language ("LangUIMap.csv" under the table root, by language). Both are read in
/// <see cref="Process"/>, so they see every redirection set up before them.</summary>
public class LangProvider : IBaseProvider, ITableSource
{
    public const string GlobalTable = "LangGlobal";
    public const string UIMapFile = "LangUIMap.csv";

    public Dictionary<string, LangGlobalData> langGlobalMap { get; } = new();
    public Dictionary<string, LangUIMap> langUIMap { get; } = new();

    string ITableSource.TableNames => GlobalTable + ", " + UIMapFile;

    void ITableSource.ClearData()
    {
        langGlobalMap.Clear();
        langUIMap.Clear();
    }

    public void Setup()
    {
    }

    public void Process()
    {
        langGlobalMap.Clear();
        langUIMap.Clear();
        foreach (var row in ReadRows<LangGlobalData>(GlobalTable, DataManager.ReadCsvText(GlobalTable)))
            langGlobalMap.Add(row.id, row);
        string path = "/../" + GameConfig.GetCsvRoot() + "/" + UIMapFile;
        foreach (var row in ReadRows<LangUIMap>(UIMapFile, DataManager.ReadAllText(path, Encoding.UTF8)))
            langUIMap.Add(row.lang, row);
    }

    /// <summary>The global setting <paramref name="id"/>, or null.</summary>
    public string? GetGlobalValue(string id) =>
        id != null && langGlobalMap.TryGetValue(id, out var row) ? row.strvalue : null;

    /// <summary>The text UI package row of <paramref name="lang"/>, or null.</summary>
    public LangUIMap? GetUIMap(string lang) =>
        lang != null && langUIMap.TryGetValue(lang, out var row) ? row : null;

    private static List<T> ReadRows<T>(string name, string? text) where T : new()
    {
        if (text == null) throw new ArgumentNullException(nameof(text), "table " + name + " was not found");
        var loader = new CSVLoaderEx();
        if (!loader.Load(text))
            Wendmoor.Engine.Debug.LogError("DataManager " + name + ": the table's header lines are malformed");
        var factory = CSVReader<T>.Build(loader);
        int rows = loader.RowCount();
        var list = new List<T>(rows);
        for (int row = 0; row < rows; row++) list.Add(factory.ProcessRow(row));
        return list;
    }
}
