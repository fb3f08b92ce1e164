using System.Runtime.InteropServices;

namespace Vorn;

/// <summary>One field of a message node (or the entry of a oneof group itself).</summary>
public sealed class KwProtocolMessageField
{
    public string Name = "";
    /// <summary>Scalar type name or full node name; the key type for a map; null for a oneof group.</summary>
    public string? Type;
    /// <summary>The value type name of a map field.</summary>
    public string? MapTo;
    public int Order;
    public bool Repeated;
    /// <summary>The group name of a oneof member.</summary>
    public string? OneOf;
    /// <summary>This entry is the oneof group itself.</summary>
    public bool IsOneOf;
    public bool AllowUndefined;
    public IKwProtocolFieldCodec? Codec;
    public KwProtocolFieldType FieldType;
    public KwProtocolMessageField? MapToField;

    /// <summary>Position in the node's definition order (presence marks of a decode).</summary>
    internal int Index;
    /// <summary>Number of the oneof group this member belongs to, or -1.</summary>
    internal int GroupIndex = -1;
    /// <summary>For a oneof member: the <see cref="Index"/> of its group's own entry, or -1.</summary>
    internal int GroupEntryIndex = -1;
    /// <summary>For a oneof group entry: its members' field numbers in definition order.</summary>
    internal List<int>? Members;

    private byte[]? m_NameZ;
    private byte[]? m_OneOfZ;
    private byte[]? m_NameUtf8;

    public bool IsPackable() => FieldType is not (KwProtocolFieldType.String or KwProtocolFieldType.Bytes or KwProtocolFieldType.Message);

    /// <summary>The name as pinned, zero-terminated UTF-8 for <c>lua_setfield</c>.</summary>
    internal unsafe byte* NameZ => (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(m_NameZ ??= PinnedZ(Name), 0);

    /// <summary>The group name of a oneof member, pinned and zero-terminated.</summary>
    internal unsafe byte* OneOfZ => (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(m_OneOfZ ??= PinnedZ(OneOf ?? ""), 0);

    internal byte[] NameUtf8 => m_NameUtf8 ??= KwSimpleWriter.Utf8Encoding.GetBytes(Name);

    private static byte[] PinnedZ(string s)
    {
        byte[] utf8 = KwSimpleWriter.Utf8Encoding.GetBytes(s);
        byte[] z = GC.AllocateArray<byte>(utf8.Length + 1, pinned: true);
        utf8.CopyTo(z, 0);
        return z;
    }

    internal IKwProtocolFieldCodec RequireCodec(KwProtocolMessageNode node) => Codec ?? NoCodec(node);

    private IKwProtocolFieldCodec NoCodec(KwProtocolMessageNode node) =>
        throw new InvalidOperationException("field " + Name + " of " + node.FullName + " has no codec (type " + Type + " not found)");
}
