/*
 * Builds a SchemaDocument from schema text in two passes. The first tokenizes each file and runs a
 * recursive-descent grammar over it, with one method per construct, collecting types and services
 * from all files in one document and leaving type references as written. The second, Resolve, runs
 * once everything is defined, replaces references with full names and encodes RPC arguments as
 * letters, flags and extensions. Token position, package and source name are shared instance
 * state, which m_Scopes lets the second pass restore for each definition. The first error ends the
 * parse with a SchemaException.
 */
namespace Wendmoor.Formats.Schema;

/// <summary>Parses schema text (see docs/formats.md, "Schema source") into a checked
/// <see cref="SchemaDocument"/> with every type reference resolved to a full name.</summary>
public sealed class SchemaParser
{
    [NoReset("constant table")]
    internal static readonly HashSet<string> Scalars = new()
    {
        "double", "float", "int32", "int64", "uint32", "uint64", "sint32", "sint64",
        "fixed32", "fixed64", "sfixed32", "sfixed64", "bool", "string", "bytes",
    };

    /// <summary>
    /// The scalars without double, float and bytes; ParseField checks the keys of map fields
    /// against it.
    /// </summary>
    [NoReset("constant table")]
    private static readonly HashSet<string> MapKeys = new()
    {
        "int32", "int64", "uint32", "uint64", "sint32", "sint64", "fixed32", "fixed64", "sfixed32", "sfixed64", "bool", "string",
    };

    /// <summary>RPC argument letters by scalar type name.</summary>
    [NoReset("constant table")]
    internal static readonly Dictionary<string, char> Letters = new()
    {
        ["bool"] = 'b', ["double"] = 'd', ["float"] = 'f', ["int32"] = 'i', ["uint32"] = 'I', ["sint32"] = 't',
        ["fixed32"] = 'u', ["sfixed32"] = 'v', ["int64"] = 'h', ["uint64"] = 'H', ["sint64"] = 'T',
        ["fixed64"] = 'U', ["sfixed64"] = 'V', ["string"] = 's', ["bytes"] = 'X',
    };

    private const int MaxFieldNumber = (1 << 29) - 1;

    private List<SchemaLexer.Token> m_Tokens = new();
    private string m_Source = "";
    private int m_Pos;
    private string m_Package = "";
    private readonly SchemaDocument m_Doc = new();
    /// <summary>
    /// Remembers the package and file in which each type or service was defined. Keys are compared
    /// by reference, as the model classes define no equality of their own.
    /// </summary>
    private readonly Dictionary<object, (string Package, string Source)> m_Scopes = new();

    private SchemaParser() { }

    public static SchemaDocument Parse(string text, string source = "schema") => Parse(new[] { (text, source) });

    /// <summary>Parses several sources as one schema: each file has its own package, and types
    /// may refer to types of any file.</summary>
    public static SchemaDocument Parse(IEnumerable<(string Text, string Source)> files)
    {
        var p = new SchemaParser();
        foreach (var (text, source) in files)
        {
            p.m_Source = source;
            p.m_Tokens = new SchemaLexer(text, source).Tokenize();
            p.m_Pos = 0;
            // The package must not carry over from the previous file, or a file without a package
            // statement would have its names qualified wrongly.
            p.m_Package = "";
            p.ParseFile();
        }
        // Resolving waits until all files are read, so a type may be used before its definition or
        // from another file.
        p.Resolve();
        return p.m_Doc;
    }

    // ---- tokens ----

    private int Line => m_Pos < m_Tokens.Count ? m_Tokens[m_Pos].Line : (m_Tokens.Count > 0 ? m_Tokens[^1].Line : 1);

    /// <summary>
    /// Reports the line of the next unread token, or of the last token once the text has ended. An
    /// error raised after a word was consumed therefore takes its line from the token that follows.
    /// </summary>
    private SchemaException Error(string message) => new(m_Source, Line, message);

    /// <summary>
    /// Compares text alone, so keywords are not reserved: "message" or "version" can still serve as
    /// a name wherever the grammar reads a word.
    /// </summary>
    private bool Peek(string text) => m_Pos < m_Tokens.Count && m_Tokens[m_Pos].Text == text;

    /// <summary>
    /// Moves on only when the token matches, which lets callers try alternatives in turn without
    /// backing up.
    /// </summary>
    private bool Accept(string text)
    {
        if (!Peek(text)) return false;
        m_Pos++;
        return true;
    }

    private void Expect(string text)
    {
        if (!Accept(text)) throw Error("expected '" + text + "'" + Found());
    }

    private string Found() => m_Pos < m_Tokens.Count ? " but found '" + m_Tokens[m_Pos].Text + "'" : " but the text ended";

    private string Word(string what)
    {
        if (m_Pos >= m_Tokens.Count || !m_Tokens[m_Pos].IsWord) throw Error("expected " + what + Found());
        return m_Tokens[m_Pos++].Text;
    }

    private string Identifier(string what)
    {
        string w = Word(what);
        if (!IsName(w, dotted: false)) throw Error("'" + w + "' is not a valid " + what);
        return w;
    }

    private string DottedName(string what)
    {
        string w = Word(what);
        if (!IsName(w, dotted: true)) throw Error("'" + w + "' is not a valid " + what);
        return w;
    }

    /// <summary>
    /// Each part between dots must start with a letter or underscore. Splitting "a..b" or "a."
    /// gives an empty part, which fails, and a number such as "12" fails on its first character.
    /// </summary>
    private static bool IsName(string w, bool dotted)
    {
        foreach (string part in w.Split('.'))
        {
            if (part.Length == 0 || !(char.IsLetter(part[0]) || part[0] == '_')) return false;
            foreach (char c in part) if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        }
        return dotted || !w.Contains('.');
    }

    private long Number(string what)
    {
        string w = Word(what);
        // Words such as "1.5" or "12ab" fail here, and so does a value too large for a long.
        if (!long.TryParse(w, out long n)) throw Error("'" + w + "' is not a number");
        return n;
    }

    // ---- grammar ----

    private void ParseFile()
    {
        while (m_Pos < m_Tokens.Count)
        {
            if (Accept("package"))
            {
                // Applies to the definitions that follow it; a later package statement in the same
                // file replaces it.
                m_Package = DottedName("package name");
                Expect(";");
            }
            else if (Accept("enum")) ParseEnum();
            else if (Accept("message")) ParseMessage();
            else if (Accept("service")) ParseService();
            else throw Error("expected 'package', 'enum', 'message' or 'service'" + Found());
        }
    }

    private string Qualify(string name) => m_Package.Length == 0 ? name : m_Package + "." + name;

    private void ParseEnum()
    {
        var type = new SchemaType { IsEnum = true, Line = Line };
        type.FullName = Qualify(DottedName("enum name"));
        // A bare "enum Name;" is accepted and leaves the value list empty.
        if (!Accept(";"))
        {
            Expect("{");
            while (!Accept("}"))
            {
                string name = Identifier("enum value name");
                Expect("=");
                type.EnumValues.Add((name, (int)Number("enum value")));
                Expect(";");
            }
        }
        AddType(type);
    }

    private void AddType(SchemaType type)
    {
        // The document spans all files, so this also catches a full name defined in two of them.
        // The error uses the line of the definition, since the parser has already read past its
        // body.
        foreach (SchemaType t in m_Doc.Types)
            if (t.FullName == type.FullName) throw new SchemaException(m_Source, type.Line, "type " + type.FullName + " is defined twice");
        m_Doc.Types.Add(type);
        m_Scopes[type] = (m_Package, m_Source);
    }

    private void ParseMessage()
    {
        var type = new SchemaType { Line = Line };
        type.FullName = Qualify(DottedName("message name"));
        Expect("{");
        int groups = 0;
        while (!Accept("}"))
        {
            // Gives unclosed messages an error of their own; otherwise the field parser would
            // complain about a missing type.
            if (m_Pos >= m_Tokens.Count) throw Error("message " + type.FullName + " is not closed");
            if (Accept("oneof"))
            {
                // Groups are numbered -1, -2 and so on. Real field numbers start at 1, so a group
                // entry never collides with a field in AddField's duplicate check.
                var group = new SchemaField { IsOneOf = true, Line = Line, Order = -(++groups) };
                group.Name = Identifier("oneof name");
                // The group entry goes in ahead of its members, and the members join the same flat
                // list, tied to it only by OneOf. A member therefore cannot share a name or number
                // with any other field of the message.
                AddField(type, group);
                Expect("{");
                while (!Accept("}"))
                {
                    SchemaField member = ParseField(allowRepeated: false);
                    member.OneOf = group.Name;
                    AddField(type, member);
                }
            }
            else AddField(type, ParseField(allowRepeated: true));
        }
        AddType(type);
    }

    private SchemaField ParseField(bool allowRepeated)
    {
        var field = new SchemaField { Line = Line };
        // The map form is tried before "repeated", so "repeated map<...>" fails: "map" is then
        // read as a plain type name and "<" is not a field name.
        if (Accept("map"))
        {
            Expect("<");
            field.Type = DottedName("map key type");
            if (!MapKeys.Contains(field.Type)) throw Error("map key type must be an integer, bool or string type, not " + field.Type);
            Expect(",");
            field.MapTo = DottedName("map value type");
            Expect(">");
        }
        else
        {
            if (Accept("repeated"))
            {
                if (!allowRepeated) throw Error("a oneof member cannot be repeated");
                field.Repeated = true;
            }
            field.Type = DottedName("field type");
        }
        field.Name = Identifier("field name");
        Expect("=");
        long order = Number("field number");
        // The range is checked on the long, before the cast to int could wrap it.
        if (order < 1 || order > MaxFieldNumber) throw Error("field number " + order + " is outside 1.." + MaxFieldNumber);
        field.Order = (int)order;
        Expect(";");
        return field;
    }

    private void AddField(SchemaType type, SchemaField field)
    {
        foreach (SchemaField f in type.Fields)
        {
            if (f.Name == field.Name) throw new SchemaException(m_Source, field.Line, "field name " + field.Name + " is used twice in " + type.FullName);
            if (f.Order == field.Order) throw new SchemaException(m_Source, field.Line, "field number " + field.Order + " is used twice in " + type.FullName);
        }
        type.Fields.Add(field);
    }

    private void ParseService()
    {
        var service = new SchemaService { Line = Line };
        service.Name = DottedName("service name");
        // The version is optional and stays 0 when left out.
        if (Accept("version")) service.Version = (int)Number("service version");
        Expect("{");
        while (!Accept("}"))
        {
            if (m_Pos >= m_Tokens.Count) throw Error("service " + service.Name + " is not closed");
            Expect("rpc");
            var method = new SchemaMethod { Line = Line };
            method.Name = Identifier("method name");
            Expect("(");
            if (!Accept(")"))
            {
                // An argument must follow each comma, so a trailing comma before ")" is an error.
                do method.Arguments.Add(ParseArgument());
                while (Accept(","));
                Expect(")");
            }
            Expect("=");
            long index = Number("method index");
            if (index < 0 || index > uint.MaxValue) throw Error("method index " + index + " is out of range");
            method.Index = (uint)index;
            Expect(";");
            // Duplicate indices have to be caught here, because ResolveService collects indices in
            // a set, where a repeat would vanish unnoticed.
            foreach (SchemaMethod m in service.Methods)
            {
                if (m.Name == method.Name) throw Error("method " + method.Name + " is defined twice in " + service.Name);
                if (m.Index == method.Index) throw Error("method index " + method.Index + " is used twice in " + service.Name);
            }
            service.Methods.Add(method);
        }
        // Service names are kept as written, without the package, so they must be unique across
        // all files. The package is still stored in m_Scopes for resolving argument types.
        foreach (SchemaService s in m_Doc.Services)
            if (s.Name == service.Name) throw new SchemaException(m_Source, service.Line, "service " + service.Name + " is defined twice");
        m_Doc.Services.Add(service);
        m_Scopes[service] = (m_Package, m_Source);
    }

    private SchemaArgument ParseArgument()
    {
        var arg = new SchemaArgument();
        // Modifiers may come in any order, and repeating one changes nothing.
        while (true)
        {
            if (Accept("partial")) arg.Partial = true;
            else if (Accept("repeated")) arg.Repeated = true;
            else if (Accept("zipped")) arg.Zipped = true;
            else break;
        }
        if (Accept("map"))
        {
            Expect("<");
            arg.Type = DottedName("map key type");
            Expect(",");
            arg.MapValue = DottedName("map value type");
            Expect(">");
        }
        else arg.Type = DottedName("argument type");
        arg.Name = Identifier("argument name");
        return arg;
    }

    // ---- resolution ----

    private SchemaType? Find(string name)
    {
        foreach (SchemaType t in m_Doc.Types) if (t.FullName == name) return t;
        return null;
    }

    /// <summary>A type reference as a scalar name or the full name of a defined type: first inside
    /// the package, then as written.</summary>
    private string ResolveType(string name, int line, out SchemaType? type)
    {
        type = null;
        // Scalar names win over any defined type of the same name.
        if (Scalars.Contains(name)) return name;
        // In package "a.b" the name "C" is looked up as "a.b.C" and then as "C"; the enclosing
        // package "a" is not tried.
        type = (m_Package.Length > 0 ? Find(m_Package + "." + name) : null) ?? Find(name);
        if (type == null) throw new SchemaException(m_Source, line, "unknown type " + name);
        return type.FullName;
    }

    /// <summary>
    /// Rewrites the document in place and must run only once, since ResolveMethod appends to each
    /// method's Extensions.
    /// </summary>
    private void Resolve()
    {
        foreach (SchemaType t in m_Doc.Types)
            foreach (SchemaField f in t.Fields)
                ResolveField(t, f);
        foreach (SchemaService s in m_Doc.Services)
            ResolveService(s);
    }

    /// <summary>
    /// Without this, lookups would use the package of the last file parsed, and errors would name
    /// that file.
    /// </summary>
    private void EnterScope(object owner) => (m_Package, m_Source) = m_Scopes[owner];

    private void ResolveField(SchemaType t, SchemaField f)
    {
        EnterScope(t);
        // A group entry has no type to resolve.
        if (f.IsOneOf) return;
        f.Type = ResolveType(f.Type!, f.Line, out _);
        if (f.MapTo != null) f.MapTo = ResolveType(f.MapTo, f.Line, out _);
    }

    private void ResolveService(SchemaService s)
    {
        EnterScope(s);
        {
            var indices = new SortedSet<uint>();
            foreach (SchemaMethod m in s.Methods)
            {
                ResolveMethod(m);
                indices.Add(m.Index);
            }
            // The sorted indices must match a counter from 0. Methods may stand in any order in
            // the source, but 0, 1, 3 fails when 3 meets the expected 2.
            uint expected = 0;
            foreach (uint i in indices)
                if (i != expected++) throw new SchemaException(m_Source, s.Line, "method indices of " + s.Name + " must run from 0 without gaps");
        }
    }

    /// <summary>
    /// Each argument adds exactly one letter and one flag character, so the two strings stay
    /// aligned. Message arguments and maps also add one extension. For example, "repeated string"
    /// gives 's' and '2', while a map from int32 to a message gives 'i', flags 4 + 8 = 12 and so
    /// '&lt;', plus the message's full name.
    /// </summary>
    private void ResolveMethod(SchemaMethod m)
    {
        var letters = new System.Text.StringBuilder();
        var flags = new System.Text.StringBuilder();
        foreach (SchemaArgument a in m.Arguments)
        {
            int f = 0;
            if (a.Partial) f |= 1;
            if (a.Repeated) f |= 2;
            if (a.Zipped) f |= 16;
            if (a.MapValue != null)
            {
                f |= 4;
                letters.Append(ScalarLetter(a.Type, m.Line, "map key"));
                string value = ResolveType(a.MapValue, m.Line, out SchemaType? vt);
                // The pattern matches only message types. Enum values fall to the other branch and
                // are recorded as 'i', like int32, and scalar values as their own letter.
                if (vt is { IsEnum: false })
                {
                    f |= 8;
                    m.Extensions.Add(value);
                }
                else m.Extensions.Add((vt != null ? 'i' : ScalarLetter(value, m.Line, "map value")).ToString());
            }
            else
            {
                string type = ResolveType(a.Type, m.Line, out SchemaType? t);
                if (t is { IsEnum: false })
                {
                    // The letter 'O' says only that the argument is a message; its full name goes
                    // into the extensions.
                    letters.Append('O');
                    m.Extensions.Add(type);
                }
                else letters.Append(t != null ? 'i' : ScalarLetter(type, m.Line, "argument"));
            }
            // Partial is allowed on a message argument, whose letter just added is 'O', and on a
            // map with message values, marked by flag 8.
            if (a.Partial && (letters[^1] != 'O' || a.MapValue != null) && (f & 8) == 0)
                throw new SchemaException(m_Source, m.Line, "'partial' applies only to message arguments (" + a.Name + ")");
            flags.Append((char)('0' + f));
        }
        m.Descriptor = letters.ToString();
        m.FlagChars = flags.ToString();
    }

    /// <summary>
    /// Letters covers every name in Scalars, so types that ResolveType returned as scalars always
    /// have a letter. Map keys arrive as written, so an enum or message name used as a key is
    /// refused here.
    /// </summary>
    private char ScalarLetter(string type, int line, string what)
    {
        if (Letters.TryGetValue(type, out char c)) return c;
        throw new SchemaException(m_Source, line, what + " type " + type + " must be a scalar type");
    }
}
