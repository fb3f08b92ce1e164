/*
 * Builds a GameSchema from a Base64 blob that is itself a message, decoded by MessageCodec under a
 * schema built by hand in BuildCoreSchema. Read works in stages: it registers the message types
 * and enums, then resolves field types by name, then reads the services, whose arguments refer to
 * the registered messages. The order matters because a field may name a type that comes later in
 * the blob, or the type that holds it. Bad Base64, malformed bytes and unresolved names end in
 * InvalidDataException.
 */
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>Reads a schema blob (Base64 of one "KwProtocol" message of the core schema) into a
/// <see cref="GameSchema"/>: message types with resolved field types, enums, and RPC services with
/// their argument descriptors.</summary>
public static class SchemaBlobReader
{
    /// <summary>
    /// Built once and shared by all calls to Read; decoding only looks fields up in it.
    /// </summary>
    private static readonly SchemaMessageType s_Root = BuildCoreSchema();

    /// <summary>
    /// Bits of an argument's flag character. A value of 6, for example, is an array (2) of maps (4)
    /// whose values are scalars, since bit 8 is clear.
    /// </summary>
    private const int FlagPartial = 1, FlagArray = 2, FlagMap = 4, FlagMapToObject = 8;

    public static GameSchema Read(string base64)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException) { throw new InvalidDataException("the schema blob is not Base64 text"); }
        GameMessage root;
        try { root = MessageCodec.Decode(s_Root, bytes); }
        catch (WireFormatException e) { throw new InvalidDataException("the schema blob is malformed: " + e.Message); }

        var schema = new GameSchema();
        // Fields whose type names still wait to be resolved. The field objects are already part of
        // their message types and are completed in place.
        var pending = new List<(SchemaMessageField Field, string? Type, string? MapTo)>();
        foreach (var node in Messages(root, "Nodes"))
        {
            string name = node.Get("FullName", "");
            // Only the name of an enum is kept, because Resolve turns enum fields into plain
            // Int32.
            if (node.Get("IsEnum", false))
            {
                schema.Enums.Add(name);
                continue;
            }
            var type = new SchemaMessageType(name);
            if (!schema.Messages.TryAdd(name, type)) throw new InvalidDataException("duplicate message " + name);
            foreach (var entry in Messages(node, "Fields"))
            {
                // Absent entries take the fallbacks given here. Integers must be asked for as
                // long, the type the decoder stores; Get with an int fallback would not match and
                // would return that fallback.
                var field = new SchemaMessageField
                {
                    Name = entry.Get("Name", ""),
                    Number = (int)entry.Get("Order", 0L),
                    Repeated = entry.Get("Repeated", false),
                    IsGroup = entry.Get("IsOneOf", false),
                    OneOf = entry.Get<string?>("OneOfName", null),
                };
                type.Fields.Add(field);
                if (!type.ByName.TryAdd(field.Name, field)) throw new InvalidDataException("duplicate field " + field.Name + " in " + name);
                // A oneof group entry stays in Fields and ByName but has no wire form of its own,
                // so it gets no number lookup and its type is not resolved.
                if (field.IsGroup) continue;
                if (!type.ByNumber.TryAdd(field.Number, field)) throw new InvalidDataException("duplicate field number " + field.Number + " in " + name);
                pending.Add((field, entry.Get<string?>("Type", null), entry.Get<string?>("MapTo", null)));
            }
        }
        foreach (var (field, typeName, mapTo) in pending)
        {
            (field.Kind, field.Message) = Resolve(schema, typeName);
            if (mapTo == null) continue;
            // For a map, Type has named the key and MapTo names the value, so Kind stays the key
            // kind and the value goes into the two MapValue fields.
            field.IsMap = true;
            (field.MapValueKind, field.MapValueMessage) = Resolve(schema, mapTo);
        }

        // A blob without services is accepted and leaves Services empty.
        if (root.TryGetValue("Rpcs", out var rpcs) && rpcs is Dictionary<object, object?> services)
        {
            // The casts hold because the core schema declares this map with String keys and
            // message values.
            foreach (var (key, value) in services)
                schema.Services.Add((string)key, ReadService(schema, (string)key, (GameMessage)value!));
        }
        return schema;
    }

    /// <summary>
    /// Builds the methods of one service from parallel data: one Descriptor letter per argument,
    /// one Type character of flags per argument, and Extensions taken in turn by the arguments that
    /// need a type name. Descriptor "iOs" with Type "02" and one extension gives an Int32, an array
    /// of the message that extension names, and a plain string.
    /// </summary>
    private static RpcServiceInfo ReadService(GameSchema schema, string name, GameMessage info)
    {
        var service = new RpcServiceInfo { Name = name, Version = (int)info.Get("Version", 0L) };
        foreach (var m in Messages(info, "Infos"))
        {
            var method = new RpcMethodInfo { Index = (uint)m.Get("Index", 0L), Name = m.Get("Name", "") };
            string letters = m.Get("Descriptor", "");
            string flags = m.Get("Type", "");
            var extensions = List(m, "Extensions");
            int j = 0;
            for (int k = 0; k < letters.Length; k++)
            {
                // Arguments beyond the end of the flag string have no flags. Values above 9 use
                // the characters that follow '9', so '<' is 12, a map to objects.
                int f = k < flags.Length ? flags[k] - '0' : 0;
                if (!ScalarValues.TryParseLetter(letters[k], out var kind))
                    throw new InvalidDataException(name + "." + method.Name + ": unknown argument letter " + letters[k]);
                var arg = new RpcArgument { Kind = kind, IsArray = (f & FlagArray) != 0, IsMap = (f & FlagMap) != 0, IsPartial = (f & FlagPartial) != 0 };
                if (arg.IsMap || kind == ValueKind.Message)
                {
                    if (j >= extensions.Count) throw new InvalidDataException(name + "." + method.Name + ": missing object info for argument " + k);
                    // The index j moves only when an argument takes an extension, so it can lag
                    // behind k.
                    string ext = (string)extensions[j++]!;
                    // A map to scalars has a kind letter as its extension, such as "i" for Int32
                    // values; otherwise the extension is the full name of a message.
                    if (arg.IsMap && (f & FlagMapToObject) == 0)
                    {
                        if (ext.Length == 0 || !ScalarValues.TryParseLetter(ext[0], out arg.MapValueKind))
                            throw new InvalidDataException(name + "." + method.Name + ": bad map value type " + ext);
                    }
                    else
                    {
                        if (arg.IsMap) arg.MapValueKind = ValueKind.Message;
                        arg.Message = schema.Messages.GetValueOrDefault(ext)
                            ?? throw new InvalidDataException(name + "." + method.Name + ": unknown message " + ext);
                    }
                }
                method.Arguments.Add(arg);
            }
            // Add throws ArgumentException on a repeated index or name, so both lookups hold the
            // same methods.
            service.Methods.Add(method.Index, method);
            service.ByName.Add(method.Name, method);
        }
        return service;
    }

    /// <summary>
    /// Looks a name up as a scalar first, then as an enum, then as a message, so a message named
    /// like a scalar can't be reached. It needs all nodes registered beforehand.
    /// </summary>
    private static (ValueKind, SchemaMessageType?) Resolve(GameSchema schema, string? typeName)
    {
        if (typeName == null) throw new InvalidDataException("a field has no type");
        if (ScalarValues.TryParseName(typeName, out var kind)) return (kind, null);
        if (schema.Enums.Contains(typeName)) return (ValueKind.Int32, null);
        if (schema.Messages.TryGetValue(typeName, out var message)) return (ValueKind.Message, message);
        throw new InvalidDataException("unknown type " + typeName);
    }

    private static IEnumerable<GameMessage> Messages(GameMessage msg, string name)
    {
        foreach (var item in List(msg, name))
            if (item is GameMessage m) yield return m;
    }

    /// <summary>
    /// The decoder makes no entry for a repeated field that never appeared, so a missing one is
    /// given as an empty list and callers can loop without a check.
    /// </summary>
    private static List<object?> List(GameMessage msg, string name) =>
        msg.TryGetValue(name, out var v) && v is List<object?> l ? l : new List<object?>();

    // The schema of the blob itself.
    private static SchemaMessageType BuildCoreSchema()
    {
        // The types are built from the inside out, since each one needs the finished types of its
        // nested messages.
        var field = Type("KwMessageField",
            ("Name", 1, ValueKind.String, false, null), ("Type", 2, ValueKind.String, false, null),
            ("MapTo", 3, ValueKind.String, false, null), ("Order", 4, ValueKind.Int32, false, null),
            ("Repeated", 5, ValueKind.Bool, false, null), ("OneOfName", 6, ValueKind.String, false, null),
            ("IsOneOf", 7, ValueKind.Bool, false, null), ("AllowUndefined", 8, ValueKind.Bool, false, null));
        var node = Type("Node", ("FullName", 1, ValueKind.String, false, null), ("IsEnum", 2, ValueKind.Bool, false, null),
            ("Fields", 3, ValueKind.Message, true, field));
        var method = Type("RpcMethodInfo", ("Index", 1, ValueKind.UInt32, false, null), ("Name", 2, ValueKind.String, false, null),
            ("Descriptor", 3, ValueKind.String, false, null), ("Type", 4, ValueKind.String, false, null),
            ("Extensions", 5, ValueKind.String, true, null));
        var rpc = Type("RpcInfo", ("Version", 1, ValueKind.Int32, false, null), ("Infos", 2, ValueKind.Message, true, method));
        var root = Type("KwProtocol", ("Nodes", 1, ValueKind.Message, true, node));
        // Type can't describe a map field, so this one is built by hand and must be entered in all
        // three collections; the decoder finds it through ByNumber.
        var rpcs = new SchemaMessageField { Name = "Rpcs", Number = 2, Kind = ValueKind.String, IsMap = true, MapValueKind = ValueKind.Message, MapValueMessage = rpc };
        root.Fields.Add(rpcs);
        root.ByNumber.Add(2, rpcs);
        root.ByName.Add("Rpcs", rpcs);
        return root;
    }

    /// <summary>
    /// A repeated number or name throws in Add. As s_Root is set by a static initializer, that
    /// would surface as a TypeInitializationException when the class is used.
    /// </summary>
    private static SchemaMessageType Type(string name, params (string Name, int Number, ValueKind Kind, bool Repeated, SchemaMessageType? Message)[] fields)
    {
        var t = new SchemaMessageType(name);
        foreach (var (n, number, kind, repeated, message) in fields)
        {
            var f = new SchemaMessageField { Name = n, Number = number, Kind = kind, Repeated = repeated, Message = message };
            t.Fields.Add(f);
            t.ByNumber.Add(number, f);
            t.ByName.Add(n, f);
        }
        return t;
    }
}
