using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.LuaApi;

/// <summary>How a C# type reads in Lua, written the way editor annotations name types: the Lua
/// kinds for values that cross as Lua values, the script name of a shown class, <c>fun(...)</c> for
/// delegates, and the collection classes of the annotation header for C# collections.</summary>
public sealed class LuaTypeNames
{
    private readonly Dictionary<Type, string> _shown;

    public LuaTypeNames(IEnumerable<KeyValuePair<Type, string>> shownTypes)
    {
        _shown = new Dictionary<Type, string>();
        foreach (var (t, name) in shownTypes) _shown.TryAdd(t, name);
    }

    /// <summary>The script name of a shown type, or null.</summary>
    public string? ShownName(Type t) => _shown.TryGetValue(t, out var n) ? n : null;

    /// <summary>The Lua type of a value of <paramref name="t"/>. <paramref name="argument"/> is true
    /// for what a script passes in (a Lua table stands for a C# collection there).</summary>
    public string Of(Type t, bool argument, int depth = 0)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t.IsEnum) return ShownName(t) ?? "integer";
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return "integer";
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return "number";
        }
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return "integer";
        if (Nullable.GetUnderlyingType(t) is { } under) return Of(under, argument, depth) + "?";
        if (t == typeof(object)) return "any";
        if (t == typeof(ScriptFunction)) return "function";
        if (t == typeof(LuaTableRef)) return "table";
        if (t == typeof(ScriptEvent)) return "CSEvent";
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (ShownName(t) is { } alias) return alias;
            return depth > 2 ? "function" : Function(t, depth + 1);
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = Of(t.GetElementType()!, argument, depth + 1);
            return argument ? Wrap(e) + "[]" : "CSList<" + e + ">";
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (args.Length == 1 && (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)))
            {
                var e = Of(args[0], argument, depth + 1);
                return argument ? Wrap(e) + "[]" : "CSList<" + e + ">";
            }
            if (args.Length == 2 && (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)))
            {
                var k = Of(args[0], argument, depth + 1);
                var v = Of(args[1], argument, depth + 1);
                return argument ? "table<" + k + ", " + v + ">" : "CSDictionary<" + k + ", " + v + ">";
            }
        }
        return ShownName(t) ?? "any";
    }

    /// <summary>The C# name of a type that scripts see only as an opaque object (for the reader).</summary>
    public string? OpaqueName(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } under) t = under;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(object) || t == typeof(void) || t == typeof(decimal)) return null;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsArray || t.IsGenericType) return null;
        if (t == typeof(ScriptFunction) || t == typeof(LuaTableRef) || t == typeof(ScriptEvent)) return null;
        return ShownName(t) == null ? t.FullName ?? t.Name : null;
    }

    private string Function(Type delegateType, int depth)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null) return "function";
        var ps = invoke.GetParameters().Select((p, i) => Ident(p.Name ?? "arg" + (i + 1)) + ": " + Of(p.ParameterType, argument: false, depth)).ToArray();
        string ret = invoke.ReturnType == typeof(void) ? "" : ": " + Of(invoke.ReturnType, argument: true, depth);
        return "fun(" + string.Join(", ", ps) + ")" + ret;
    }

    // "fun(...)" and unions must be parenthesised before "[]".
    private static string Wrap(string t) => t.StartsWith("fun(", StringComparison.Ordinal) || t.Contains('|') || t.EndsWith('?') ? "(" + t + ")" : t;

    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A name usable as a Lua identifier (keywords get a trailing underscore).</summary>
    public static string Ident(string name)
    {
        var clean = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_').ToArray());
        if (clean.Length == 0 || char.IsAsciiDigit(clean[0])) clean = "_" + clean;
        return s_keywords.Contains(clean) ? clean + "_" : clean;
    }

    public static bool IsIdent(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !s_keywords.Contains(name);
}
