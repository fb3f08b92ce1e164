/*
 * Walks a schema type and a wire stream together to turn tagged messages into GameMessage
 * dictionaries and back. Decode is led by the tags it meets and looks fields up by number; Encode
 * is led by the type's field list, so output follows schema order, not dictionary order. Nested
 * messages recurse through ReadValue and WriteValue, which RpcMessageCodec also calls for its
 * untagged arguments. Length-delimited parts are read by narrowing the reader and then restoring
 * its limit, and nested content is written through a temporary buffer because its length comes
 * first.
 */
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>Encodes and decodes messages of a <see cref="SchemaMessageType"/> to and from the
/// value model, in the wire form the client's codec speaks: repeated scalars packed, repeated
/// strings, bytes and messages one tag per element, maps as key-then-value entries, one member per
/// oneof group. Malformed input throws (<see cref="WireFormatException"/> or the reader's
/// <see cref="WireFormatException"/>).</summary>
public static class MessageCodec
{
    /// <summary>
    /// Deepest nesting accepted in both directions. The root has depth 0, so 101 levels pass and
    /// the next one throws, before recursion can exhaust the stack.
    /// </summary>
    public const int MaxDepth = 100;

    public static GameMessage Decode(SchemaMessageType type, byte[] data) => Decode(type, new ProtoReader(data), 0);

    public static GameMessage Decode(SchemaMessageType type, ProtoReader r, int depth)
    {
        if (depth > MaxDepth) throw WireFormatException.TooDeep();
        var msg = new GameMessage();
        while (r.ReadTag())
        {
            uint tag = r.LastTag;
            if (tag == 0) throw new WireFormatException("zero tag");
            // A field the schema doesn't know is skipped and not kept, so decoding and encoding
            // again drops it.
            if (!type.ByNumber.TryGetValue(Tags.Field(tag), out var f) || f.IsGroup)
            {
                r.SkipLastField();
                continue;
            }
            if (f.IsMap)
            {
                ReadMapEntry(f, r, msg, depth);
            }
            else if (f.Repeated)
            {
                // Elements of one field may arrive under several tags, so they are appended to the
                // list an earlier tag began. A field that never appears gets no entry at all.
                if (!msg.TryGetValue(f.Name, out var existing) || existing is not List<object?> list)
                {
                    list = new List<object?>();
                    msg[f.Name] = list;
                }
                // Packable kinds are accepted in both forms: for an Int32 field numbered 4, tag
                // 0x22 opens a packed run and 0x20 holds one element. Encode writes the packed
                // form.
                if (ScalarValues.IsPackable(f.Kind) && Tags.Kind(tag) == WireKind.LengthDelimited)
                {
                    int old = WireBuffers.EnterLength(r);
                    while (!r.IsAtEnd) list.Add(ScalarValues.Read(r, f.Kind));
                    WireBuffers.LeaveLength(r, old);
                }
                else
                {
                    list.Add(ReadValue(f.Kind, f.Message, r, depth));
                }
            }
            else
            {
                // A single field sent twice keeps the later value; a nested message is replaced,
                // not merged.
                msg[f.Name] = ReadValue(f.Kind, f.Message, r, depth);
                // Stores the member's name under the group's name, so callers can ask which one
                // was set; if two members arrive, the later one is named.
                if (f.OneOf != null) msg[f.OneOf] = f.Name;
            }
        }
        return msg;
    }

    /// <summary>
    /// The depth passed in is that of the message holding the value, and a nested message decodes
    /// one level deeper. The message type may be null only when the kind isn't Message.
    /// </summary>
    internal static object? ReadValue(ValueKind kind, SchemaMessageType? message, ProtoReader r, int depth)
    {
        if (kind != ValueKind.Message) return ScalarValues.Read(r, kind);
        int old = WireBuffers.EnterLength(r);
        var value = Decode(message!, r, depth + 1);
        WireBuffers.LeaveLength(r, old);
        return value;
    }

    private static void ReadMapEntry(SchemaMessageField f, ProtoReader r, GameMessage msg, int depth)
    {
        if (!msg.TryGetValue(f.Name, out var existing) || existing is not Dictionary<object, object?> map)
        {
            map = new Dictionary<object, object?>();
            msg[f.Name] = map;
        }
        int old = WireBuffers.EnterLength(r);
        // An entry of length zero is accepted and adds no pair, but the field's map already exists
        // by then, so the field shows up as an empty map.
        if (r.IsAtEnd)
        {
            WireBuffers.LeaveLength(r, old);
            return;
        }
        object? key = null;
        object? value = null;
        bool hasValue = false;
        while (r.ReadTag())
        {
            switch (Tags.Field(r.LastTag))
            {
                // The guards enforce key first, then value, each once. A second key, a value ahead
                // of its key or another field number falls through to the default case and throws.
                case 1 when key == null:
                    key = ScalarValues.Read(r, f.Kind);
                    break;
                case 2 when key != null && !hasValue:
                    value = ReadValue(f.MapValueKind, f.MapValueMessage, r, depth);
                    hasValue = true;
                    break;
                default:
                    throw new WireFormatException("bad map entry in field " + f.Name);
            }
        }
        WireBuffers.LeaveLength(r, old);
        if (key == null || !hasValue) throw new WireFormatException("map entry of field " + f.Name + " lacks its key or value");
        map[key] = value;
    }

    public static byte[] Encode(SchemaMessageType type, GameMessage msg) => WireBuffers.Write(w => Encode(type, msg, w, 0));

    public static void Encode(SchemaMessageType type, GameMessage msg, ProtoWriter w, int depth)
    {
        if (depth > MaxDepth) throw WireFormatException.TooDeep();
        HashSet<string>? groups = null;
        foreach (var f in type.Fields)
        {
            // Missing and null fields are left out, while a present zero, false or empty string is
            // still written.
            if (f.IsGroup || !msg.TryGetValue(f.Name, out var value) || value == null) continue;
            if (f.OneOf != null)
            {
                groups ??= new HashSet<string>(StringComparer.Ordinal);
                // The first member of a oneof group in schema order that has a value is written;
                // later ones are passed over.
                if (!groups.Add(f.OneOf)) continue;
            }
            // Maps and lists must have exactly these collection types. Another type throws
            // InvalidCastException here, whereas RpcMessageCodec sends an empty collection.
            if (f.IsMap) WriteMap(f, (Dictionary<object, object?>)value, w, depth);
            else if (f.Repeated) WriteRepeated(f, (List<object?>)value, w, depth);
            else
            {
                w.WriteTag(f.Number, ScalarValues.WireTypeOf(f.Kind));
                WriteValue(f.Kind, f.Message, value, w, depth);
            }
        }
    }

    internal static void WriteValue(ValueKind kind, SchemaMessageType? message, object? value, ProtoWriter w, int depth)
    {
        if (kind != ValueKind.Message)
        {
            ScalarValues.Write(w, kind, value);
            return;
        }
        // Null, or a value that isn't a GameMessage, is written as an empty message, so a list
        // keeps its element count.
        var inner = value as GameMessage ?? new GameMessage();
        w.WriteBytes(WireBuffers.Write(iw => Encode(message!, inner, iw, depth + 1)));
    }

    private static void WriteRepeated(SchemaMessageField f, List<object?> list, ProtoWriter w, int depth)
    {
        if (ScalarValues.IsPackable(f.Kind))
        {
            // An empty list still writes its tag and length 0 and decodes as an empty list; for
            // the unpackable kinds below, an empty list leaves nothing on the wire.
            w.WriteTag(f.Number, WireKind.LengthDelimited);
            w.WriteBytes(WireBuffers.Write(pw =>
            {
                foreach (var v in list) ScalarValues.Write(pw, f.Kind, v);
            }));
            return;
        }
        foreach (var v in list)
        {
            w.WriteTag(f.Number, WireKind.LengthDelimited);
            WriteValue(f.Kind, f.Message, v, w, depth);
        }
    }

    private static void WriteMap(SchemaMessageField f, Dictionary<object, object?> map, ProtoWriter w, int depth)
    {
        foreach (var (key, value) in map)
        {
            // Each pair is an entry of its own with the key as field 1 and the value as field 2,
            // the order ReadMapEntry demands. Int32 key 5 with string value "a" gives the entry 08
            // 05 12 01 61.
            w.WriteTag(f.Number, WireKind.LengthDelimited);
            w.WriteBytes(WireBuffers.Write(ew =>
            {
                ew.WriteTag(1, ScalarValues.WireTypeOf(f.Kind));
                ScalarValues.Write(ew, f.Kind, key);
                ew.WriteTag(2, ScalarValues.WireTypeOf(f.MapValueKind));
                WriteValue(f.MapValueKind, f.MapValueMessage, value, ew, depth);
            }));
        }
    }
}
