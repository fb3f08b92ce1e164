using GameLib;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.LuaApi;

/// <summary>The generated reference: <c>lua-api.md</c> and the annotation files under
/// <c>lua-annotations/</c>, as relative path → text. Made from an environment built the way the
/// game's is (<see cref="ScriptBindings.Install"/>): the class binder's own tables for the bound
/// classes, and the live class tables of the hand-registered classes, checked against their
/// descriptions in <see cref="HandRegistered"/>.</summary>
public static class LuaApiDocs
{
    public const string ReferenceFile = "lua-api.md";
    public const string AnnotationFolder = "lua-annotations";

    /// <summary>The command that writes the files, as the files themselves name it.</summary>
    public const string Command = "dotnet run --project src/Wendmoor.LuaApi -- docs";

    public static SortedDictionary<string, string> Generate()
    {
        using var env = new LuaEnv();
        ScriptBindings.Install(env);
        var api = LuaBinder.Describe(env);
        CheckHandRegistered(env);
        var hand = HandRegistered.Classes.ToDictionary(c => c.FullName, StringComparer.Ordinal);
        // The hand-registered class tables replace the class binder's view of the same names.
        var types = api.Types.Where(t => !hand.ContainsKey(t.FullName) && !IsInside(t.FullName, hand.Keys)).ToList();
        var names = new LuaTypeNames(api.Types.Select(t => new KeyValuePair<Type, string>(t.Type, t.FullName)));
        var view = new ApiView(types, HandRegistered.Classes, names);

        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [ReferenceFile] = MarkdownWriter.Write(view),
        };
        foreach (var (name, text) in AnnotationWriter.Write(view)) files[AnnotationFolder + "/" + name] = text;
        return files;
    }

    private static bool IsInside(string fullName, IEnumerable<string> owners) =>
        owners.Any(o => fullName.StartsWith(o + ".", StringComparison.Ordinal));

    /// <summary>Every function the hand-registered classes install must be described, and every
    /// description must name a function they install.</summary>
    internal static void CheckHandRegistered(LuaEnv env, IReadOnlyList<HandClass>? classes = null)
    {
        classes ??= HandRegistered.Classes;
        var args = string.Join(", ", classes.Select(c => "'" + c.FullName + "'"));
        var listing = (string?)env.DoString("return (function(...) " + HandRegistered.ListingChunk + " end)(" + args + ")", "=luaapi")[0] ?? "";
        var installed = new SortedSet<string>(listing.Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var described = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in classes)
        {
            foreach (var f in c.ClassFunctions) described.Add(c.FullName + "|class|" + f.Name);
            foreach (var f in c.Methods) described.Add(c.FullName + "|method|" + f.Name);
        }
        var missing = installed.Except(described).ToList();
        var gone = described.Except(installed).ToList();
        if (missing.Count == 0 && gone.Count == 0) return;
        var text = new List<string>();
        if (missing.Count > 0) text.Add("registered but not described in HandRegistered.cs: " + string.Join(", ", missing));
        if (gone.Count > 0) text.Add("described in HandRegistered.cs but not registered: " + string.Join(", ", gone));
        throw new InvalidOperationException(string.Join("; ", text));
    }
}

/// <summary>The types to write, with the members each shows itself (inherited members are written
/// once, on the shown base that declares them).</summary>
public sealed class ApiView
{
    // Members every object has; the reference names them once.
    private static readonly HashSet<Type> s_universal = new()
    {
        typeof(object), typeof(ValueType), typeof(Enum), typeof(Delegate), typeof(MulticastDelegate),
    };

    public ApiView(IReadOnlyList<ScriptApiType> types, IReadOnlyList<HandClass> hand, LuaTypeNames names)
    {
        Types = types;
        Hand = hand;
        Names = names;
        Namespaces = types.Select(t => RootNamespace(t)).Concat(hand.Select(h => h.Namespace))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<ScriptApiType> Types { get; }
    public IReadOnlyList<HandClass> Hand { get; }
    public LuaTypeNames Names { get; }
    /// <summary>The C# namespaces of the shown types (nested types count under their owner's).</summary>
    public IReadOnlyList<string> Namespaces { get; }

    public static string RootNamespace(ScriptApiType t) => t.Type.Namespace ?? "";

    /// <summary>The namespace tables scripts walk: every prefix of every namespace.</summary>
    public IEnumerable<string> NamespaceTables()
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var ns in Namespaces)
        {
            if (ns.Length == 0) continue;
            for (int dot = ns.IndexOf('.'); dot > 0; dot = ns.IndexOf('.', dot + 1)) all.Add(ns[..dot]);
            all.Add(ns);
        }
        return all;
    }

    public IEnumerable<ScriptApiType> TypesIn(string ns) => Types.Where(t => RootNamespace(t) == ns);

    public IEnumerable<HandClass> HandIn(string ns) => Hand.Where(h => h.Namespace == ns);

    /// <summary>The classes of <paramref name="ns"/> in name order, each either hand-registered
    /// (<c>Hand</c> set) or read from a binding (<c>Type</c> set).</summary>
    public IEnumerable<(string Name, HandClass? Hand, ScriptApiType? Type)> ClassesIn(string ns) =>
        HandIn(ns).Select(h => (Name: h.FullName, Hand: (HandClass?)h, Type: (ScriptApiType?)null))
            .Concat(TypesIn(ns).Select(t => (Name: t.FullName, Hand: (HandClass?)null, Type: (ScriptApiType?)t)))
            .OrderBy(e => e.Name, StringComparer.Ordinal);

    /// <summary>The members <paramref name="t"/> shows itself: declared on it, or inherited from a
    /// base that is not shown (and is not <c>object</c> and its kin).</summary>
    public IEnumerable<ScriptApiMember> OwnMembers(ScriptApiType t, bool statics)
    {
        var inherited = new HashSet<Type>(s_universal);
        if (BaseName(t) != null)
            for (var a = t.BaseType; a != null; a = a.BaseType) inherited.Add(a);
        foreach (var m in statics ? t.StaticMembers : t.InstanceMembers)
        {
            if (m.Kind == ScriptMemberKind.NestedType) continue;
            if (m.DeclaringTypes.Any(d => !inherited.Contains(d))) yield return m;
        }
    }

    public string? BaseName(ScriptApiType t) => t.BaseType == null ? null : Names.ShownName(t.BaseType);
}
