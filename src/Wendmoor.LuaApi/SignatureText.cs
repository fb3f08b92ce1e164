using Wendmoor.Scripting.Binding;

namespace Wendmoor.LuaApi;

/// <summary>Signatures written as a script calls them.</summary>
public static class SignatureText
{
    /// <summary>"(name: string, loop?: boolean)".</summary>
    public static string Parameters(ScriptApiSignature s, LuaTypeNames names) =>
        "(" + string.Join(", ", s.Parameters.Select(p => Parameter(p, names))) + ")";

    public static string Parameter(ScriptApiParameter p, LuaTypeNames names) =>
        p.IsParams ? "...: " + names.Of(p.Type, argument: true) : LuaTypeNames.Ident(p.Name) + (p.Optional ? "?" : "") + ": " + names.Of(p.Type, argument: true);

    /// <summary>The results in order: the return value, then each out or ref value; empty for none.</summary>
    public static IReadOnlyList<(string Name, string Type)> Results(ScriptApiSignature s, LuaTypeNames names)
    {
        var list = new List<(string, string)>();
        if (s.ReturnType != null) list.Add(("", names.Of(s.ReturnType, argument: false)));
        foreach (var e in s.ExtraResults) list.Add((LuaTypeNames.Ident(e.Name), names.Of(e.Type, argument: false)));
        return list;
    }

    /// <summary>"integer, value: string" (or "" for no results).</summary>
    public static string ResultText(ScriptApiSignature s, LuaTypeNames names) =>
        string.Join(", ", Results(s, names).Select(r => r.Name.Length == 0 ? r.Type : r.Name + ": " + r.Type));

    /// <summary>The signature as a function type: "fun(self: T, a: integer): string".</summary>
    public static string FunctionType(ScriptApiSignature s, LuaTypeNames names, string? self)
    {
        var ps = s.Parameters.Select(p => Parameter(p, names)).ToList();
        if (self != null) ps.Insert(0, "self: " + self);
        var results = Results(s, names);
        string ret = results.Count == 0 ? "" : ": " + string.Join(", ", results.Select(r => r.Type));
        return "fun(" + string.Join(", ", ps) + ")" + ret;
    }
}
