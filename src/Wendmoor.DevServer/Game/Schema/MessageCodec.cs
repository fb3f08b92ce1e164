namespace Wendmoor.DevServer.Game;

/// <summary>Encodes and decodes messages of a <see cref="SchemaMessageType"/> to and from the
/// value model, in the wire form the client's codec speaks: repeated scalars packed, repeated
/// strings, bytes and messages one tag per element, maps as key-then-value entries, one member per
/// oneof group.</summary>
public static class MessageCodec
{
    public const int MaxDepth = 100;

    public static GameMessage Decode(SchemaMessageType type, byte[] data) => Decode(type, new WireReader(data), 0);

    public static GameMessage Decode(SchemaMessageType type, WireReader r, int depth)
    {
        if (depth > MaxDepth) throw WireFormatException.TooDeep();
        var msg = new GameMessage();
        while (!r.IsAtEnd)
        {
            uint tag = r.ReadVarint32();
            if (!type.ByNumber.TryGetValue((int)(tag >> 3), out var f) || f.IsGroup)
            {
                r.SkipField(tag);
                continue;
            }
            if (f.IsMap)
            {
                ReadMapEntry(f, r, msg, depth);
            }
            else if (f.Repeated)
            {
                if (!msg.TryGetValue(f.Name, out var existing) || existing is not List<object?> list)
                {
                    list = new List<object?>();
                    msg[f.Name] = list;
                }
                if (ScalarValues.IsPackable(f.Kind) && (tag & 7) == 2)
                {
                    int old = r.PushLimit(r.ReadLength());
                    while (!r.IsAtEnd) list.Add(ScalarValues.Read(r, f.Kind));
                    r.PopLimit(old);
                }
                else
                {
                    list.Add(ReadValue(f.Kind, f.Message, r, depth));
                }
            }
            else
            {
                msg[f.Name] = ReadValue(f.Kind, f.Message, r, depth);
                if (f.OneOf != null) msg[f.OneOf] = f.Name;
            }
        }
        return msg;
    }

    internal static object? ReadValue(ValueKind kind, SchemaMessageType? message, WireReader r, int depth)
    {
        if (kind != ValueKind.Message) return ScalarValues.Read(r, kind);
        int old = r.PushLimit(r.ReadLength());
        var value = Decode(message!, r, depth + 1);
        r.PopLimit(old);
        return value;
    }

    private static void ReadMapEntry(SchemaMessageField f, WireReader r, GameMessage msg, int depth)
    {
        if (!msg.TryGetValue(f.Name, out var existing) || existing is not Dictionary<object, object?> map)
        {
            map = new Dictionary<object, object?>();
            msg[f.Name] = map;
        }
        int old = r.PushLimit(r.ReadLength());
        if (r.IsAtEnd)
        {
            r.PopLimit(old);
            return;
        }
        object? key = null;
        object? value = null;
        bool hasValue = false;
        while (!r.IsAtEnd)
        {
            uint tag = r.ReadVarint32();
            switch (tag >> 3)
            {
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
        r.PopLimit(old);
        if (key == null || !hasValue) throw new WireFormatException("map entry of field " + f.Name + " lacks its key or value");
        map[key] = value;
    }

    public static byte[] Encode(SchemaMessageType type, GameMessage msg)
    {
        var w = new WireWriter();
        Encode(type, msg, w, 0);
        return w.ToArray();
    }

    public static void Encode(SchemaMessageType type, GameMessage msg, WireWriter w, int depth)
    {
        if (depth > MaxDepth) throw WireFormatException.TooDeep();
        HashSet<string>? groups = null;
        foreach (var f in type.Fields)
        {
            if (f.IsGroup || !msg.TryGetValue(f.Name, out var value) || value == null) continue;
            if (f.OneOf != null)
            {
                groups ??= new HashSet<string>(StringComparer.Ordinal);
                if (!groups.Add(f.OneOf)) continue;
            }
            if (f.IsMap) WriteMap(f, (Dictionary<object, object?>)value, w, depth);
            else if (f.Repeated) WriteRepeated(f, (List<object?>)value, w, depth);
            else
            {
                w.WriteTag(f.Number, ScalarValues.WireType(f.Kind));
                WriteValue(f.Kind, f.Message, value, w, depth);
            }
        }
    }

    internal static void WriteValue(ValueKind kind, SchemaMessageType? message, object? value, WireWriter w, int depth)
    {
        if (kind != ValueKind.Message)
        {
            ScalarValues.Write(w, kind, value);
            return;
        }
        var inner = new WireWriter();
        Encode(message!, value as GameMessage ?? new GameMessage(), inner, depth + 1);
        w.WriteBytes(inner.WrittenSpan);
    }

    private static void WriteRepeated(SchemaMessageField f, List<object?> list, WireWriter w, int depth)
    {
        if (ScalarValues.IsPackable(f.Kind))
        {
            var packed = new WireWriter();
            foreach (var v in list) ScalarValues.Write(packed, f.Kind, v);
            w.WriteTag(f.Number, 2);
            w.WriteBytes(packed.WrittenSpan);
            return;
        }
        foreach (var v in list)
        {
            w.WriteTag(f.Number, 2);
            WriteValue(f.Kind, f.Message, v, w, depth);
        }
    }

    private static void WriteMap(SchemaMessageField f, Dictionary<object, object?> map, WireWriter w, int depth)
    {
        var entry = new WireWriter();
        foreach (var (key, value) in map)
        {
            entry.Clear();
            entry.WriteTag(1, ScalarValues.WireType(f.Kind));
            ScalarValues.Write(entry, f.Kind, key);
            entry.WriteTag(2, ScalarValues.WireType(f.MapValueKind));
            WriteValue(f.MapValueKind, f.MapValueMessage, value, entry, depth);
            w.WriteTag(f.Number, 2);
            w.WriteBytes(entry.WrittenSpan);
        }
    }
}
