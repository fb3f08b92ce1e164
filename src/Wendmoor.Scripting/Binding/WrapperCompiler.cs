/*
 * Turns reflected members into compiled delegates that take the Lua state and the binding state
 * and return the number of results they pushed. Each Compile method gathers variables and
 * statements in two lists: Self adds the target object, Read and PushValue supply the conversions
 * chosen by the type's plan, and the block is compiled as a lambda. Stack positions are fixed
 * while the tree is built: for instance members the object is at index 1, with key and value after
 * it. Because statements run in list order, the order in which they are added decides which error
 * a script sees first and how results line up.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// Compiles the wrapper of one member into a delegate (expression trees, compiled once per member
/// and shared by every environment). A wrapper reads each argument with the reader for its
/// parameter type, calls the member directly and pushes the results: no reflection at call time.
/// Methods on a struct run on the userdata's box in place, so <c>v:Normalize()</c> changes <c>v</c>.
/// </summary>
internal static class WrapperCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name, so the bodies and the lambdas
    /// must use these same two objects.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression S = Expression.Parameter(typeof(BindingState), "s");

    /// <summary>
    /// Looks the helper up by name alone, so the helpers used here must be public and have no
    /// overloads; GetMethod throws on an ambiguous name.
    /// </summary>
    private static MethodInfo Args(string name) => typeof(LuaArgs).GetMethod(name)!;
    private static MethodInfo Push(string name) => typeof(LuaPush).GetMethod(name)!;
    private static readonly MethodInfo s_gettop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;
    private static readonly MethodInfo s_pushAny = typeof(BindingState).GetMethod(nameof(BindingState.PushAny))!;
    private static readonly MethodInfo s_pushNil = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_pushnil))!;

    public static LuaWrapper Compile(Overload o)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? top = null;
        if (o.HasOptional)
        {
            // The argument count is taken before anything is pushed, since pushing results changes
            // the top of the stack.
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(s_gettop, L)));
        }
        // Added before the argument reads, so a wrong target object is reported before a wrong
        // argument.
        var instance = o.IsInstance ? Self(o.Owner, vars, body) : null;

        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        // luaIndex is a stack position and luaParam counts the parameters Lua supplies; an out
        // parameter advances neither. For M(int a, out int b, string c) with ArgBase 2, a is read
        // at 2 and c at 3, and b comes back as a result.
        int luaIndex = o.ArgBase;
        int luaParam = 0;
        foreach (var p in o.Parameters)
        {
            var type = p.ParameterType;
            if (type.IsByRef)
            {
                // The call gets the variable itself, so what the method writes to it can be pushed
                // afterwards. An out variable starts at its default value.
                var v = Expression.Variable(type.GetElementType()!, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                args.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, Read(v.Type, Expression.Constant(luaIndex++))));
                    luaParam++;
                }
                continue;
            }
            // Plans are indexed by luaParam, because out parameters have no entry among the Lua
            // parameters.
            var plan = o.Plans[luaParam];
            if (o.HasParamsArray && luaParam == o.LuaParameters.Length - 1)
            {
                var m = Args(nameof(LuaArgs.Params)).MakeGenericMethod(plan.Type);
                args.Add(Expression.Call(m, L, Expression.Constant(luaIndex++), S));
            }
            else if (luaParam >= o.Required && top != null)
            {
                var idx = Expression.Constant(luaIndex++);
                // An argument counts as given when the stack reaches its index: for index 3, a top
                // of 2 yields the default. An explicit nil in that place raises the top to 3 and
                // goes to the reader instead.
                args.Add(Expression.Condition(Expression.GreaterThanOrEqual(top, idx), Read(type, idx), DefaultOf(p)));
            }
            else args.Add(Read(type, Expression.Constant(luaIndex++)));
            luaParam++;
        }

        // A null method is the implicit struct constructor. An instance method on a struct is
        // called on the unboxed location, so its changes stay in the userdata's box.
        Expression call = o.Method switch
        {
            null => Expression.New(o.Owner),
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo { IsStatic: true } mi => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(instance!, mi, args),
            _ => throw new NotSupportedException(o.Method.ToString()),
        };
        int results = 0;
        if (call.Type != typeof(void))
        {
            // The call sits inside the push, so it has run before the by-ref variables are pushed.
            // Results are therefore the return value first and then ref and out values in
            // parameter order: bool TryRead(out int n) gives two results, the bool and n.
            body.Add(PushValue(call.Type, call));
            results++;
        }
        else body.Add(call);
        foreach (var v in byRefs)
        {
            body.Add(PushValue(v.Type, v));
            results++;
        }
        // Lua takes this many values from the top of the stack as the results, so it must equal
        // the number of pushes above.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<LuaWrapper>(Expression.Block(typeof(int), vars, body), o.Method?.Name ?? ".ctor", new[] { L, S }).Compile();
    }

    /// <summary>Reads a property or field: the object at index 1 for instance members.</summary>
    public static LuaWrapper CompileGetter(MemberInfo member, Type owner, bool isStatic)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Expression trees expect a null instance for static members.
        var instance = isStatic ? null : Self(owner, vars, body);
        Expression value = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        body.Add(PushValue(value.Type, value));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<LuaWrapper>(Expression.Block(typeof(int), vars, body), "get_" + member.Name, new[] { L, S }).Compile();
    }

    /// <summary>Writes a property or field from the value at index 3 (instance: object, key, value)
    /// or 2 (static: key, value).</summary>
    public static LuaWrapper CompileSetter(MemberInfo member, Type owner, bool isStatic)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var instance = isStatic ? null : Self(owner, vars, body);
        // For a struct the target is a field or property of the unboxed location, so the
        // assignment changes the script's own value and not a copy.
        Expression target = member is PropertyInfo p ? Expression.Property(instance, p) : Expression.Field(instance, (FieldInfo)member);
        body.Add(Expression.Assign(target, Read(target.Type, Expression.Constant(isStatic ? 2 : 3))));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaWrapper>(Expression.Block(typeof(int), vars, body), "set_" + member.Name, new[] { L, S }).Compile();
    }

    /// <summary><c>o[key]</c> for arrays, lists and dictionaries (a missing dictionary key gives nil).</summary>
    public static LuaWrapper CompileIndexGet(Type owner, PropertyInfo? indexer, MethodInfo? tryGetValue)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var instance = Self(owner, vars, body);
        var key = Expression.Constant(2);
        if (owner.IsArray)
        {
            // The key is used as it is, with no shift to Lua's counting from 1: a[0] is the first
            // element.
            var element = Expression.ArrayIndex(instance, Expression.Convert(Read(typeof(long), key), typeof(int)));
            body.Add(PushValue(element.Type, element));
        }
        else if (tryGetValue != null)
        {
            var ps = tryGetValue.GetParameters();
            var value = Expression.Variable(ps[1].ParameterType.GetElementType()!, "value");
            vars.Add(value);
            // One TryGetValue call both tests for the key and fetches the value. Either branch
            // pushes exactly one value, which the constant 1 below relies on.
            body.Add(Expression.IfThenElse(
                Expression.Call(instance, tryGetValue, Read(ps[0].ParameterType, key), value),
                PushValue(value.Type, value),
                Expression.Call(s_pushNil, L)));
        }
        else
        {
            // Without TryGetValue, as for lists, a bad key raises whatever the indexer itself
            // throws.
            var item = Expression.Property(instance, indexer!, Read(indexer!.GetIndexParameters()[0].ParameterType, key));
            body.Add(PushValue(item.Type, item));
        }
        body.Add(Expression.Constant(1));
        return Expression.Lambda<LuaWrapper>(Expression.Block(typeof(int), vars, body), "get_Item", new[] { L, S }).Compile();
    }

    /// <summary><c>o[key] = value</c> (object, key, value on the stack).</summary>
    public static LuaWrapper CompileIndexSet(Type owner, PropertyInfo? indexer)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var instance = Self(owner, vars, body);
        var key = Expression.Constant(2);
        var value = Expression.Constant(3);
        // ArrayAccess is needed because ArrayIndex, used for reading, cannot be assigned to.
        Expression target = owner.IsArray
            ? Expression.ArrayAccess(instance, Expression.Convert(Read(typeof(long), key), typeof(int)))
            : Expression.Property(instance, indexer!, Read(indexer!.GetIndexParameters()[0].ParameterType, key));
        // The target's key is evaluated before the value, so a bad key is reported ahead of a bad
        // value.
        body.Add(Expression.Assign(target, Read(target.Type, value)));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaWrapper>(Expression.Block(typeof(int), vars, body), "set_Item", new[] { L, S }).Compile();
    }

    /// <summary>The object at index 1: a typed reference, or for structs the box itself (unboxed in place).</summary>
    private static Expression Self(Type owner, List<ParameterExpression> vars, List<Expression> body)
    {
        if (owner.IsValueType)
        {
            var box = Expression.Variable(typeof(object), "box");
            vars.Add(box);
            body.Add(Expression.Assign(box, Expression.Call(Args(nameof(LuaArgs.SelfBox)), L, S, Expression.Constant(owner, typeof(Type)))));
            // Unbox refers to the value inside the box. A Convert here would produce a copy, and
            // writes by methods and setters would be lost.
            return Expression.Unbox(box, owner);
        }
        var self = Expression.Variable(owner, "self");
        // Keeping the object in a variable means its check and conversion run once per call.
        vars.Add(self);
        body.Add(Expression.Assign(self, Expression.Call(Args(nameof(LuaArgs.Self)).MakeGenericMethod(owner), L, S)));
        return self;
    }

    /// <summary>The reader of a value of <paramref name="type"/> at stack index <paramref name="idx"/>.</summary>
    public static Expression Read(Type type, Expression idx) => ReadWith(type, L, S, idx);

    /// <summary>
    /// Takes the state expressions as arguments so that trees with parameters of their own can use
    /// the same readers; Read passes the shared ones.
    /// </summary>
    public static Expression ReadWith(Type type, Expression l, Expression s, Expression idx)
    {
        var plan = TypePlan.For(type);
        switch (plan.Kind)
        {
            case TypeKind.Bool: return Expression.Call(Args(nameof(LuaArgs.Bool)), l, idx);
            case TypeKind.Integer:
                var i64 = Expression.Call(Args(nameof(LuaArgs.Int64)), l, idx);
                // Expression.Convert does not check the range, so the value wraps: 300 read for a
                // byte becomes 44.
                return type == typeof(long) ? i64 : Expression.Convert(i64, type);
            case TypeKind.Float:
                var num = Expression.Call(Args(nameof(LuaArgs.Number)), l, idx);
                return type == typeof(double) ? num : Expression.Convert(num, type);
            case TypeKind.Char: return Expression.Call(Args(nameof(LuaArgs.Char)), l, idx);
            case TypeKind.String: return Expression.Call(Args(nameof(LuaArgs.String)), l, idx);
            case TypeKind.Bytes: return Expression.Call(Args(nameof(LuaArgs.Bytes)), l, idx, s);
            case TypeKind.Enum:
                var raw = Expression.Call(Args(nameof(LuaArgs.Int64)), l, idx);
                // Goes through the underlying type first, so a byte enum is narrowed to byte
                // before it becomes the enum.
                return Expression.Convert(Expression.Convert(raw, Enum.GetUnderlyingType(type)), type);
            // Nil gives null and anything else is read as the element type. idx appears twice in
            // the tree, so it must be an expression without side effects. Nullable structs skip
            // this case and use the general reader.
            case TypeKind.Nullable when TypePlan.For(plan.Element!).Kind is not (TypeKind.Struct or TypeKind.Object):
                return Expression.Condition(Expression.Call(Args(nameof(LuaArgs.IsNil)), l, idx),
                    Expression.Constant(null, type), Expression.Convert(ReadWith(plan.Element!, l, s, idx), type));
            default:
                // Everything without a reader of its own arrives here, including classes, structs,
                // collections and delegates.
                return Expression.Call(Args(nameof(LuaArgs.Object)).MakeGenericMethod(type), l, idx, s);
        }
    }

    /// <summary>The pusher of <paramref name="value"/> (of <paramref name="type"/>).</summary>
    public static Expression PushValue(Type type, Expression value) => PushWith(type, L, S, value);

    public static Expression PushWith(Type type, Expression l, Expression s, Expression value)
    {
        var plan = TypePlan.For(type);
        switch (plan.Kind)
        {
            case TypeKind.Bool: return Expression.Call(Push(nameof(LuaPush.Bool)), l, value);
            // The excluded UIntPtr, like decimal below, goes to the default case and is pushed as
            // an object. A ulong above long.MaxValue wraps to a negative number.
            case TypeKind.Integer when type != typeof(UIntPtr):
                return Expression.Call(Push(nameof(LuaPush.Int64)), l, type == typeof(long) ? value : Expression.Convert(value, typeof(long)));
            case TypeKind.Float when type != typeof(decimal):
                return Expression.Call(Push(nameof(LuaPush.Number)), l, type == typeof(double) ? value : Expression.Convert(value, typeof(double)));
            case TypeKind.Char: return Expression.Call(Push(nameof(LuaPush.Char)), l, value);
            case TypeKind.String: return Expression.Call(Push(nameof(LuaPush.String)), l, value);
            case TypeKind.Bytes: return Expression.Call(Push(nameof(LuaPush.Bytes)), l, value);
            case TypeKind.Enum:
                // Scripts receive enums as plain numbers, the same form the reader accepts.
                var underlying = Expression.Convert(value, Enum.GetUnderlyingType(type));
                return Expression.Call(Push(nameof(LuaPush.Int64)), l, Expression.Convert(underlying, typeof(long)));
            default:
                // Boxing a nullable gives null or the bare value, so an int? holding 5 reaches
                // PushAny as the int 5.
                return Expression.Call(s, s_pushAny, l, Expression.Convert(value, typeof(object)));
        }
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // A null default also occurs for value types, as with a struct parameter declared "=
        // default"; Expression.Default then gives the zeroed value.
        if (v == null || v == DBNull.Value || v == Missing.Value) return Expression.Default(t);
        var target = Nullable.GetUnderlyingType(t) ?? t;
        // Reflection can give an enum default as its bare number, and Convert.ChangeType cannot
        // produce enums, so they are converted separately.
        if (target.IsEnum) v = Enum.ToObject(target, v);
        else if (v.GetType() != target && v is IConvertible) v = Convert.ChangeType(v, target);
        // The cast back to the parameter type matters for nullables: for int? n = 5 the constant
        // is an int 5, and both branches of the caller's condition must be int?.
        return Expression.Convert(Expression.Constant(v), t);
    }
}
