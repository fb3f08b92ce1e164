using System.Reflection;

namespace UtilityTool;

/// <summary>Marks a record field that <see cref="CSVLoaderEx.ReadRowData{T}"/> leaves alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializeField : Attribute
{
    public static bool SkipField(FieldInfo field) => field.IsDefined(typeof(NotSerializeField), false);
}
