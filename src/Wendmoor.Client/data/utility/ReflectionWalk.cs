using System.Reflection;
using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>The walk of <see cref="StringUtils.ReflectAll"/>: every exported type of the client's
/// libraries gets an instance (a component on a temporary scene object), then each of its own public
/// methods and property accessors is called with default arguments (null for arrays, "" for strings,
/// a default value otherwise). Calls that fail are ignored. Methods that take native pointers or a
/// Lua state are left out: called with a null one they would bring the whole process down. So is
/// the boot component: a second one would take over its single instance, and its methods would
/// rebuild and dispose the script host under the very scripts that started the walk.</summary>
internal static class ReflectionWalk
{
    /// <summary>The libraries walked: the utility layer and the framework, by namespace.</summary>
    [Wendmoor.NoReset("constant table")]
    private static readonly (string Library, string[] Namespaces)[] s_libraries =
    {
        ("Utility", new[] { "UtilityTool" }),
        ("GameLib", new[] { "GameLib", "Vorn" }),
    };

    private const BindingFlags Members =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Run()
    {
        try
        {
            var assembly = typeof(ReflectionWalk).Assembly;
            var types = assembly.GetExportedTypes();
            foreach (var (library, namespaces) in s_libraries)
            {
                Debug.Log(string.Format("Assembly {0}", library + ", " + assembly.FullName));
                foreach (var type in types)
                    if (InLibrary(type, namespaces)) Walk(type);
            }
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("catch top exception exception:{0}", e.Message));
        }
    }

    private static bool InLibrary(Type type, string[] namespaces)
    {
        string ns = type.Namespace ?? string.Empty;
        foreach (var n in namespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
        return false;
    }

    private static void Walk(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) return;
        if (type == typeof(GameLib.GameMain)) return;
        GameObject? holder = null;
        object? instance = null;
        if (!type.IsAbstract)
        {
            if (typeof(Component).IsAssignableFrom(type))
            {
                holder = new GameObject("ReflectAll");
                instance = Try(() => holder.AddComponent(type));
            }
            else
            {
                instance = Try(() => Create(type));
            }
        }
        try
        {
            foreach (var method in type.GetMethods(Members))
            {
                if (method.Name.Contains("ReflectAll", StringComparison.Ordinal) || !Callable(method)) continue;
                if (!method.IsStatic && instance == null) continue;
                var args = DefaultArguments(method.GetParameters());
                Try(() => method.Invoke(method.IsStatic ? null : instance, args));
            }
        }
        finally
        {
            if (holder != null) EngineObject.DestroyImmediate(holder);
        }
    }

    private static bool Callable(MethodInfo method)
    {
        if (method.ContainsGenericParameters) return false;
        foreach (var p in method.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr) || t.IsByRefLike || t == typeof(KeraLua.Lua)) return false;
        }
        return true;
    }

    private static object? Create(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        var parameterless = type.GetConstructor(Type.EmptyTypes);
        if (parameterless != null) return parameterless.Invoke(null);
        var constructors = type.GetConstructors();
        return constructors.Length == 0 ? null : constructors[0].Invoke(DefaultArguments(constructors[0].GetParameters()));
    }

    private static object?[] DefaultArguments(ParameterInfo[] parameters)
    {
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t.IsByRef) t = t.GetElementType()!;
            if (t == typeof(string)) args[i] = string.Empty;
            else if (t.IsArray) args[i] = null;
            else if (t.IsValueType) args[i] = Activator.CreateInstance(t);
            else if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                args[i] = Try(() => Activator.CreateInstance(t));
            else args[i] = null;
        }
        return args;
    }

    private static object? Try(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (Exception)
        {
            // A failing call is part of the walk: the point is that every method was reached.
            return null;
        }
    }
}
