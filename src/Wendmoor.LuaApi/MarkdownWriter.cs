using System.Globalization;
using System.Text;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.LuaApi;

/// <summary>Writes <c>lua-api.md</c>: how scripts see C#, the globals, the hand-registered classes,
/// then every namespace with its classes and their members.</summary>
public static class MarkdownWriter
{
    public static string Write(ApiView view)
    {
        var sb = new StringBuilder();
        int classCount = view.Types.Count + view.Hand.Count;
        sb.Append(CultureInfo.InvariantCulture, $@"# Lua API reference

Every class, constructor, method, property, field, enum and event that the game's Lua scripts can
reach, {classCount} classes in {view.Namespaces.Count} namespaces. This file and the editor annotations under
`docs/lua-annotations/` are generated from the script binder's own tables; do not edit them by
hand. After changing a script-facing class, regenerate both with

    {LuaApiDocs.Command}

(a test fails while they are stale). `docs/first-game.md` shows the API at work.

## How scripts see C#

- Each namespace is a nested global table: `GameLib.ResManager.ResManager`, `Wendmoor.Engine.GameObject`.
  The tables fill as scripts name classes, so `pairs(GameLib)` lists only what was used so far;
  this page lists everything.
- Calling a class table builds an object: `Wendmoor.Engine.GameObject(""Hero"")`. Static members are
  read with `.` (`GameLib.GameMain.Inst`), methods of objects are called with `:`
  (`go:AddComponent(Wendmoor.Engine.SpriteRenderer)`). Properties and fields read and write as fields.
- Overloads are chosen by the number of arguments and their Lua types. Arguments marked `?` may be
  left out. `out` and `ref` parameters come back as extra results after the return value.
- Numbers: C# integers are Lua integers (64-bit; unsigned 64-bit values above 2^63-1 read as
  negative), C# floats are Lua numbers. Enums are integers; each enum's class table maps its names to them.
- `byte[]` crosses as a Lua string of those bytes. Lua functions stand in for C# delegates, Lua
  tables for arrays, lists and dictionaries (and for the interfaces scripts may implement).
- C# collections handed to scripts stay C# objects (`CSList`, `CSDictionary` below): index them from 0
  (`list[0]`), `#list` is their count, `pairs(list)` walks them.
- Events are objects with `:Add(fn)` and `:Remove(fn)`: `button.onClick:Add(function() ... end)`.
- Every object also has `ToString()`, `Equals(other)`, `GetHashCode()` and `GetType()`; they are not
  repeated below. A class lists only what it adds to its base class (named after ""Base:"").
- A type written as a C# name in *italics* is a C# object of a class scripts cannot build or look up.
- A C# method that fails raises a Lua error with its message; use `pcall` to catch it.

");
        sb.Append("## Contents\n\n");
        sb.Append("- [Global functions and values](#global-functions-and-values)\n");
        foreach (var ns in view.Namespaces)
        {
            int n = view.TypesIn(ns).Count() + view.HandIn(ns).Count();
            var title = ns.Length == 0 ? "Global classes" : ns;
            sb.Append(CultureInfo.InvariantCulture, $"- [{title}](#{Anchor(title)}) ({n})\n");
        }
        sb.Append('\n');

        WriteGlobals(sb);
        foreach (var ns in view.Namespaces)
        {
            sb.Append("## ").Append(ns.Length == 0 ? "Global classes" : ns).Append("\n\n");
            foreach (var e in view.ClassesIn(ns))
            {
                if (e.Hand != null) WriteHand(sb, e.Hand);
                else WriteType(sb, view, e.Type!);
            }
        }
        return sb.ToString();
    }

    private static void WriteGlobals(StringBuilder sb)
    {
        sb.Append("## Global functions and values\n\n");
        sb.Append("The host calls these functions and sets these values. The application event functions start as empty functions; the game replaces the ones it needs. `errorHandler` has no default: define it first.\n\n");
        sb.Append("| Global | Type | What |\n|---|---|---|\n");
        foreach (var g in HandRegistered.Globals)
        {
            string sig = g.IsFunction ? $"`{g.Name}({g.Parameters})`" : $"`{g.Name}`";
            string type = g.IsFunction ? (g.Results.Length == 0 ? "" : "→ `" + g.Results + "`") : "`" + g.Results + "`";
            sb.Append(CultureInfo.InvariantCulture, $"| {sig} | {Cell(type)} | {Cell(g.Summary)} |\n");
        }
        sb.Append('\n');
    }

    private static void WriteHand(StringBuilder sb, HandClass h)
    {
        sb.Append("### ").Append(h.FullName).Append("\n\n");
        sb.Append("Hand-registered class. ").Append(h.Summary).Append("\n\n");
        sb.Append("| Function | Returns | What |\n|---|---|---|\n");
        foreach (var f in h.ClassFunctions)
            sb.Append(CultureInfo.InvariantCulture, $"| `{h.FullName}.{f.Name}({f.Parameters})` | {Returns(f.Results)} | {Cell(f.Summary)} |\n");
        foreach (var f in h.Methods)
            sb.Append(CultureInfo.InvariantCulture, $"| `obj:{f.Name}({f.Parameters})` | {Returns(f.Results)} | {Cell(f.Summary)} |\n");
        sb.Append('\n');
    }

    private static string Returns(string results) => results.Length == 0 ? "" : Cell("`" + results + "`");

    private static void WriteType(StringBuilder sb, ApiView view, ScriptApiType t)
    {
        var names = view.Names;
        sb.Append("### ").Append(t.FullName).Append("\n\n");
        var about = new List<string> { KindText(t.Kind) };
        if (view.BaseName(t) is { } b) about.Add("Base: `" + b + "`");
        if (t.IndexKey != null)
            about.Add($"Indexed: `obj[{names.Of(t.IndexKey, argument: true)}]` → `{names.Of(t.IndexValue!, argument: false)}`" + (t.IndexWritable ? " (writable)" : ""));
        else if (t.Enumerable && t.Kind != ScriptTypeKind.Enum) about.Add("Walk with `pairs`");
        if (t.Operators.Count > 0) about.Add("Operators: " + string.Join(" ", t.Operators.Select(o => "`" + o + "`")));
        sb.Append(string.Join(". ", about)).Append(".\n\n");

        if (t.Kind == ScriptTypeKind.Enum)
        {
            sb.Append("| Name | Value |\n|---|---|\n");
            foreach (var (name, value) in t.EnumValues)
                sb.Append(CultureInfo.InvariantCulture, $"| `{name}` | {value} |\n");
            sb.Append('\n');
            return;
        }
        if (t.Kind == ScriptTypeKind.Delegate)
        {
            if (t.Invoke != null)
                sb.Append("A Lua function `").Append(SignatureText.FunctionType(t.Invoke, names, null)).Append("` stands for it.\n\n");
            return;
        }

        var rows = new List<(string Member, string Kind, string Type)>();
        foreach (var c in t.Constructors)
            rows.Add(($"`{t.FullName}{SignatureText.Parameters(c, names)}`", "constructor", ""));
        foreach (var m in view.OwnMembers(t, statics: true)) AddRows(rows, t, m, names);
        foreach (var m in view.OwnMembers(t, statics: false)) AddRows(rows, t, m, names);
        var nested = t.StaticMembers.Where(m => m.Kind == ScriptMemberKind.NestedType).ToList();
        foreach (var m in nested) rows.Add(($"`{t.FullName}.{m.Name}`", "nested class", ""));
        if (rows.Count == 0)
        {
            sb.Append("No members of its own.\n\n");
            return;
        }
        sb.Append("| Member | Kind | Type |\n|---|---|---|\n");
        foreach (var (member, kind, type) in rows) sb.Append(CultureInfo.InvariantCulture, $"| {Cell(member)} | {kind} | {Cell(type)} |\n");
        sb.Append('\n');
    }

    private static void AddRows(List<(string, string, string)> rows, ScriptApiType t, ScriptApiMember m, LuaTypeNames names)
    {
        string scope = m.IsStatic ? "static " : "";
        string owner = m.IsStatic ? t.FullName + "." : "obj:";
        switch (m.Kind)
        {
            case ScriptMemberKind.Method:
                foreach (var o in m.Overloads)
                {
                    var r = SignatureText.ResultText(o, names);
                    rows.Add(($"`{owner}{m.Name}{SignatureText.Parameters(o, names)}`", scope + "method", r.Length == 0 ? "" : "→ " + TypeCell(r, o.ReturnType, names)));
                }
                break;
            case ScriptMemberKind.Property:
            case ScriptMemberKind.Field:
                {
                    string access = m.CanRead && m.CanWrite ? "" : m.CanRead ? ", read-only" : ", write-only";
                    string prefix = m.IsStatic ? t.FullName + "." : "obj.";
                    rows.Add(($"`{prefix}{m.Name}`", scope + (m.Kind == ScriptMemberKind.Property ? "property" : "field") + access,
                        TypeCell(names.Of(m.ValueType!, argument: false), m.ValueType, names)));
                    break;
                }
            case ScriptMemberKind.Constant:
                rows.Add(($"`{t.FullName}.{m.Name}`", "constant", "`" + names.Of(m.ValueType!, argument: false) + "` = " + ConstantText(m.ConstantValue)));
                break;
            case ScriptMemberKind.Event:
                rows.Add(($"`{(m.IsStatic ? t.FullName + "." : "obj.")}{m.Name}`", scope + "event",
                    "`:Add(fn)`, `:Remove(fn)`; fn: `" + names.Of(m.ValueType!, argument: true) + "`"));
                break;
        }
    }

    /// <summary>The type in code, or the C# name in italics where scripts see an opaque object.</summary>
    private static string TypeCell(string luaType, Type? type, LuaTypeNames names)
    {
        if (type != null && luaType == "any" && names.OpaqueName(type) is { } opaque) return "*" + opaque + "*";
        return "`" + luaType + "`";
    }

    private static string ConstantText(object? v) => v switch
    {
        null => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static string KindText(ScriptTypeKind k) => k switch
    {
        ScriptTypeKind.StaticClass => "Static class",
        ScriptTypeKind.Struct => "Value type (copied when passed)",
        ScriptTypeKind.Interface => "Interface (a Lua table with these functions can stand for it)",
        ScriptTypeKind.Enum => "Enum",
        ScriptTypeKind.Delegate => "Function type",
        _ => "Class",
    };

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    /// <summary>The anchor GitHub-style renderers give a heading.</summary>
    private static string Anchor(string title) =>
        new string(title.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c == '-' || c == ' ').ToArray()).Replace(' ', '-');
}
