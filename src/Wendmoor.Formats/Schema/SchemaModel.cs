namespace Wendmoor.Formats.Schema;

/// <summary>A parsed schema source: message and enum types and RPC services.</summary>
public sealed class SchemaDocument
{
    public List<SchemaType> Types { get; } = new();
    public List<SchemaService> Services { get; } = new();
}

/// <summary>A message or enum type under its full dotted name.</summary>
public sealed class SchemaType
{
    public string FullName = "";
    public bool IsEnum;
    public List<SchemaField> Fields { get; } = new();
    /// <summary>Enum value names and numbers (documentation only: the blob does not carry them).</summary>
    public List<(string Name, int Number)> EnumValues { get; } = new();
    public int Line;
}

/// <summary>A message field, or the entry of a oneof group itself (<see cref="IsOneOf"/>).</summary>
public sealed class SchemaField
{
    public string Name = "";
    /// <summary>Scalar name or resolved full type name; the key type of a map; null for a group.</summary>
    public string? Type;
    public string? MapTo;
    public int Order;
    public bool Repeated;
    public string? OneOf;
    public bool IsOneOf;
    public int Line;
}

/// <summary>An RPC service with its methods.</summary>
public sealed class SchemaService
{
    public string Name = "";
    public int Version;
    public List<SchemaMethod> Methods { get; } = new();
    public int Line;
}

/// <summary>An RPC method: index, name and the argument descriptor in blob form.</summary>
public sealed class SchemaMethod
{
    public uint Index;
    public string Name = "";
    /// <summary>One type letter per argument.</summary>
    public string Descriptor = "";
    /// <summary>One flag character per argument ('0' plus the flag bits).</summary>
    public string FlagChars = "";
    /// <summary>Object infos: message names of object arguments and value types of map arguments.</summary>
    public List<string> Extensions { get; } = new();
    public List<SchemaArgument> Arguments { get; } = new();
    public int Line;
}

/// <summary>One argument as written in the source.</summary>
public sealed class SchemaArgument
{
    public string Name = "";
    public string Type = "";
    public string? MapValue;
    public bool Repeated;
    public bool Partial;
    public bool Zipped;
}

/// <summary>A syntax or meaning error in a schema source, with its place.</summary>
public sealed class SchemaException : Exception
{
    public SchemaException(string source, int line, string message) : base(source + ":" + line + ": " + message)
    {
        Line = line;
    }

    public int Line { get; }
}
