namespace Wendmoor.Scripting.Binding;

/// <summary>What kind of class table scripts see.</summary>
public enum ScriptTypeKind { Class, StaticClass, Struct, Interface, Enum, Delegate }

/// <summary>What kind of member scripts see.</summary>
public enum ScriptMemberKind { Method, Property, Field, Event, Constant, NestedType }

/// <summary>Everything one environment's class binder shows to scripts: every type of every bound
/// assembly (by namespace), and the single types bound at their full name. Made from the same
/// tables the binder answers script look-ups from, so it lists what a script can reach even where
/// the namespace tables have not been filled yet.</summary>
public sealed class ScriptApi
{
    internal ScriptApi(IReadOnlyList<ScriptApiType> types) => Types = types;

    /// <summary>Every shown type, ordered by its full script name.</summary>
    public IReadOnlyList<ScriptApiType> Types { get; }

    /// <summary>The namespaces that hold at least one shown type, in order.</summary>
    public IEnumerable<string> Namespaces => Types.Select(t => t.Namespace).Distinct().OrderBy(n => n, StringComparer.Ordinal);
}

/// <summary>One class table: its constructors, static members (read with '.'), instance members
/// (methods called with ':'), and what its objects support besides members.</summary>
public sealed class ScriptApiType
{
    public required Type Type { get; init; }
    /// <summary>The script path of the class table ("GameLib.ResManager.ResManager"; nested types
    /// hang below their owner, "GameLib.Outer.Inner").</summary>
    public required string FullName { get; init; }
    /// <summary>The namespace table it lives in ("" for globals).</summary>
    public required string Namespace { get; init; }
    public required string Name { get; init; }
    public required ScriptTypeKind Kind { get; init; }
    /// <summary>The nearest base class that is itself shown; null when there is none.</summary>
    public Type? BaseType { get; init; }
    /// <summary>Constructor signatures: calling the class table builds an object.</summary>
    public required IReadOnlyList<ScriptApiSignature> Constructors { get; init; }
    public required IReadOnlyList<ScriptApiMember> StaticMembers { get; init; }
    public required IReadOnlyList<ScriptApiMember> InstanceMembers { get; init; }
    /// <summary>Lua metamethods the objects answer ("__add", "__eq", ...).</summary>
    public required IReadOnlyList<string> Operators { get; init; }
    /// <summary>Key type of <c>obj[key]</c>, when objects can be indexed (arrays from 0).</summary>
    public Type? IndexKey { get; init; }
    public Type? IndexValue { get; init; }
    public bool IndexWritable { get; init; }
    /// <summary>Objects can be walked with <c>pairs</c>.</summary>
    public bool Enumerable { get; init; }
    /// <summary>For delegates: the signature a script function stands in for.</summary>
    public ScriptApiSignature? Invoke { get; init; }
    /// <summary>For enums: the names and their integer values.</summary>
    public required IReadOnlyList<KeyValuePair<string, long>> EnumValues { get; init; }
}

/// <summary>One named member.</summary>
public sealed class ScriptApiMember
{
    public required string Name { get; init; }
    public required ScriptMemberKind Kind { get; init; }
    public required bool IsStatic { get; init; }
    /// <summary>The type a property, field or constant holds, the handler type of an event, the
    /// nested type itself.</summary>
    public Type? ValueType { get; init; }
    public bool CanRead { get; init; }
    public bool CanWrite { get; init; }
    /// <summary>Method overloads, ordered by their text.</summary>
    public required IReadOnlyList<ScriptApiSignature> Overloads { get; init; }
    public object? ConstantValue { get; init; }
    /// <summary>The C# types that declare the member (more than one for a method whose overloads
    /// come from a base class and the class itself).</summary>
    public required IReadOnlyList<Type> DeclaringTypes { get; init; }
}

/// <summary>One signature as scripts call it: the arguments (out parameters take none), the
/// return value, then the out and ref values, which come back as further results.</summary>
public sealed class ScriptApiSignature
{
    public required IReadOnlyList<ScriptApiParameter> Parameters { get; init; }
    /// <summary>Null for no return value.</summary>
    public Type? ReturnType { get; init; }
    public required IReadOnlyList<ScriptApiParameter> ExtraResults { get; init; }
}

public sealed class ScriptApiParameter
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    /// <summary>May be left out (it has a default).</summary>
    public bool Optional { get; init; }
    /// <summary>Takes any number of arguments of <see cref="Type"/>.</summary>
    public bool IsParams { get; init; }
}
