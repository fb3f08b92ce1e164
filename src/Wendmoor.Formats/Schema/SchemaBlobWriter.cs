/*
 * Turns a parsed schema into protobuf wire bytes and then into Base64 text. SchemaCompiler is the
 * entry from source text: it has SchemaParser parse and resolve the sources, then hands the
 * document to SchemaBlobWriter. The writer walks types and services in list order and nests
 * messages through WriteEmbedded callbacks. It checks nothing itself and relies on the parser for
 * unique names, resolved types and filled descriptors.
 */
using Wendmoor.Formats.Wire;

namespace Wendmoor.Formats.Schema;

/// <summary>Writes a <see cref="SchemaDocument"/> as one "KwProtocol" message of the client's core
/// schema (with the tools' own wire writer): Nodes (1, repeated Node) and Rpcs (2, map from service name to RpcInfo).</summary>
public static class SchemaBlobWriter
{
    public static byte[] ToBytes(SchemaDocument doc)
    {
        var w = new ProtoWriter(1024);
        foreach (SchemaType t in doc.Types) WriteEmbedded(w, 1, inner => WriteNode(inner, t));
        // A protobuf map travels as repeated entry messages, key in field 1 and value in field 2,
        // so each service gives one entry of name and info.
        foreach (SchemaService s in doc.Services)
            WriteEmbedded(w, 2, entry =>
            {
                entry.WriteTag(1, WireKind.LengthDelimited);
                entry.WriteString(s.Name);
                WriteEmbedded(entry, 2, info => WriteService(info, s));
            });
        return w.ToArray();
    }

    public static string ToBase64(SchemaDocument doc) => Convert.ToBase64String(ToBytes(doc));

    private static void WriteEmbedded(ProtoWriter w, int field, Action<ProtoWriter> body)
    {
        w.WriteTag(field, WireKind.LengthDelimited);
        w.WriteEmbedded(body);
    }

    private static void WriteNode(ProtoWriter w, SchemaType t)
    {
        WriteString(w, 1, t.FullName);
        // An enum node ends after its name and flag; only message nodes go on to list fields.
        if (t.IsEnum)
        {
            w.WriteTag(2, WireKind.Varint);
            w.WriteBool(true);
            return;
        }
        foreach (SchemaField f in t.Fields) WriteEmbedded(w, 3, inner => WriteField(inner, f));
    }

    private static void WriteField(ProtoWriter w, SchemaField f)
    {
        WriteString(w, 1, f.Name);
        // Absent parts are left out, not written as empty or false. A oneof group entry has no
        // type and carries a negative order, while its members name it in field 6.
        if (f.Type != null) WriteString(w, 2, f.Type);
        if (f.MapTo != null) WriteString(w, 3, f.MapTo);
        w.WriteTag(4, WireKind.Varint);
        w.WriteInt32(f.Order);
        if (f.Repeated) { w.WriteTag(5, WireKind.Varint); w.WriteBool(true); }
        if (f.OneOf != null) WriteString(w, 6, f.OneOf);
        if (f.IsOneOf) { w.WriteTag(7, WireKind.Varint); w.WriteBool(true); }
    }

    private static void WriteService(ProtoWriter w, SchemaService s)
    {
        w.WriteTag(1, WireKind.Varint);
        w.WriteInt32(s.Version);
        foreach (SchemaMethod m in s.Methods)
            WriteEmbedded(w, 2, inner =>
            {
                inner.WriteTag(1, WireKind.Varint);
                inner.WriteUInt32(m.Index);
                WriteString(inner, 2, m.Name);
                WriteString(inner, 3, m.Descriptor);
                WriteString(inner, 4, m.FlagChars);
                // The order matters: extensions follow the order of the arguments that need one.
                foreach (string e in m.Extensions) WriteString(inner, 5, e);
            });
    }

    private static void WriteString(ProtoWriter w, int field, string value)
    {
        w.WriteTag(field, WireKind.LengthDelimited);
        w.WriteString(value);
    }
}

/// <summary>Schema source text to the Base64 schema blob the client's <c>KwProtocol:Load</c> takes.</summary>
public static class SchemaCompiler
{
    public static string Compile(string text, string source = "schema") => SchemaBlobWriter.ToBase64(SchemaParser.Parse(text, source));

    /// <summary>Compiles every "*.schema" file of a folder, in name order, as one schema.</summary>
    public static string CompileFolder(string folder)
    {
        var files = Directory.GetFiles(folder, "*.schema");
        // GetFiles promises no order, and file order decides the order of nodes in the blob, so
        // sorting keeps the output repeatable.
        Array.Sort(files, StringComparer.Ordinal);
        var sources = new List<(string, string)>();
        foreach (string f in files) sources.Add((File.ReadAllText(f), Path.GetFileName(f)));
        return SchemaBlobWriter.ToBase64(SchemaParser.Parse(sources));
    }
}
