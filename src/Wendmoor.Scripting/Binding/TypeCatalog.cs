/*
 * Indexes an assembly's exported types by namespace and then by simple name, so a lookup costs two
 * dictionary reads and no reflection. Of returns the cached catalog and, on a miss, runs the
 * constructor, which does all the scanning; Find, TypesIn and Namespaces only read what it stored.
 * IsShown is the visibility rule for types, and TypeView applies it to nested types too.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wendmoor.Scripting.Binding;

/// <summary>The public top-level types of one assembly grouped by namespace, worked out once per
/// process (binding an environment only looks names up here).</summary>
internal sealed class TypeCatalog
{
    [NoReset("built once per assembly from its types, which never change")]
    private static readonly ConcurrentDictionary<Assembly, TypeCatalog> s_catalogs = new();
    private readonly Dictionary<string, Dictionary<string, Type>> _byNamespace = new(StringComparer.Ordinal);

    private TypeCatalog(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            // Nested types are skipped because scripts reach them through the static members of
            // their declaring type.
            if (t.IsNested || !IsShown(t)) continue;
            // Types outside a namespace are filed under the empty string.
            string ns = t.Namespace ?? "";
            if (!_byNamespace.TryGetValue(ns, out var names)) _byNamespace[ns] = names = new(StringComparer.Ordinal);
            names[t.Name] = t;
        }
        // Every enclosing namespace gets a table too ("GameLib" for "GameLib.ResManager").
        foreach (var ns in _byNamespace.Keys.ToList())
            for (int dot = ns.LastIndexOf('.'); dot > 0; dot = ns.LastIndexOf('.', dot - 1))
                _byNamespace.TryAdd(ns[..dot], new(StringComparer.Ordinal));
        // By now "A.B.C" has also brought in "A.B" and "A". Ordinal order puts an enclosing
        // namespace before those inside it.
        Namespaces = _byNamespace.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public string[] Namespaces { get; }

    /// <summary>
    /// Racing threads may each build a catalog, but all of them get the one that was stored.
    /// </summary>
    public static TypeCatalog Of(Assembly assembly) => s_catalogs.GetOrAdd(assembly, static a => new TypeCatalog(a));

    public Type? Find(string ns, string name) =>
        _byNamespace.TryGetValue(ns, out var names) && names.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<Type> TypesIn(string ns) =>
        _byNamespace.TryGetValue(ns, out var names) ? names.Values : Enumerable.Empty<Type>();

    /// <summary>Public, not generic, not compiler-made, not marked hidden.</summary>
    public static bool IsShown(Type t) =>
        !t.ContainsGenericParameters && !t.Name.Contains('<') && !t.IsByRefLike
        && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsDefined(typeof(ScriptHiddenAttribute), false);
}
