namespace Vorn;

public enum KwProtocolNodeType
{
    Enum = 0,
    Message = 1,
}

/// <summary>Field value kinds; message and enum type names map to <see cref="Unknown"/>.</summary>
public enum KwProtocolFieldType
{
    Unknown = 0,
    Double = 1,
    Float = 2,
    Int32 = 3,
    Int64 = 4,
    Uint32 = 5,
    UInt64 = 6,
    SInt32 = 7,
    SInt64 = 8,
    Fixed32 = 9,
    Fixed64 = 10,
    SFixed32 = 11,
    SFixed64 = 12,
    Enum = 13,
    Bool = 14,
    String = 15,
    Bytes = 16,
    Message = 17,
}

/// <summary>A named type of the registry.</summary>
public abstract class KwProtocolNode
{
    protected KwProtocolNode(string fullName) => FullName = fullName;

    /// <summary>The dotted full name, the registry key.</summary>
    public string FullName { get; }

    public abstract KwProtocolNodeType NodeType();
}

/// <summary>An enum type: its values are not part of the schema; fields of it travel as int32.</summary>
public sealed class KwProtocolEnumNode : KwProtocolNode
{
    public KwProtocolEnumNode(string fullName) : base(fullName) { }

    public override KwProtocolNodeType NodeType() => KwProtocolNodeType.Enum;
}
