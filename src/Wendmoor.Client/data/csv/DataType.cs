namespace UtilityTool;

public partial class CSVLoaderEx
{
    /// <summary>The type of a table column, as declared on the table's second line.
    /// The numeric values are what scripts read from <c>Column.Type</c>.</summary>
    public enum DataType
    {
        Unknown = 0,
        Float = 1,
        String = 2,
        Boolean = 3,
        Int8 = 4,
        UInt8 = 5,
        Int16 = 6,
        UInt16 = 7,
        Int32 = 8,
        UInt32 = 9,
        Int64 = 10,
        UInt64 = 11,
    }

    /// <summary>Maps a type name of the types line to its column type, ignoring letter case.
    /// Unknown names give <see cref="DataType.Unknown"/>.</summary>
    public static DataType ParseTypeName(string typeName)
    {
        switch (typeName.ToLowerInvariant())
        {
            case "double":
            case "float32":
            case "float": return DataType.Float;
            case "string": return DataType.String;
            case "bool":
            case "boolean": return DataType.Boolean;
            case "sbyte":
            case "int8":
            case "char": return DataType.Int8;
            case "byte":
            case "uint8":
            case "uchar": return DataType.UInt8;
            case "short":
            case "int16": return DataType.Int16;
            case "ushort":
            case "uint16": return DataType.UInt16;
            case "int":
            case "int32": return DataType.Int32;
            case "uint":
            case "uint32": return DataType.UInt32;
            case "long":
            case "int64": return DataType.Int64;
            case "ulong":
            case "uint64": return DataType.UInt64;
            default: return DataType.Unknown;
        }
    }
}
