using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>One signature of a method group or constructor set: which Lua arguments it takes, how
/// well given arguments fit it, and its wrapper, compiled on first call. <c>out</c> parameters take
/// no Lua argument and come back as extra results after the return value.</summary>
internal sealed class Overload
{
    private LuaWrapper? _wrapper;

    public Overload(Type owner, MethodBase? method)
    {
        Owner = owner;
        Method = method;
        Parameters = method?.GetParameters() ?? Array.Empty<ParameterInfo>();
        IsInstance = method is MethodInfo { IsStatic: false };
        var luaParams = new List<ParameterInfo>();
        foreach (var p in Parameters)
        {
            if (p.IsOut && p.ParameterType.IsByRef) { OutCount++; continue; }
            if (p.ParameterType.IsByRef) OutCount++;
            luaParams.Add(p);
        }
        LuaParameters = luaParams.ToArray();
        Plans = new TypePlan[LuaParameters.Length];
        for (int i = 0; i < LuaParameters.Length; i++)
        {
            var p = LuaParameters[i];
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (i == LuaParameters.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                HasParamsArray = true;
                t = t.GetElementType()!;
            }
            Plans[i] = TypePlan.For(t);
            if (!p.IsOptional && !(HasParamsArray && i == LuaParameters.Length - 1)) Required = i + 1;
        }
    }

    public Type Owner { get; }
    /// <summary>The method or constructor; null for the implicit constructor of a struct.</summary>
    public MethodBase? Method { get; }
    public ParameterInfo[] Parameters { get; }
    /// <summary>The parameters that take a Lua argument, in order.</summary>
    public ParameterInfo[] LuaParameters { get; }
    public TypePlan[] Plans { get; }
    public bool IsInstance { get; }
    public bool HasParamsArray { get; }
    public int Required { get; }
    /// <summary>ref and out parameters, each returned as an extra result.</summary>
    public int OutCount { get; }

    /// <summary>Stack index of the first Lua argument (after the object for instance methods).</summary>
    public int ArgBase => IsInstance ? 2 : 1;

    public bool HasOptional => Required < LuaParameters.Length && !HasParamsArray || HasParamsArray && Required < LuaParameters.Length - 1;

    public LuaWrapper Wrapper => _wrapper ??= WrapperWarmUp.Get('M', Owner, Method, !IsInstance, () => WrapperCompiler.Compile(this));

    /// <summary>How well the arguments on the stack fit (higher is better); -1 when they do not.</summary>
    public int Score(IntPtr L, int top, BindingState s)
    {
        int n = top - ArgBase + 1;
        if (n < Required) return -1;
        int fixedCount = HasParamsArray ? LuaParameters.Length - 1 : LuaParameters.Length;
        if (!HasParamsArray && n > fixedCount) return -1;
        int score = 1;
        for (int i = 0; i < n; i++)
        {
            var plan = i < fixedCount ? Plans[i] : Plans[fixedCount];
            int sc = s.Score(L, ArgBase + i, plan);
            if (sc == 0) return -1;
            score += sc;
        }
        // Prefer the signature that uses every argument given without filling defaults.
        if (n < LuaParameters.Length) score -= 1;
        return score;
    }

    /// <summary>The signature as scripts see it: the arguments, then after "; out" the
    /// <c>out</c> parameters, which come back as results.</summary>
    public override string ToString()
    {
        static string Name(ParameterInfo p) => TypePlan.NameOf(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
        var args = string.Join(", ", LuaParameters.Select(Name));
        var outs = Parameters.Where(p => p.IsOut && p.ParameterType.IsByRef).Select(Name).ToList();
        return outs.Count == 0 ? "(" + args + ")" : "(" + args + "; out " + string.Join(", ", outs) + ")";
    }
}
