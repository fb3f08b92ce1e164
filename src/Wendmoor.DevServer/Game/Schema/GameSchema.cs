namespace Wendmoor.DevServer.Game;

/// <summary>A message type of the schema with its fields by name and by number.</summary>
public sealed class SchemaMessageType
{
    public SchemaMessageType(string fullName) => FullName = fullName;

    public string FullName { get; }
    public List<SchemaMessageField> Fields { get; } = new();
    public Dictionary<int, SchemaMessageField> ByNumber { get; } = new();
    public Dictionary<string, SchemaMessageField> ByName { get; } = new(StringComparer.Ordinal);
}

/// <summary>One field; <see cref="Kind"/> is the value kind (the key kind of a map).</summary>
public sealed class SchemaMessageField
{
    public string Name = "";
    public int Number;
    public bool Repeated;
    public bool IsGroup;
    public string? OneOf;
    public ValueKind Kind;
    public SchemaMessageType? Message;
    public bool IsMap;
    public ValueKind MapValueKind;
    public SchemaMessageType? MapValueMessage;
}

/// <summary>One RPC argument: kind, array and map flags, and the message type of objects and
/// message map values.</summary>
public sealed class RpcArgument
{
    public ValueKind Kind;
    public bool IsArray;
    public bool IsMap;
    public bool IsPartial;
    public ValueKind MapValueKind;
    public SchemaMessageType? Message;

    /// <summary>Same wire shape as <paramref name="other"/> (what an echo needs).</summary>
    public bool SameShape(RpcArgument other) => Kind == other.Kind && IsArray == other.IsArray && IsMap == other.IsMap
        && MapValueKind == other.MapValueKind && Message == other.Message;
}

public sealed class RpcMethodInfo
{
    public uint Index;
    public string Name = "";
    public List<RpcArgument> Arguments { get; } = new();
}

public sealed class RpcServiceInfo
{
    public string Name = "";
    public int Version;
    public SortedDictionary<uint, RpcMethodInfo> Methods { get; } = new();
    public Dictionary<string, RpcMethodInfo> ByName { get; } = new(StringComparer.Ordinal);

    public RpcMethodInfo? TryMethod(string name) => ByName.TryGetValue(name, out var m) ? m : null;

    public RpcMethodInfo Method(string name) =>
        ByName.TryGetValue(name, out var m) ? m : throw new InvalidDataException("service " + Name + " has no method " + name);
}

/// <summary>The game's message types and RPC services, read from the same schema blob the client loads.</summary>
public sealed class GameSchema
{
    public Dictionary<string, SchemaMessageType> Messages { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Enums { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, RpcServiceInfo> Services { get; } = new(StringComparer.Ordinal);

    public RpcServiceInfo Service(string name) =>
        Services.TryGetValue(name, out var s) ? s : throw new InvalidDataException("the schema has no service " + name);

    public static GameSchema FromBlob(string base64) => SchemaBlobReader.Read(base64);
}
