using System.Reflection;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// The script view of C# classes. <see cref="Bind"/> shows the public types of some assemblies in
/// an environment: each namespace is a nested global table (<c>GameLib.ResManager.ResManager</c>),
/// calling a class table constructs (<c>UtilityTool.CSVLoaderEx()</c>), static members are read
/// with '.', instance methods called with ':', properties and fields read and written as fields,
/// enums are tables of integers, script functions become delegates and script tables implement
/// interfaces. Binding is cheap: a class table is made when a script first names the class, and a
/// member's wrapper is compiled (once per process) when a script first uses it.
/// </summary>
public static class LuaBinder
{
    private static readonly Action<string> s_toStandardError = static message => Console.Error.WriteLine(message);
    private static readonly Action<string> s_toStandardOutput = static message => Console.WriteLine(message);

    /// <summary>Where errors of script callbacks called from C# go unless an environment has its
    /// own log (<see cref="SetErrorLog"/>). The host points it at the engine log.</summary>
    public static Action<string> DefaultErrorLog { get; set; } = s_toStandardError;

    /// <summary>When set, every script callback whose delegates were all collected is reported to
    /// <see cref="TraceLog"/> as it is released (a debugging aid for leaked or early-released handlers).</summary>
    public static bool TraceReleasedCallbacks { get; set; }

    /// <summary>Where <see cref="TraceReleasedCallbacks"/> reports; called on the finaliser thread.</summary>
    public static Action<string> TraceLog { get; set; } = s_toStandardOutput;

    internal static void ResetProcessState()
    {
        DefaultErrorLog = s_toStandardError;
        TraceReleasedCallbacks = false;
        TraceLog = s_toStandardOutput;
    }

    /// <summary>Reads what <see cref="Bind"/> and <see cref="BindTypes"/> show of
    /// <paramref name="assemblies"/> and <paramref name="types"/> ahead, from any thread (a start
    /// does while its window opens): the read is shared by every environment of the process, so
    /// binding them later only fills the environment's tables.</summary>
    public static void Prepare(Assembly[] assemblies, Type[] types)
    {
        foreach (var a in assemblies)
            foreach (var ns in TypeCatalog.Of(a).Namespaces)
                if (ns.Length == 0)
                    foreach (var t in TypeCatalog.Of(a).TypesIn(ns)) TypeView.Get(t);
        foreach (var t in types) TypeView.Get(t);
    }

    /// <summary>Shows the public types of <paramref name="assemblies"/> in <paramref name="env"/>.
    /// Binding the same assembly again does nothing.</summary>
    public static void Bind(LuaEnv env, params Assembly[] assemblies)
    {
        var state = BindingState.For(env);
        foreach (var a in assemblies) state.AddAssembly(a);
    }

    /// <summary>Shows single types at their full name (library types such as vectors).</summary>
    public static void BindTypes(LuaEnv env, params Type[] types) => BindingState.For(env).AddTypes(types);

    /// <summary>Sends the errors of script callbacks (delegates and interface tables) of
    /// <paramref name="env"/> to <paramref name="log"/>.</summary>
    public static void SetErrorLog(LuaEnv env, Action<string> log) => BindingState.For(env).ErrorLog = log;

    /// <summary>Everything the class binder shows to scripts in <paramref name="env"/>, read from
    /// its own tables (the namespace tables in Lua fill only as scripts name classes).</summary>
    public static ScriptApi Describe(LuaEnv env) => ScriptApiReader.Read(BindingState.For(env));

    /// <summary>A delegate of type <typeparamref name="T"/> calling a held script function.</summary>
    public static T ToDelegate<T>(LuaEnv env, ScriptFunction fn) where T : Delegate =>
        (T)BindingState.For(env).DelegateFor(fn, typeof(T));
}
