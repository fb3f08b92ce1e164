/*
 * Builds the script-side picture of a C# type and hands out one shared view per type, found by
 * type through Get or by number through At. The constructor fills the instance and static member
 * tables first, then adds nested types, the constructor, operators, indexer, length and delegate
 * call, some of which look names up in those tables. Building a view only collects reflection
 * data; the index wrappers are created on first use and compiled by WrapperCompiler. One static
 * lock guards the registry and the creation of index wrappers.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// What scripts see of one C# type: its instance members (on objects, with ':' for methods), its
/// static members, constructors and nested types (on the class table), and the metamethods that
/// follow from it (operators, length, call for delegates, pairs for collections, indexing for
/// arrays, lists and dictionaries). Built once per type by reflection; every member's wrapper is
/// compiled the first time a script uses it.
/// </summary>
internal sealed class TypeView
{
    /// <summary>
    /// Held while a view is built, and again when IndexGet or IndexSet creates its callable.
    /// </summary>
    private static readonly object s_lock = new();
    [NoReset("interned per type: the id is baked into the class tables of every Lua state")]
    private static readonly Dictionary<Type, TypeView> s_views = new();
    /// <summary>
    /// A view's Id is its position here. Ids are handed out in sequence and never reused, since
    /// class tables in Lua states hold them.
    /// </summary>
    [NoReset("interned per type: the id is baked into the class tables of every Lua state")]
    private static TypeView[] s_byId = new TypeView[64];
    [NoReset("interned per type: the id is baked into the class tables of every Lua state")]
    private static int s_count;

    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy brings in public static members inherited from base classes, which
    /// reflection leaves out by default.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    [NoReset("constant table")]
    private static readonly Dictionary<string, string> s_operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div", ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private readonly PropertyInfo? _indexer;
    private readonly MethodInfo? _tryGetValue;
    private readonly MemberSlot? _lengthSlot;
    private LuaCallable? _indexGet, _indexSet;

    private TypeView(Type type, int id)
    {
        Type = type;
        Id = id;
        // A string is a sequence of chars to C#, but here it counts as a plain value.
        IsEnumerable = typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string);
        AddMembers(type, Instance, InstanceFlags, isStatic: false);
        AddMembers(type, Static, StaticFlags, isStatic: true);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            // Runs after the static members are in place, so a member keeps its name when a nested
            // type has the same one.
            if (!TypeCatalog.IsShown(nested) || Static.Contains(nested.Name)) continue;
            Static.GetOrAdd(nested.Name, MemberKind.NestedType, type, true).Member = nested;
        }
        Constructor = MakeConstructor(type);
        // Overloads of one operator share a callable under its Lua metamethod. Operators missing
        // from the table, such as op_Inequality, are left out; Lua itself derives ~= from __eq and
        // > from __lt.
        foreach (var group in type.GetMethods(StaticFlags).Where(m => m.IsSpecialName && s_operators.ContainsKey(m.Name) && IsUsable(m))
                     .GroupBy(m => m.Name))
            Operators[s_operators[group.Key]] = MethodGroup.Create(TypePlan.NameOf(type) + "." + group.Key, type, group);
        _indexer = FindIndexer(type);
        if (_indexer != null)
        {
            var key = _indexer.GetIndexParameters()[0].ParameterType;
            // Accepts only a TryGetValue whose key and out value types equal those of the indexer.
            // With it a missing key can be told apart without an exception, and CompileIndexGet
            // then pushes nil.
            _tryGetValue = type.GetMethods(InstanceFlags).FirstOrDefault(m => m.Name == "TryGetValue" && m.GetParameters() is { Length: 2 } ps
                && ps[0].ParameterType == key && ps[1].IsOut && ps[1].ParameterType.GetElementType() == _indexer.PropertyType);
            StringKeys = key == typeof(string);
        }
        // Count takes precedence over Length. Only a property serves as the length: if Count is a
        // method or a field there is no length, and Length is not tried.
        _lengthSlot = Instance.Find("Count") ?? Instance.Find("Length");
        if (_lengthSlot is { Kind: not MemberKind.Property }) _lengthSlot = null;
        if (typeof(Delegate).IsAssignableFrom(type) && Instance.Find("Invoke") is { Kind: MemberKind.Method } invoke) Invoke = invoke.Group;
    }

    public Type Type { get; }
    public int Id { get; }
    public MemberTable Instance { get; } = new();
    public MemberTable Static { get; } = new();
    public LuaCallable? Constructor { get; }
    public LuaCallable? Invoke { get; }
    public bool IsEnumerable { get; }
    /// <summary>The indexer takes strings: keys that name no member go to it.</summary>
    public bool StringKeys { get; }
    public Dictionary<string, LuaCallable> Operators { get; } = new();
    public LuaCallable? Length => _lengthSlot?.Getter;
    /// <summary>The one-argument indexer <c>obj[key]</c> goes to, if any.</summary>
    public PropertyInfo? Indexer => _indexer;

    public LuaCallable? IndexGet
    {
        get
        {
            // Once created, the callable is returned without the lock. The result stays null for a
            // type that is neither an array nor has an indexer.
            if (_indexGet != null || (_indexer == null && !Type.IsArray)) return _indexGet;
            // The second null check, inside the lock, keeps two threads from creating separate
            // callables. The lambda defers the compilation.
            lock (s_lock)
                return _indexGet ??= new WrapperCallable(TypePlan.NameOf(Type) + "[]",
                    () => WrapperCompiler.CompileIndexGet(Type, _indexer, _tryGetValue));
        }
    }

    public LuaCallable? IndexSet
    {
        get
        {
            // An indexer without a public setter gives null here, so such a type can be read by
            // key but not written. Arrays have no indexer property and are let through by their
            // own test.
            if (_indexSet != null || (_indexer is not { SetMethod.IsPublic: true } && !Type.IsArray)) return _indexSet;
            lock (s_lock)
                return _indexSet ??= new WrapperCallable(TypePlan.NameOf(Type) + "[]",
                    () => WrapperCompiler.CompileIndexSet(Type, _indexer));
        }
    }

    public static TypeView Get(Type type)
    {
        lock (s_lock)
        {
            if (s_views.TryGetValue(type, out var v)) return v;
            if (s_count == s_byId.Length) Array.Resize(ref s_byId, s_count * 2);
            // The id passed in must equal the slot filled on the next line. s_count moves only
            // after the constructor returns, so building a view must not call Get for another new
            // type, which would take the same id.
            v = new TypeView(type, s_count);
            s_byId[s_count++] = v;
            s_views[type] = v;
            return v;
        }
    }

    public static TypeView? At(int id)
    {
        // Get may replace the array while growing it, so the reference is read once and both the
        // bounds check and the access use that copy.
        var all = s_byId;
        // The unsigned comparison also rejects negative ids, since -1 becomes 4294967295. An id
        // within the array but not yet handed out gives null.
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    /// <summary>
    /// The order sets who wins a name within the table: methods, then properties, fields and
    /// events. A later member of another kind is dropped.
    /// </summary>
    private static void AddMembers(Type type, MemberTable table, BindingFlags flags, bool isStatic)
    {
        foreach (var m in type.GetMethods(flags))
        {
            // Special names are property and event accessors and operators, which are handled
            // elsewhere. An open generic method has no concrete types to compile a wrapper for.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || !IsShown(m) || !IsUsable(m)) continue;
            var slot = table.GetOrAdd(m.Name, MemberKind.Method, type, isStatic);
            if (slot.Kind == MemberKind.Method) slot.Methods.Add(m);
        }
        foreach (var p in type.GetProperties(flags))
        {
            // Properties with parameters are indexers, which FindIndexer deals with.
            if (p.GetIndexParameters().Length != 0 || !IsShown(p) || !IsUsableType(p.PropertyType)) continue;
            AddMember(table, p, MemberKind.Property, type, isStatic);
        }
        foreach (var f in type.GetFields(flags))
        {
            if (!IsShown(f) || !IsUsableType(f.FieldType)) continue;
            if (f.IsLiteral)
            {
                if (table.Contains(f.Name)) continue;
                var c = table.GetOrAdd(f.Name, MemberKind.Constant, type, isStatic);
                c.Member = f;
                // The raw value of an enum constant is a bare number, so it is boxed again as its
                // enum type: a member Red = 1 is stored as Red, not as 1.
                c.ConstantValue = f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, f.GetRawConstantValue()!) : f.GetRawConstantValue();
                continue;
            }
            AddMember(table, f, MemberKind.Field, type, isStatic);
        }
        foreach (var e in type.GetEvents(flags))
        {
            if (!IsShown(e) || e.EventHandlerType == null) continue;
            AddMember(table, e, MemberKind.Event, type, isStatic);
        }
    }

    private static void AddMember(MemberTable table, MemberInfo m, MemberKind kind, Type owner, bool isStatic)
    {
        var slot = table.Find(m.Name);
        if (slot == null)
        {
            table.GetOrAdd(m.Name, kind, owner, isStatic).Member = m;
            return;
        }
        // A member hiding an inherited one of the same name: the most derived wins.
        if (slot.Kind == kind && slot.Member != null && Depth(m.DeclaringType) > Depth(slot.Member.DeclaringType)) slot.Member = m;
    }

    private static PropertyInfo? FindIndexer(Type type)
    {
        PropertyInfo? best = null;
        foreach (var p in type.GetProperties(InstanceFlags))
        {
            var ps = p.GetIndexParameters();
            if (ps.Length != 1 || p.GetMethod is not { IsPublic: true } || !IsUsableType(p.PropertyType) || !IsUsableType(ps[0].ParameterType)) continue;
            // Only a strictly deeper declaring type replaces the choice. Two indexers declared in
            // the same class tie, and the one reflection lists first stays.
            if (best == null || Depth(p.DeclaringType) > Depth(best.DeclaringType)) best = p;
        }
        return best;
    }

    private static LuaCallable? MakeConstructor(Type type)
    {
        string name = TypePlan.NameOf(type);
        // Calling a delegate type's class table turns the script function at index 1 into a
        // delegate of that type; if no delegate comes back, the script gets an argument error.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return new CodeCallable(name, (L, s) =>
            {
                s.PushObject(L, s.DelegateFor(L, 1, type) ?? throw LuaArgs.Bad(L, 1, "function"));
                return 1;
            });
        // Static classes are abstract to the runtime, so they have no constructor here either.
        if (type.IsAbstract || type.IsInterface) return null;
        var ctors = type.GetConstructors().Where(c => IsShown(c) && IsUsable(c)).Cast<MethodBase>().ToList();
        // Reflection does not list the implicit parameterless constructor of a struct. An overload
        // with a null method stands for it, and WrapperCompiler.Compile turns that into a default
        // value.
        if (type.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
        {
            var group = MethodGroup.Create(name, type, ctors);
            var overloads = group.Overloads.Append(new Overload(type, null)).ToList();
            return new MethodGroup(name, type, overloads);
        }
        return ctors.Count == 0 ? null : MethodGroup.Create(name, type, ctors);
    }

    private static int Depth(Type? t)
    {
        // Counts the type and its base classes: object is 1, a class directly below it is 2, and
        // null is 0.
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    internal static bool IsShown(MemberInfo m) =>
        !m.Name.Contains('<') && !m.IsDefined(typeof(ScriptHiddenAttribute), true) && !m.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static bool IsUsable(MethodBase m)
    {
        // One unusable type in the signature drops the whole overload, while its siblings under
        // the same name remain.
        if (m is MethodInfo mi && mi.ReturnType != typeof(void) && !IsUsableType(mi.ReturnType)) return false;
        foreach (var p in m.GetParameters())
            if (!IsUsableType(p.ParameterType)) return false;
        return true;
    }

    private static bool IsUsableType(Type t)
    {
        // For ref and out parameters the type behind the reference is what crosses to Lua, so that
        // is the one tested.
        if (t.IsByRef) t = t.GetElementType()!;
        // Pointers and by-ref-like types such as Span<T> cannot be boxed or used as generic
        // arguments, which the general read and push paths need.
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;
    }
}
