namespace Vorn;

/// <summary>The message type of an RPC argument that is an object or a map; <see cref="Node"/> is
/// resolved by the RPC layer on first use.</summary>
public sealed class KwObjectInfo
{
    public string Name = "";
    public KwProtocolMessageNode? Node;
}

/// <summary>One RPC method: its index on the wire and its argument descriptor.</summary>
public sealed class KwRPCMethod
{
    public const char BaseOfFieldType = '0';

    /// <summary>Argument kind flags, added to <see cref="BaseOfFieldType"/> in <see cref="FieldTypes"/>.</summary>
    public static class FieldType
    {
        public const int Normal = 0;
        public const int IsPartial = 1;
        public const int Array = 2;
        public const int Map = 4;
        public const int MapToObject = 8;
        public const int Zipped = 16;
        public const int MapToArray = 32;
    }

    public string Name = "";
    /// <summary>One type letter per argument.</summary>
    public string Fields = "";
    /// <summary>One flag character per argument.</summary>
    public string FieldTypes = "";
    public uint ProtocolId;
    public readonly List<KwObjectInfo> ObjectInfos = new();
}

/// <summary>An RPC service: its methods by index and by name.</summary>
public sealed class KwRPCDefine
{
    public string Name = "";
    public string ShortName = "";
    public int Version;
    public readonly SortedDictionary<uint, KwRPCMethod> Methods = new();
    public readonly Dictionary<string, KwRPCMethod> Name2Methods = new();

    public void AddMethod(KwRPCMethod method)
    {
        if (Methods.ContainsKey(method.ProtocolId)) throw CodecAsserts.Failed("duplicate RPC method index " + method.ProtocolId + " in " + Name);
        if (Name2Methods.ContainsKey(method.Name)) throw CodecAsserts.Failed("duplicate RPC method name " + method.Name + " in " + Name);
        Methods.Add(method.ProtocolId, method);
        Name2Methods.Add(method.Name, method);
    }
}
