/*
 * Turns a protobuf message into a Lua table by walking its descriptor in field-number order. Push
 * leaves exactly one new table on top of the stack, and PushValue leaves one value; for a message
 * field PushValue calls Push again, so nesting is handled by recursion with the same shape.
 * Callers rely on that balance when they store the result with a global, a field or a raw set.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Codec.Oracle;

/// <summary>Builds the Lua table of a Google.Protobuf message, generically through its descriptor:
/// the table a script would hand the codec (<see cref="Shape.ForEncode"/>), or the table the codec
/// must decode from the message's bytes (<see cref="Shape.AsDecoded"/>: singular strings and bytes
/// that proto3 leaves off the wire when empty are absent, and a set oneof member names its group).</summary>
public static class ProtoToLua
{
    public enum Shape { ForEncode, AsDecoded }

    public static void Push(Lua L, IMessage m, Shape shape)
    {
        L.NewTable();
        // An absolute index, because the table no longer sits at a fixed negative offset once
        // values are pushed above it.
        int t = L.GetTop();
        foreach (FieldDescriptor fd in m.Descriptor.Fields.InFieldNumberOrder())
        {
            object? v = fd.Accessor.GetValue(m);
            if (fd.IsMap)
            {
                var entry = fd.MessageType;
                L.NewTable();
                foreach (DictionaryEntry e in (IDictionary)v!)
                {
                    // In a map entry field 1 is the key and field 2 the value. RawSet pops both
                    // and leaves the map table on top for the SetField after the branches.
                    PushValue(L, entry.FindFieldByNumber(1), e.Key, shape);
                    PushValue(L, entry.FindFieldByNumber(2), e.Value!, shape);
                    L.RawSet(-3);
                }
            }
            else if (fd.IsRepeated)
            {
                L.NewTable();
                // Lua lists start at 1. An empty list or map still yields an empty table, in both
                // shapes.
                int i = 1;
                foreach (object e in (IList)v!)
                {
                    PushValue(L, fd, e, shape);
                    L.RawSetInteger(-2, i++);
                }
            }
            else if (fd.RealContainingOneof != null)
            {
                // Unchosen members are skipped, since their accessors would give defaults that
                // were never set. RealContainingOneof is null for a proto3 optional field, which
                // therefore takes the last branch.
                if (fd.RealContainingOneof.Accessor.GetCaseFieldDescriptor(m) != fd) continue;
                PushValue(L, fd, v!, shape);
                L.SetField(t, fd.Name);
                if (shape == Shape.AsDecoded)
                {
                    L.PushString(fd.Name);
                    L.SetField(t, fd.RealContainingOneof.Name);
                }
                continue;
            }
            else
            {
                if (v == null) continue;
                // Only singular fields outside a oneof come here: empty strings in lists, maps and
                // oneofs stay, and so do numeric zeros and false.
                if (shape == Shape.AsDecoded && (v is string { Length: 0 } || v is ByteString { Length: 0 })) continue;
                PushValue(L, fd, v, shape);
            }
            L.SetField(t, fd.Name);
        }
    }

    private static void PushValue(Lua L, FieldDescriptor fd, object v, Shape shape)
    {
        switch (fd.FieldType)
        {
            case FieldType.Double: L.PushNumber((double)v); break;
            case FieldType.Float: L.PushNumber((float)v); break;
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32: L.PushInteger((int)v); break;
            case FieldType.Enum: L.PushInteger(Convert.ToInt32(v)); break;
            // Widened to 64 bits, so 4294967295 stays positive and does not turn into -1.
            case FieldType.UInt32 or FieldType.Fixed32: L.PushInteger((uint)v); break;
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64: L.PushInteger((long)v); break;
            // Lua integers are signed 64-bit, so the bits are kept and ulong.MaxValue becomes -1.
            case FieldType.UInt64 or FieldType.Fixed64: L.PushInteger(unchecked((long)(ulong)v)); break;
            case FieldType.Bool: L.PushBoolean((bool)v); break;
            // Text crosses as its UTF-8 bytes, so é has length 2 in Lua.
            case FieldType.String: LuaValues.PushBytes(L, System.Text.Encoding.UTF8.GetBytes((string)v)); break;
            case FieldType.Bytes: LuaValues.PushBytes(L, ((ByteString)v).ToByteArray()); break;
            case FieldType.Message: Push(L, (IMessage)v, shape); break;
            default: throw new NotSupportedException(fd.FieldType.ToString());
        }
    }
}
