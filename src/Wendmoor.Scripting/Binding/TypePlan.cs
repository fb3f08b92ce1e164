/*
 * Sorts C# types into the categories that decide how a value is read from Lua and pushed back. For
 * caches one plan per type; its constructor calls KindOf, which picks the category and hands back
 * the element and key types, and then works out the concrete collection type to create.
 * WrapperCompiler switches on Kind when it builds readers and pushers, so a new category needs a
 * matching case there or it falls to the general object path.
 */
using System.Collections.Concurrent;

namespace Wendmoor.Scripting.Binding;

/// <summary>How values of one C# type cross from Lua: the category that picks the reader, the
/// overload score and the conversion. Worked out once per type.</summary>
internal enum TypeKind
{
    Bool, Integer, Float, Char, String, Bytes, Enum, Nullable, Delegate, ScriptFunction, TableRef,
    Object, Interface, Array, List, Dictionary, Class, Struct,
}

internal sealed class TypePlan
{
    [NoReset("built once per type from its members, which never change")]
    private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();

    private TypePlan(Type type)
    {
        Type = type;
        Kind = KindOf(type, out var element, out var key);
        Element = element;
        Key = key;
        // The parameter may be only an interface, so a concrete type is kept for it: IList<int>
        // gives List<int>, and IReadOnlyDictionary<string, int> gives Dictionary<string, int>.
        if (Kind == TypeKind.List) ListType = typeof(List<>).MakeGenericType(element!);
        if (Kind == TypeKind.Dictionary) DictionaryType = typeof(Dictionary<,>).MakeGenericType(key!, element!);
    }

    public Type Type { get; }
    public TypeKind Kind { get; }
    /// <summary>Element type of arrays and lists, value type of dictionaries, underlying type of nullables.</summary>
    public Type? Element { get; }
    public Type? Key { get; }
    public Type? ListType { get; }
    public Type? DictionaryType { get; }

    public static TypePlan For(Type t) => s_plans.GetOrAdd(t, static t => new TypePlan(t));

    /// <summary>
    /// The first match wins, so the order of the tests matters: special cases come before the
    /// broader tests that would also accept them.
    /// </summary>
    private static TypeKind KindOf(Type t, out Type? element, out Type? key)
    {
        element = null;
        key = null;
        if (t == typeof(bool)) return TypeKind.Bool;
        if (t == typeof(string)) return TypeKind.String;
        // Must come before the array test, which would otherwise make byte[] an Array of byte.
        if (t == typeof(byte[])) return TypeKind.Bytes;
        if (t == typeof(char)) return TypeKind.Char;
        // Must come before the type code switch: GetTypeCode reports an enum's underlying type, so
        // an int enum would come out as Integer.
        if (t.IsEnum) return TypeKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                return TypeKind.Integer;
            case TypeCode.Single: case TypeCode.Double: case TypeCode.Decimal:
                return TypeKind.Float;
        }
        // Native integers have the type code Object, so the switch above does not catch them.
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return TypeKind.Integer;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null) { element = underlying; return TypeKind.Nullable; }
        if (t == typeof(object)) return TypeKind.Object;
        if (t == typeof(ScriptFunction)) return TypeKind.ScriptFunction;
        if (t == typeof(LuaTableRef)) return TypeKind.TableRef;
        if (typeof(Delegate).IsAssignableFrom(t)) return TypeKind.Delegate;
        // Arrays of higher rank fail this test and end up as Class.
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType(); return TypeKind.Array; }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // Only these exact definitions count. HashSet<int> or a class derived from List<int>
            // goes on to the last lines and becomes Class.
            if (args.Length == 1 && (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>)
                || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)))
            {
                element = args[0];
                return TypeKind.List;
            }
            if (args.Length == 2 && (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)))
            {
                key = args[0];
                element = args[1];
                return TypeKind.Dictionary;
            }
        }
        if (t.IsInterface) return TypeKind.Interface;
        return t.IsValueType ? TypeKind.Struct : TypeKind.Class;
    }

    /// <summary>A readable name for error messages.</summary>
    public static string NameOf(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(byte[])) return "byte[]";
        if (t == typeof(object)) return "object";
        // Nested types carry their declaring type, as in "Outer.Inner". Types without an alias
        // above keep their runtime name, so short gives "Int16".
        if (!t.IsGenericType) return t.IsNested ? NameOf(t.DeclaringType!) + "." + t.Name : t.Name;
        string n = t.Name;
        // Reflection names a generic type with its arity: List`1 is cut to "List", and its
        // argument is added to give "List<int>".
        int tick = n.IndexOf('`');
        if (tick > 0) n = n[..tick];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
    }
}
