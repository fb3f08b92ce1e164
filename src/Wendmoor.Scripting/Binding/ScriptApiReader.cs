/*
 * Produces a sorted description of the types a script can reach, working from reflection data and
 * the binder's views. Read collects types from the bound assemblies and then the single types into
 * one dictionary keyed by full script name, and Add follows nested types recursively. Describe
 * turns each TypeView into a ScriptApiType, using Members for the two member tables and Signatures
 * for overloads. The dictionary lives for one Read, and names are compared ordinally throughout,
 * so the order does not depend on the culture.
 */
using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>Builds the <see cref="ScriptApi"/> of an environment from the binder's own tables: the
/// type catalog of each bound assembly and the class view (<see cref="TypeView"/>) of each type,
/// which are what a script's look-up is answered from. Nothing is read back from Lua.</summary>
internal static class ScriptApiReader
{
    public static ScriptApi Read(BindingState state)
    {
        var byName = new Dictionary<string, ScriptApiType>(StringComparer.Ordinal);
        foreach (var assembly in state.Assemblies)
        {
            var catalog = TypeCatalog.Of(assembly);
            foreach (var ns in catalog.Namespaces)
                foreach (var t in catalog.TypesIn(ns))
                    Add(byName, t, ns, ns.Length == 0 ? t.Name : ns + "." + t.Name);
        }
        // Single types come after the assemblies, so one whose full name is already listed adds
        // nothing.
        foreach (var t in state.SingleTypes)
        {
            string ns = t.Namespace ?? "";
            Add(byName, t, ns, ns.Length == 0 ? t.Name : ns + "." + t.Name);
        }
        var all = byName.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();
        return new ScriptApi(all);
    }

    private static void Add(Dictionary<string, ScriptApiType> byName, Type type, string ns, string fullName)
    {
        // Returning here also skips the nested types of the losing type, so a class and its nested
        // types are not mixed from two assemblies.
        if (byName.ContainsKey(fullName)) return; // the first bound assembly wins, as in a look-up
        var view = TypeView.Get(type);
        var described = Describe(view, ns, fullName);
        byName[fullName] = described;
        for (int i = 0; i < view.Static.Count; i++)
        {
            var slot = view.Static[i];
            // The owner's full name serves as the namespace of the nested type: Inner in
            // GameLib.Outer gets namespace "GameLib.Outer" and full name "GameLib.Outer.Inner".
            if (slot.Kind == MemberKind.NestedType) Add(byName, (Type)slot.Member!, fullName, fullName + "." + slot.Name);
        }
    }

    private static ScriptApiType Describe(TypeView view, string ns, string fullName)
    {
        var type = view.Type;
        var indexer = view.Indexer;
        // Arrays have no indexer property to inspect, so their key is set to int, their value to
        // the element type, and they count as writable. Other types take these from the indexer:
        // without one the key and value are null, and without a public setter it is read-only.
        // Invoke is filled only when the view's Invoke is a group with exactly one overload.
        return new ScriptApiType
        {
            Type = type,
            FullName = fullName,
            Namespace = ns,
            Name = type.Name,
            Kind = KindOf(type),
            BaseType = ShownBase(type),
            Constructors = Constructors(view),
            StaticMembers = Members(view.Static),
            InstanceMembers = Members(view.Instance),
            Operators = view.Operators.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(),
            IndexKey = type.IsArray ? typeof(int) : indexer?.GetIndexParameters()[0].ParameterType,
            IndexValue = type.IsArray ? type.GetElementType() : indexer?.PropertyType,
            IndexWritable = type.IsArray || indexer is { SetMethod.IsPublic: true },
            Enumerable = view.IsEnumerable,
            Invoke = view.Invoke is MethodGroup g && g.Overloads.Count == 1 ? Signature(g.Overloads[0]) : null,
            EnumValues = type.IsEnum ? EnumValues(type) : Array.Empty<KeyValuePair<string, long>>(),
        };
    }

    /// <summary>
    /// The order matters: an enum is also a value type and would come out as Struct, and interfaces
    /// and delegates would fall through to the last line. There, abstract and sealed together is
    /// how the runtime marks a C# static class.
    /// </summary>
    private static ScriptTypeKind KindOf(Type t)
    {
        if (t.IsEnum) return ScriptTypeKind.Enum;
        if (t.IsInterface) return ScriptTypeKind.Interface;
        if (typeof(Delegate).IsAssignableFrom(t)) return ScriptTypeKind.Delegate;
        if (t.IsValueType) return ScriptTypeKind.Struct;
        return t.IsAbstract && t.IsSealed ? ScriptTypeKind.StaticClass : ScriptTypeKind.Class;
    }

    private static Type? ShownBase(Type t)
    {
        // Walks past bases that scripts are not shown. If Boss derives from an internal Enemy,
        // which derives from a public, shown Actor, the answer is Actor. Framework bases under
        // System are passed over too, so a struct or a plain class ends with null.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsPublic && TypeCatalog.IsShown(b) && b.Namespace is { } ns && !ns.StartsWith("System", StringComparison.Ordinal)) return b;
        return null;
    }

    private static IReadOnlyList<ScriptApiSignature> Constructors(TypeView view)
    {
        if (view.Constructor is MethodGroup group) return Signatures(group);
        // A constructor that is not a method group, on a type with an Invoke, belongs to a
        // delegate. Its one signature is made up here: it takes "fn", typed as the delegate
        // itself, and returns that delegate.
        if (view.Constructor != null && view.Invoke != null)
            return new[]
            {
                new ScriptApiSignature
                {
                    Parameters = new[] { new ScriptApiParameter { Name = "fn", Type = view.Type } },
                    ReturnType = view.Type,
                    ExtraResults = Array.Empty<ScriptApiParameter>(),
                },
            };
        return Array.Empty<ScriptApiSignature>();
    }

    private static IReadOnlyList<ScriptApiMember> Members(MemberTable table)
    {
        var list = new List<ScriptApiMember>();
        for (int i = 0; i < table.Count; i++)
        {
            var m = Member(table[i]);
            if (m != null) list.Add(m);
        }
        // List.Sort is not stable, but MemberTable keeps one slot per name, so there are no ties
        // whose order could change.
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    private static ScriptApiMember? Member(MemberSlot slot)
    {
        switch (slot.Kind)
        {
            case MemberKind.Method:
                // Reading slot.Group builds the MethodGroup if no script has used it yet, which
                // drops hidden base signatures but compiles no wrapper. The cast holds because
                // MemberSlot creates its group with MethodGroup.Create.
                return new ScriptApiMember
                {
                    Name = slot.Name,
                    Kind = ScriptMemberKind.Method,
                    IsStatic = slot.IsStatic,
                    Overloads = Signatures((MethodGroup)slot.Group),
                    DeclaringTypes = slot.Methods.Select(m => m.DeclaringType!).Distinct().ToArray(),
                };
            case MemberKind.Property:
            case MemberKind.Field:
                {
                    var m = slot.Member!;
                    bool read, write;
                    Type valueType;
                    // These tests repeat those in MemberSlot.MakeAccessorsOnce and must change
                    // together with them, or the listing would disagree with which accessors
                    // scripts get. A property with a private setter gives CanWrite false, as does
                    // a readonly field.
                    if (m is PropertyInfo p)
                    {
                        read = p.GetMethod is { IsPublic: true };
                        write = p.SetMethod is { IsPublic: true };
                        valueType = p.PropertyType;
                    }
                    else
                    {
                        var f = (FieldInfo)m;
                        read = true;
                        write = !f.IsInitOnly && !f.IsLiteral;
                        valueType = f.FieldType;
                    }
                    return new ScriptApiMember
                    {
                        Name = slot.Name,
                        Kind = slot.Kind == MemberKind.Property ? ScriptMemberKind.Property : ScriptMemberKind.Field,
                        IsStatic = slot.IsStatic,
                        ValueType = valueType,
                        CanRead = read,
                        CanWrite = write,
                        Overloads = Array.Empty<ScriptApiSignature>(),
                        DeclaringTypes = new[] { m.DeclaringType! },
                    };
                }
            case MemberKind.Event:
                // CanWrite is left at false; ValueType is the delegate type a handler must have.
                return new ScriptApiMember
                {
                    Name = slot.Name,
                    Kind = ScriptMemberKind.Event,
                    IsStatic = slot.IsStatic,
                    ValueType = ((EventInfo)slot.Member!).EventHandlerType,
                    CanRead = true,
                    Overloads = Array.Empty<ScriptApiSignature>(),
                    DeclaringTypes = new[] { slot.Member!.DeclaringType! },
                };
            case MemberKind.Constant:
                return new ScriptApiMember
                {
                    Name = slot.Name,
                    Kind = ScriptMemberKind.Constant,
                    IsStatic = true,
                    ValueType = ((FieldInfo)slot.Member!).FieldType,
                    CanRead = true,
                    ConstantValue = slot.ConstantValue,
                    Overloads = Array.Empty<ScriptApiSignature>(),
                    DeclaringTypes = new[] { slot.Member!.DeclaringType! },
                };
            case MemberKind.NestedType:
                // Here Member is the nested Type itself, so the declaring type is taken from the
                // slot's owner.
                return new ScriptApiMember
                {
                    Name = slot.Name,
                    Kind = ScriptMemberKind.NestedType,
                    IsStatic = true,
                    ValueType = (Type)slot.Member!,
                    CanRead = true,
                    Overloads = Array.Empty<ScriptApiSignature>(),
                    DeclaringTypes = new[] { slot.Owner },
                };
        }
        // Each current MemberKind has a case above; a kind added without one would be left out of
        // the listing by Members.
        return null;
    }

    private static IReadOnlyList<ScriptApiSignature> Signatures(MethodGroup group)
    {
        // The script text alone can tie: F(int) and F(ref int) read the same, because by-ref is
        // stripped from it. Appending the reflection text, which does differ, keeps the order
        // fixed. Method is null for a struct's implicit constructor, hence the empty fallback.
        var list = group.Overloads.Select(o => (Text: o.ToString() + "|" + (o.Method?.ToString() ?? ""), Sig: Signature(o))).ToList();
        list.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
        return list.Select(x => x.Sig).ToArray();
    }

    private static ScriptApiSignature Signature(Overload o)
    {
        var ps = new ScriptApiParameter[o.LuaParameters.Length];
        // For Find(string key, out int v, int n = 1) the Lua parameters are key and n, and
        // Required is 1, so n at index 1 is optional. A trailing params int[] is listed as int
        // with IsParams set, and is not marked Optional.
        for (int i = 0; i < ps.Length; i++)
        {
            var p = o.LuaParameters[i];
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            bool isParams = o.HasParamsArray && i == ps.Length - 1;
            ps[i] = new ScriptApiParameter
            {
                Name = p.Name ?? "arg" + (i + 1),
                Type = isParams ? t.GetElementType()! : t,
                Optional = !isParams && i >= o.Required,
                IsParams = isParams,
            };
        }
        // Taken from Parameters because LuaParameters lacks the out ones. A ref parameter
        // therefore appears twice, as an argument and as an extra result.
        var extras = o.Parameters.Where(p => p.ParameterType.IsByRef)
            .Select(p => new ScriptApiParameter { Name = p.Name ?? "result", Type = p.ParameterType.GetElementType()! })
            .ToArray();
        // Constructors, including the implicit one with a null Method, return the owner type.
        Type? ret = o.Method switch
        {
            MethodInfo mi => mi.ReturnType == typeof(void) ? null : mi.ReturnType,
            _ => o.Owner,
        };
        return new ScriptApiSignature { Parameters = ps, ReturnType = ret, ExtraResults = extras };
    }

    private static KeyValuePair<string, long>[] EnumValues(Type t)
    {
        // Going by name rather than by value keeps aliases: two names for the value 1 give two
        // entries.
        var names = Enum.GetNames(t);
        var result = new KeyValuePair<string, long>[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var v = Enum.Parse(t, names[i]);
            // Convert.ToInt64 would throw for values above long.MaxValue, so ulong enums keep
            // their bit pattern instead: ulong.MaxValue becomes -1.
            long n = Type.GetTypeCode(Enum.GetUnderlyingType(t)) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(v)) : Convert.ToInt64(v);
            result[i] = new KeyValuePair<string, long>(names[i], n);
        }
        return result;
    }
}
