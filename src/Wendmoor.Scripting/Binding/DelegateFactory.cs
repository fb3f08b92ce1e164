/*
 * Builds, through expression trees, a factory that turns a LuaCallback into a delegate of the
 * requested type. LuaCallback.As asks for the factory and applies it to itself. Each generated
 * delegate runs Begin, pushes its arguments, then runs Call, with End in a finally; the order
 * matters because Begin yields the stack top that the later steps index from.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Wendmoor.Scripting.Binding;

/// <summary>Makes delegates of a given type over a <see cref="LuaCallback"/>. The body that pushes
/// the arguments, calls the script and reads the result is compiled once per delegate type.</summary>
internal static class DelegateFactory
{
    [NoReset("compiled once per delegate type")]
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> s_factories = new();

    /// <summary>
    /// Threads racing on a new type may both run Compile, but one result is kept and returned to
    /// both.
    /// </summary>
    public static Func<LuaCallback, Delegate> For(Type delegateType) => s_factories.GetOrAdd(delegateType, Compile);

    private static Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var l = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var state = Expression.Property(cb, nameof(LuaCallback.State));
        var ret = invoke.ReturnType;
        var result = ret == typeof(void) ? null : Expression.Variable(ret, "result");

        var pushes = new List<Expression>();
        int nargs = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = invoke.GetParameters()[i];
            // Out parameters carry nothing in, so they are neither pushed nor counted: (int a, out
            // int b) gives nargs 1.
            if (p.IsOut) continue;
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            pushes.Add(WrapperCompiler.PushWith(type, l, state, ps[i]));
            nargs++;
        }
        var call = Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Call))!, l, top,
            Expression.Constant(nargs), Expression.Constant(result == null ? 0 : 1));
        // Begin puts the handler at top + 1 and the function at top + 2, where the result replaces
        // it: with top 5, it is read at 7.
        Expression afterCall = result == null
            ? call
            : Expression.IfThen(call, Expression.Assign(result, WrapperCompiler.ReadWith(ret, l, state, Expression.Add(top, Expression.Constant(2)))));
        pushes.Add(afterCall);
        pushes.Add(Expression.Empty());

        var ex = Expression.Variable(typeof(Exception), "e");
        // The finally restores the stack top even when Fail throws to the C# caller.
        var guarded = Expression.TryCatchFinally(
            Expression.Block(typeof(void), pushes),
            Expression.Call(typeof(LuaCallback).GetMethod(nameof(LuaCallback.End))!, l, top),
            Expression.Catch(ex, Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Fail))!, ex)));

        // The default is assigned first, so a zero from Begin or a reported script error still
        // returns a value.
        var body = new List<Expression>
        {
            result == null ? Expression.Empty() : Expression.Assign(result, Expression.Default(ret)),
            Expression.Assign(l, Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Begin))!, Expression.Constant(nargs), top)),
            Expression.IfThen(Expression.NotEqual(l, Expression.Constant(IntPtr.Zero)), guarded),
        };
        var vars = new List<ParameterExpression> { l, top };
        if (result != null)
        {
            vars.Add(result);
            // A block's value is its last expression, so this must stay last.
            body.Add(result);
        }
        var inner = Expression.Lambda(delegateType, Expression.Block(ret, vars, body), "script_" + delegateType.Name, ps);
        // Only the outer lambda is compiled here; each call of it closes the inner one over
        // another cb.
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, cb).Compile();
    }
}
