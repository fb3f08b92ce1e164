/*
 * Builds and caches, for each component type, the list of values a template may read or write
 * through reflection. For returns the cached table or runs the constructor, which walks from the
 * type up through its bases and passes candidates to Add. ObjectTemplate looks up JSON keys with
 * TryGet and goes through Members when it copies a component.
 */
using System.Reflection;

namespace Wendmoor.Engine;

/// <summary>The authored values of a component type, found once per type: its public instance
/// fields (not read-only) and its public properties with a public getter and setter, declared on
/// the type or its bases below <see cref="Component"/>, plus <see cref="Component.enabled"/>.</summary>
internal sealed class TemplateMembers
{
    [NoReset("built once per type from its members, which never change")]
    private static readonly Dictionary<Type, TemplateMembers> s_byType = new();

    /// <summary>
    /// Wraps a field or a property, whichever constructor was used. A default value has neither, so
    /// check the result of TryGet before using its member.
    /// </summary>
    internal readonly struct Member
    {
        public readonly string Name;
        public readonly Type Type;
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        public Member(FieldInfo f) { Name = f.Name; Type = f.FieldType; _field = f; _property = null; }
        public Member(PropertyInfo p) { Name = p.Name; Type = p.PropertyType; _field = null; _property = p; }

        public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

        public void Set(object target, object? value)
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
    }

    public readonly List<Member> Members = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public static TemplateMembers For(Type type)
    {
        // The lock also covers construction, so threads asking for the same type share one table.
        lock (s_byType)
        {
            if (s_byType.TryGetValue(type, out var m)) return m;
            m = new TemplateMembers(type);
            s_byType[type] = m;
            return m;
        }
    }

    public bool TryGet(string name, out Member member)
    {
        if (_byName.TryGetValue(name, out int i)) { member = Members[i]; return true; }
        member = default;
        return false;
    }

    private TemplateMembers(Type type)
    {
        // Added by hand because the walk below stops before Component.
        Add(new Member(typeof(Component).GetProperty(nameof(Component.enabled))!));
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<NotInTemplateAttribute>() == null) Add(new Member(f));
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetCustomAttribute<NotInTemplateAttribute>() != null) continue;
                // Without arguments these return public accessors only, so a property with a
                // private setter is left out.
                if (p.GetGetMethod() == null || p.GetSetMethod() == null) continue;
                Add(new Member(p));
            }
        }
    }

    private void Add(Member m)
    {
        // The first member of a name wins. The walk starts at the most derived type, so an
        // override or hiding member is kept and the base's is dropped.
        if (_byName.ContainsKey(m.Name)) return;
        _byName[m.Name] = Members.Count;
        Members.Add(m);
    }
}
