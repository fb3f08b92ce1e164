namespace Wendmoor.Engine;

/// <summary>One call that went through the Java bridge.</summary>
public sealed record JavaCall(string ClassName, string Method, object?[] Args, bool IsStatic);

/// <summary>The desktop side of the Java bridge. A phone build talks to its Java VM; here every
/// Java object is absent unless an answer was preset: <see cref="SetField"/> gives a static or
/// object field a value (for example the player's current activity), <see cref="SetAnswer"/> the
/// result of a method of a class. Every call is recorded in <see cref="Calls"/>. Main thread only.</summary>
public static class AndroidJavaBridge
{
    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "com.wendmoor.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    private static readonly Dictionary<(string Class, string Member), object?> s_fields = new();
    private static readonly Dictionary<(string Class, string Member), object?> s_answers = new();
    private static readonly List<JavaCall> s_calls = new();

    public static IReadOnlyList<JavaCall> Calls => s_calls;

    public static void SetField(string className, string fieldName, object? value) => s_fields[(className, fieldName)] = value;

    public static void SetAnswer(string className, string methodName, object? value) => s_answers[(className, methodName)] = value;

    /// <summary>Forgets every preset answer and recorded call.</summary>
    internal static void ResetProcessState() => Reset();

    public static void Reset()
    {
        s_fields.Clear();
        s_answers.Clear();
        s_calls.Clear();
    }

    internal static void Record(string className, string method, object?[]? args, bool isStatic) =>
        s_calls.Add(new JavaCall(className, method, args ?? Array.Empty<object?>(), isStatic));

    internal static T? Invoke<T>(AndroidJavaObject target, string method, object?[]? args, bool isStatic)
    {
        Record(target.ClassName, method ?? "", args, isStatic);
        return s_answers.TryGetValue((target.ClassName, method ?? ""), out var v) && v is T t ? t : default;
    }

    internal static T? ReadField<T>(string className, string fieldName) =>
        s_fields.TryGetValue((className, fieldName ?? ""), out var v) && v is T t ? t : default;
}
