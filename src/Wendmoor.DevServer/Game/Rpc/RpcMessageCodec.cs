/*
 * Turns the arguments of one RPC call into bytes and back, guided by the method's argument
 * descriptors instead of tags. Decode picks the method by the leading index and walks its
 * descriptors, and Encode walks the same list, so both ends must hold the same schema.
 * ReadArgument and WriteArgument choose a layout by map flag, array flag and packability; a change
 * to one needs the mirror change in the other. Single values go through MessageCodec, starting at
 * depth 0.
 */
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>RPC messages: a varint method index, then each argument untagged in descriptor order.
/// Scalars bare; arrays of scalars as byte length plus packed values; arrays of strings, bytes and
/// objects as a count plus length-prefixed elements; objects length-prefixed; maps as a 16-bit
/// pair count plus bare keys and values; arrays of maps as a count plus maps.</summary>
public static class RpcMessageCodec
{
    /// <summary>Reads one message for <paramref name="service"/>; throws
    /// <see cref="WireFormatException"/> for an unknown method, malformed or left-over bytes.</summary>
    public static object?[] Decode(RpcServiceInfo service, byte[] data, int offset, int length, out RpcMethodInfo method)
    {
        var r = new ProtoReader(data, offset, length);
        uint index = r.ReadVarint32();
        if (!service.Methods.TryGetValue(index, out method!))
            throw new WireFormatException("no method " + index + " in " + service.Name);
        var args = new object?[method.Arguments.Count];
        for (int k = 0; k < args.Length; k++)
        {
            // Without tags an absent argument can't be told from the next one, so even a trailing
            // argument must be present; an empty array still takes its length or count.
            if (r.IsAtEnd) throw new WireFormatException(method.Name + ": the message ends before argument " + k);
            args[k] = ReadArgument(method.Arguments[k], r);
        }
        if (!r.IsAtEnd) throw new WireFormatException(method.Name + ": " + r.Remaining + " bytes left after the arguments");
        return args;
    }

    public static byte[] Encode(RpcMethodInfo method, params object?[] args)
    {
        // A missing argument would shift all later ones on the wire, so the count is checked
        // before any byte is written.
        if (args.Length != method.Arguments.Count)
            throw new ArgumentException(method.Name + " takes " + method.Arguments.Count + " arguments, not " + args.Length);
        return WireBuffers.Write(w =>
        {
            w.WriteVarint(method.Index);
            for (int k = 0; k < args.Length; k++) WriteArgument(method.Arguments[k], args[k], w);
        });
    }

    private static object? ReadArgument(RpcArgument a, ProtoReader r)
    {
        // The map flag is tested first because Kind is the key kind of a map, and the branches
        // below would take it for the element kind.
        if (a.IsMap)
        {
            if (!a.IsArray) return ReadMap(a, r);
            int count = Count(r);
            var maps = new List<object?>(count);
            for (int i = 0; i < count; i++) maps.Add(ReadMap(a, r));
            return maps;
        }
        if (!a.IsArray) return MessageCodec.ReadValue(a.Kind, a.Message, r, 0);
        var list = new List<object?>();
        if (ScalarValues.IsPackable(a.Kind))
        {
            // Here the prefix counts bytes, not elements. The reader is narrowed to them, so
            // IsAtEnd means the end of this array until LeaveLength restores the outer limit.
            // UInt32 values 1 and 300 travel as 03, then 01 AC 02.
            int old = WireBuffers.EnterLength(r);
            while (!r.IsAtEnd) list.Add(ScalarValues.Read(r, a.Kind));
            WireBuffers.LeaveLength(r, old);
            return list;
        }
        int n = Count(r);
        for (int i = 0; i < n; i++) list.Add(MessageCodec.ReadValue(a.Kind, a.Message, r, 0));
        return list;
    }

    private static int Count(ProtoReader r) => WireBuffers.ReadBoundedLength(r);

    private static Dictionary<object, object?> ReadMap(RpcArgument a, ProtoReader r)
    {
        int pairs = r.ReadFixed16();
        // The pair count comes from the message, so the capacity is capped by the bytes left:
        // 60000 claimed pairs with 10 bytes remaining reserve room for 10.
        var map = new Dictionary<object, object?>(Math.Min(pairs, r.Remaining));
        for (int i = 0; i < pairs; i++)
        {
            object key = ScalarValues.Read(r, a.Kind);
            // A key equal to an earlier one replaces its value, so the map may end up smaller than
            // the pair count.
            map[key] = MessageCodec.ReadValue(a.MapValueKind, a.Message, r, 0);
        }
        return map;
    }

    private static void WriteArgument(RpcArgument a, object? value, ProtoWriter w)
    {
        if (a.IsMap)
        {
            if (!a.IsArray)
            {
                WriteMap(a, value as Dictionary<object, object?>, w);
                return;
            }
            var maps = value as List<object?> ?? new List<object?>();
            w.WriteVarint((uint)maps.Count);
            foreach (var m in maps) WriteMap(a, m as Dictionary<object, object?>, w);
            return;
        }
        if (!a.IsArray)
        {
            MessageCodec.WriteValue(a.Kind, a.Message, value, w, 0);
            return;
        }
        // Null becomes an empty array, and so does a value that isn't a List<object?>, so callers
        // must pass exactly that list type.
        var list = value as List<object?> ?? new List<object?>();
        if (ScalarValues.IsPackable(a.Kind))
        {
            // The values go to a buffer of their own first, because their byte length has to
            // precede them.
            w.WriteBytes(WireBuffers.Write(pw =>
            {
                foreach (var v in list) ScalarValues.Write(pw, a.Kind, v);
            }));
            return;
        }
        w.WriteVarint((uint)list.Count);
        foreach (var v in list) MessageCodec.WriteValue(a.Kind, a.Message, v, w, 0);
    }

    private static void WriteMap(RpcArgument a, Dictionary<object, object?>? map, ProtoWriter w)
    {
        map ??= new Dictionary<object, object?>();
        // The count field has 16 bits; 65536 pairs would be cast to 0 and the pairs themselves
        // read as the next argument.
        if (map.Count > ushort.MaxValue) throw new ArgumentException("a map argument holds more than 65535 pairs");
        w.WriteFixed16((ushort)map.Count);
        foreach (var (key, value) in map)
        {
            ScalarValues.Write(w, a.Kind, key);
            MessageCodec.WriteValue(a.MapValueKind, a.Message, value, w, 0);
        }
    }
}
