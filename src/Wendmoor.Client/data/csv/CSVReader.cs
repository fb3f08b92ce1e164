using System.Reflection;

namespace UtilityTool;

/// <summary>Builds a record factory that copies the columns of a loaded table into the public
/// fields of the same name (case-sensitive).</summary>
public static class CSVReader<T> where T : new()
{
    public static CSVFactory<T> Build(CSVLoaderEx loader)
    {
        var factory = new CSVFactory<T>();
        foreach (var field in typeof(T).GetFields())
        {
            if (field.IsStatic) continue;
            var column = loader.GetColumn(field.Name);
            if (column == null) continue;
            factory.Columns.Add(column);
            factory.FieldInfos.Add(field);
        }
        return factory;
    }
}

/// <summary>Turns table rows into records: each recorded field of <see cref="Obj"/> takes its
/// column's value. A column whose type does not fit the field (other than a widening numeric
/// conversion) raises the platform's argument error.</summary>
public sealed class CSVFactory<T> where T : new()
{
    public List<CSVLoaderEx.Column> Columns { get; } = new();
    public List<FieldInfo> FieldInfos { get; } = new();
    public T Obj { get; private set; } = new();

    public T ProcessRow(int row)
    {
        object boxed = Obj!;
        for (int i = 0; i < Columns.Count; i++)
            FieldInfos[i].SetValue(boxed, Columns[i].GetValue(row));
        var record = (T)boxed;
        Obj = new T();
        return record;
    }
}
