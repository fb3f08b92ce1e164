/*
 * Holds one schema as a registry that turns a message or type name into the node or codec that
 * converts between Lua tables and wire bytes. Nodes enter through AddNode, then Build lets each
 * message node complete its fields against the registry; after that Encode and Decode look a
 * message up by name and hand the Lua stack to its node. The codec and type tables are static and
 * shared by all instances, while nodes and RPC descriptors belong to one instance.
 * InitCoreProtocol follows the same steps for the built-in schema.
 */
using System.Text.RegularExpressions;

namespace Vorn;

/// <summary>
/// The schema registry: message and enum nodes by full name, one codec per field, and the RPC
/// service descriptors, loaded at run time from a schema blob (Base64 text of one "KwProtocol"
/// message of the built-in core schema). The script binding is in KwProtocol.Lua.cs, the loading
/// of a blob in KwProtocol.Load.cs.
/// </summary>
public sealed partial class KwProtocol
{
    [Wendmoor.NoReset("constant table")]
    public static readonly Dictionary<string, IKwProtocolFieldCodec> map_codec = BuildCodecTable();
    [Wendmoor.NoReset("constant table")]
    public static readonly Dictionary<string, KwProtocolFieldType> string2type = BuildTypeTable();
    public static KwProtocol? CoreProtocol { get; private set; }

    internal static void ResetProcessState() => CoreProtocol = null;
    [Wendmoor.NoReset("reads nothing: an input with no bytes has no position to move")]
    public static readonly KwSimpleReader EmptyInput = new(Array.Empty<byte>());

    internal readonly OrderedDictionary<string, KwProtocolNode> m_Nodes = new();
    internal readonly OrderedDictionary<string, KwRPCDefine> m_RPCs = new();
    /// <summary>Message nodes in the order they were added (closures carry an index into it).</summary>
    internal readonly List<KwProtocolMessageNode> m_MessageList = new();

    [Wendmoor.NoReset("a regular expression holds no state")]
    private static readonly Regex s_ShortName = new(@"DProto.(\w+)Protocol", RegexOptions.CultureInvariant);

    private static Dictionary<string, KwProtocolFieldType> BuildTypeTable() => new()
    {
        ["double"] = KwProtocolFieldType.Double, ["float"] = KwProtocolFieldType.Float,
        ["int32"] = KwProtocolFieldType.Int32, ["int64"] = KwProtocolFieldType.Int64,
        ["uint32"] = KwProtocolFieldType.Uint32, ["uint64"] = KwProtocolFieldType.UInt64,
        ["sint32"] = KwProtocolFieldType.SInt32, ["sint64"] = KwProtocolFieldType.SInt64,
        ["fixed32"] = KwProtocolFieldType.Fixed32, ["fixed64"] = KwProtocolFieldType.Fixed64,
        ["sfixed32"] = KwProtocolFieldType.SFixed32, ["sfixed64"] = KwProtocolFieldType.SFixed64,
        ["enum"] = KwProtocolFieldType.Enum, ["bool"] = KwProtocolFieldType.Bool,
        ["string"] = KwProtocolFieldType.String, ["bytes"] = KwProtocolFieldType.Bytes,
    };

    private static Dictionary<string, IKwProtocolFieldCodec> BuildCodecTable()
    {
        var table = new Dictionary<string, IKwProtocolFieldCodec>();
        // The position of a name decides the number its codec gets: "double" at index 0 gets 1,
        // "int32" at index 2 gets 3, "bool" at index 13 gets 14. Inserting or reordering names
        // would shift these numbers.
        string[] scalars = { "double", "float", "int32", "int64", "uint32", "uint64", "sint32", "sint64",
            "fixed32", "fixed64", "sfixed32", "sfixed64", "enum", "bool" };
        for (int i = 0; i < scalars.Length; i++) table[scalars[i]] = new KwCommonFieldCodec(i + 1);
        table["string"] = new KwStringFieldCodec();
        table["bytes"] = new KwBytesFieldCodec();
        return table;
    }

    /// <summary>
    /// Knows the scalar names only; null and the full name of a node give Unknown rather than an
    /// error.
    /// </summary>
    public static KwProtocolFieldType String2Type(string? type) =>
        type != null && string2type.TryGetValue(type, out var t) ? t : KwProtocolFieldType.Unknown;

    public void AddNode(KwProtocolNode node)
    {
        // Messages and enums share one set of names, so a message cannot reuse the name of an
        // enum.
        CodecAsserts.Assert(!m_Nodes.ContainsKey(node.FullName), "key exist " + node.FullName);
        m_Nodes.Add(node.FullName, node);
        if (node is KwProtocolMessageNode m)
        {
            m_MessageList.Add(m);
            // Taken after the Add, so slots start at 1 and the message sits at KeySlot - 1 in
            // m_MessageList. Zero is left to mean no slot, which DoDecode tests before it uses the
            // field key tables.
            m.KeySlot = m_MessageList.Count;
        }
    }

    public void AddRPCDefine(string name, KwRPCDefine define)
    {
        CodecAsserts.Assert(!m_RPCs.ContainsKey(name), "exist RPC key " + name);
        m_RPCs.Add(name, define);
    }

    public KwProtocolNode? GetNodeByName(string name) => m_Nodes.GetValueOrDefault(name);

    /// <summary>
    /// An enum node gives null just like an unknown name, and nothing is logged.
    /// </summary>
    public KwProtocolMessageNode? GetMessageNodeByName(string name) => GetNodeByName(name) as KwProtocolMessageNode;

    public KwRPCDefine? GetRPCDefine(string name) => m_RPCs.GetValueOrDefault(name);

    /// <summary>All message nodes, in load order.</summary>
    public IReadOnlyList<KwProtocolMessageNode> MessageNodes => m_MessageList;

    public IEnumerable<KwRPCDefine> RPCDefines => m_RPCs.Values;

    /// <summary>The short name of a service: the word between "DProto." and "Protocol", else the name.</summary>
    public static string ShortNameOf(string name)
    {
        // The match may start anywhere in the name, and \w+ takes no dots: "DProto.LoginProtocol"
        // gives "Login", while "DProto.A.LoginProtocol" does not match and comes back whole.
        Match m = s_ShortName.Match(name);
        return m.Success ? m.Groups[1].Value : name;
    }

    /// <summary>
    /// Scalar names are tried first, so a node bearing one of them would not be reached here. A
    /// message node answers with its own codec, an enum node with the shared "enum" codec. An
    /// unknown name is logged and gives null, which callers must handle.
    /// </summary>
    public IKwProtocolFieldCodec? GetCodec(string type)
    {
        if (map_codec.TryGetValue(type, out var shared)) return shared;
        KwProtocolNode? node = GetNodeByName(type);
        if (node == null)
        {
            CodecLog.Error("GetCodec node not found " + type);
            return null;
        }
        return node is KwProtocolMessageNode m ? m.Codec : map_codec["enum"];
    }

    /// <summary>
    /// The key type is resolved before the value type and a miss on either ends the call, so when
    /// both are unknown only the key is logged. Each success wraps the two codecs in a new map
    /// codec.
    /// </summary>
    public KwMapCodec? GetMapCodec(string type, string map_to)
    {
        IKwProtocolFieldCodec? key = GetCodec(type);
        if (key == null)
        {
            CodecLog.Error("type codec not found " + type);
            return null;
        }
        IKwProtocolFieldCodec? value = GetCodec(map_to);
        if (value == null)
        {
            CodecLog.Error("value codec not found " + map_to);
            return null;
        }
        return new KwMapCodec(key, value);
    }

    /// <summary>Completes every message node (field numbers and codecs).</summary>
    public void Build()
    {
        // Must follow the last AddNode, because a field type or map value that names another node
        // is looked up in this registry.
        foreach (KwProtocolNode node in m_Nodes.Values)
            if (node is KwProtocolMessageNode m) m.Build(this);
    }

    /// <summary>Encodes the table on top of the stack as message <paramref name="name"/>.</summary>
    public bool Encode(IntPtr L, string name, KwSimpleWriter output)
    {
        KwProtocolMessageNode? m = FindEncodeNode(name);
        return m != null && m.Encode(L, output);
    }

    /// <summary>The message node to encode <paramref name="name"/> with; logs and gives null for an
    /// unknown name or an enum node.</summary>
    internal KwProtocolMessageNode? FindEncodeNode(string name)
    {
        KwProtocolNode? node = GetNodeByName(name);
        if (node == null)
        {
            CodecLog.Error("encode node not found " + name);
            return null;
        }
        if (node is not KwProtocolMessageNode m)
        {
            CodecLog.Error("encode enum node " + name);
            return null;
        }
        return m;
    }

    /// <summary>Decodes message <paramref name="name"/> and pushes its table.</summary>
    public bool Decode(IntPtr L, string name, KwSimpleReader input)
    {
        KwProtocolNode? node = GetNodeByName(name);
        if (node is not KwProtocolMessageNode m)
        {
            // Nothing is pushed on this path, whereas DoDecode leaves a value on the stack even
            // when it fails: a partly filled table, or nil when the Lua stack has no room. A
            // caller that balances the stack cannot go by the false result alone.
            CodecLog.Error(node == null ? "decode node not found " + name : "decode enum node " + name);
            return false;
        }
        return m.DoDecode(L, input, false);
    }

    /// <summary>The schema of schema blobs: five message nodes.</summary>
    public static KwProtocol InitCoreProtocol()
    {
        var core = new KwProtocol();
        // Each tuple reads name, type, field number, repeated, allow undefined. MapTo and
        // OneOfName set the last flag, so when they are absent from the input their keys stay
        // unset instead of taking a default.
        core.AddNode(Message("KwMessageField",
            ("Name", "string", 1, false, false), ("Type", "string", 2, false, false), ("MapTo", "string", 3, false, true),
            ("Order", "int32", 4, false, false), ("Repeated", "bool", 5, false, false), ("OneOfName", "string", 6, false, true),
            ("IsOneOf", "bool", 7, false, false), ("AllowUndefined", "bool", 8, false, false)));
        core.AddNode(Message("Node",
            ("FullName", "string", 1, false, false), ("IsEnum", "bool", 2, false, false), ("Fields", "KwMessageField", 3, true, false)));
        core.AddNode(Message("RpcMethodInfo",
            ("Index", "uint32", 1, false, false), ("Name", "string", 2, false, false), ("Descriptor", "string", 3, false, false),
            ("Type", "string", 4, false, false), ("Extensions", "string", 5, true, false)));
        core.AddNode(Message("RpcInfo", ("Version", "int32", 1, false, false), ("Infos", "RpcMethodInfo", 2, true, false)));
        var root = Message("KwProtocol", ("Nodes", "Node", 1, true, false));
        // Added by hand because the tuples of Message have no place for MapTo; this one is a map
        // from string to RpcInfo.
        root.AddField(new KwProtocolMessageField { Name = "Rpcs", Type = "string", MapTo = "RpcInfo", Order = 2 });
        core.AddNode(root);
        // Runs once all five nodes can be found by name. The result is only returned, not stored
        // in CoreProtocol.
        core.Build();
        return core;
    }

    private static KwProtocolMessageNode Message(string name, params (string Name, string Type, int Order, bool Repeated, bool AllowUndefined)[] fields)
    {
        var node = new KwProtocolMessageNode(name);
        foreach (var f in fields)
            node.AddField(new KwProtocolMessageField
            {
                Name = f.Name, Type = f.Type, Order = f.Order, Repeated = f.Repeated, AllowUndefined = f.AllowUndefined,
            });
        return node;
    }
}
