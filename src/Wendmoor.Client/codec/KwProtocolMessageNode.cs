namespace Vorn;

/// <summary>
/// A message type: its fields by name (definition order) and by number, and the encoder and decoder
/// that walk a Lua table or the wire guided by them.
/// </summary>
public sealed partial class KwProtocolMessageNode : KwProtocolNode
{
    /// <summary>Deepest nesting of embedded messages an encode accepts (a table that contains itself
    /// would otherwise recurse until the process dies).</summary>
    public const int EncodeDepthLimit = 100;

    // Lua stack slots one nesting level can hold at once (encode: message table, field value or
    // array, map key and value, a number's string copy; decode: message table, its field names,
    // a field's array or map, the key and value being stored), times the deepest nesting, plus
    // some to spare.
    internal const int EncodeStackSlots = EncodeDepthLimit * 6 + 16;
    internal const int DecodeStackSlots = KwSimpleReader.RecursionLimit * 6 + 16;

    public readonly OrderedDictionary<string, KwProtocolMessageField> Fields = new();
    public int FieldsCount;
    public readonly Dictionary<int, KwProtocolMessageField> Order2Field = new();
    private KwMessageCodec? m_Codec;

    private KwProtocolMessageField?[] m_ByNumber = Array.Empty<KwProtocolMessageField?>();
    private KwProtocolMessageField[] m_FieldList = Array.Empty<KwProtocolMessageField>();
    private FieldNameTable m_ByName = FieldNameTable.Empty;
    internal readonly List<KwProtocolMessageField> OneOfGroups = new();
    private int m_GroupCount;
    /// <summary>This node's entry in a state's field key tables (<see cref="KwProtocol.PushFieldKeys"/>):
    /// its place in the registry's message list, from 1; 0 for a node in no registry.</summary>
    internal int KeySlot;

    public KwProtocolMessageNode(string fullName) : base(fullName) { }

    public override KwProtocolNodeType NodeType() => KwProtocolNodeType.Message;

    public KwMessageCodec Codec => m_Codec ??= new KwMessageCodec(this);

    /// <summary>Adds a field; a name already present fails the assertion.</summary>
    public void AddField(KwProtocolMessageField field)
    {
        CodecAsserts.Assert(!Fields.ContainsKey(field.Name), "duplicate field name " + field.Name + " in " + FullName);
        Fields.Add(field.Name, field);
    }

    /// <summary>Completes the node after its fields are known: numbers, codecs and look-up tables.</summary>
    internal void Build(KwProtocol protocol)
    {
        FieldsCount = Fields.Count;
        var groups = new Dictionary<string, int>();
        int index = 0;
        int maxNumber = 0;
        foreach (KwProtocolMessageField field in Fields.Values)
        {
            CodecAsserts.Assert(!Order2Field.ContainsKey(field.Order), "duplicate key exist " + field.Name);
            Order2Field.Add(field.Order, field);
            field.Index = index++;
            if (field.Order > maxNumber) maxNumber = field.Order;
            if (field.IsOneOf)
            {
                OneOfGroups.Add(field);
                field.Members ??= new List<int>();
                continue;
            }
            field.FieldType = KwProtocol.String2Type(field.Type);
            if (field.MapTo != null)
            {
                field.Codec = protocol.GetMapCodec(field.Type ?? "", field.MapTo);
                field.MapToField = new KwProtocolMessageField
                {
                    Name = field.Name, Type = field.MapTo, FieldType = KwProtocol.String2Type(field.MapTo),
                };
            }
            else field.Codec = protocol.GetCodec(field.Type ?? "");
            if (field.OneOf != null)
            {
                if (!groups.TryGetValue(field.OneOf, out int g)) groups.Add(field.OneOf, g = groups.Count);
                field.GroupIndex = g;
            }
        }
        m_GroupCount = groups.Count;
        foreach (KwProtocolMessageField group in OneOfGroups)
        {
            group.Members!.Clear();
            foreach (KwProtocolMessageField f in Fields.Values)
                if (!f.IsOneOf && f.OneOf == group.Name) group.Members.Add(f.Order);
        }
        m_FieldList = new KwProtocolMessageField[Fields.Count];
        Fields.Values.CopyTo(m_FieldList, 0);
        m_ByNumber = maxNumber is > 0 and <= 4096 ? new KwProtocolMessageField?[maxNumber + 1] : Array.Empty<KwProtocolMessageField?>();
        foreach (KwProtocolMessageField f in m_FieldList)
            if (f.Order > 0 && f.Order < m_ByNumber.Length) m_ByNumber[f.Order] = f;
        m_ByName = new FieldNameTable(m_FieldList);
        foreach (KwProtocolMessageField f in m_FieldList)
            f.GroupEntryIndex = f.OneOf != null && Fields.TryGetValue(f.OneOf, out KwProtocolMessageField? g) && g.IsOneOf ? g.Index : -1;
    }

    internal KwProtocolMessageField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)m_ByNumber.Length) return m_ByNumber[number];
        if (m_ByNumber.Length > 0) return null;
        return Order2Field.GetValueOrDefault(number);
    }

    internal KwProtocolMessageField? FieldByName(ReadOnlySpan<byte> utf8) => m_ByName.Find(utf8);

    internal KwProtocolMessageField[] FieldList => m_FieldList;
}
