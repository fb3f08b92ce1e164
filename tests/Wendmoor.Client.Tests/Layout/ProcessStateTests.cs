using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wendmoor.Client.Tests.Layout;

/// <summary>Every static field of the framework's assemblies is either put back by its class's
/// <c>ResetProcessState()</c> (called from its assembly's <c>ProcessState.Reset()</c>, which the
/// test worlds run when they go) or marked <c>[NoReset("why")]</c>; fields that are read-only and
/// of a type that cannot change need neither. So a static added tomorrow fails here until someone
/// decides which it is.</summary>
public class ProcessStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    internal const string ResetMethod = "ResetProcessState";

    internal static readonly Assembly[] Assemblies =
    {
        typeof(GameLib.GameMain).Assembly,
        typeof(Wendmoor.UI.Stage).Assembly,
        typeof(Wendmoor.NativeRuntime.Native).Assembly,
        typeof(Wendmoor.Scripting.LuaEnv).Assembly,
        typeof(Wendmoor.Engine.EngineHost).Assembly,
        typeof(Wendmoor.Formats.JsonRead).Assembly,
    };

    [Fact]
    public void Every_static_field_is_reset_or_marked_as_kept()
    {
        var problems = new List<string>();
        foreach (var assembly in Assemblies) problems.AddRange(Problems(assembly));
        Assert.True(problems.Count == 0,
            "static fields that no ResetProcessState() puts back and no [NoReset(\"why\")] explains:\n  "
            + string.Join("\n  ", problems));
    }

    /// <summary>Every static field a reset must put back: neither constant nor marked as kept.</summary>
    internal static IEnumerable<FieldInfo> ResetFields(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || field.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                if (field.IsInitOnly && IsImmutable(field.FieldType)) continue;
                if (!IsMarkedKept(type, field)) yield return field;
            }
        }
    }

    private static IEnumerable<string> Problems(Assembly assembly)
    {
        string name = assembly.GetName().Name!;
        var entry = assembly.GetTypes().FirstOrDefault(t => t.Name == "ProcessState")?.GetMethod("Reset", Statics);
        var fromEntry = entry is null ? new HashSet<(Module, int)>() : FieldReferences.Read(entry).Called.Select(Key).ToHashSet();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            var resetter = type.GetMethod(ResetMethod, Statics, Type.EmptyTypes);
            var (stored, loaded) = resetter is null ? (new(), new()) : Touched(type, resetter);
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || field.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                if (field.IsInitOnly && IsImmutable(field.FieldType)) continue;
                if (IsMarkedKept(type, field)) continue;
                var key = (field.Module, field.MetadataToken);
                if (stored.Contains(key) || (field.IsInitOnly && loaded.Contains(key))) continue;
                yield return $"{name}: {type.FullName}.{Shown(field)} ({field.FieldType.Name})";
            }
            if (resetter is not null && !fromEntry.Contains(Key(resetter)))
                yield return $"{name}: {type.FullName}.{ResetMethod}() is not called from {name}'s ProcessState.Reset()";
        }
    }

    /// <summary>The statics a type's reset method stores and loads, following its calls into the
    /// type's own methods (helpers, property setters).</summary>
    private static (HashSet<(Module, int)> Stored, HashSet<(Module, int)> Loaded) Touched(Type type, MethodBase resetter)
    {
        var stored = new HashSet<(Module, int)>();
        var loaded = new HashSet<(Module, int)>();
        var seen = new HashSet<(Module, int)>();
        var todo = new Stack<MethodBase>();
        todo.Push(resetter);
        while (todo.Count > 0)
        {
            var method = todo.Pop();
            if (!seen.Add(Key(method))) continue;
            var found = FieldReferences.Read(method);
            stored.UnionWith(found.Stored);
            loaded.UnionWith(found.Loaded);
            foreach (var called in found.Called)
                if (Definition(called.DeclaringType) == Definition(type) || IsCompilerMade(called.DeclaringType!) && Definition(called.DeclaringType!.DeclaringType) == Definition(type))
                    todo.Push(called);
        }
        return (stored, loaded);
    }

    private static Type? Definition(Type? t) => t is { IsGenericType: true } ? t.GetGenericTypeDefinition() : t;

    private static (Module, int) Key(MethodBase m) => (m.Module, m.MetadataToken);

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>Marked on the field itself, or on the auto-property or event it stores.</summary>
    private static bool IsMarkedKept(Type type, FieldInfo field)
    {
        if (HasNoReset(field)) return true;
        string member = Shown(field);
        var property = type.GetProperty(member, Statics);
        if (property is not null && HasNoReset(property)) return true;
        var ev = type.GetEvent(member, Statics);
        return ev is not null && HasNoReset(ev);
    }

    private static bool HasNoReset(MemberInfo member) =>
        member.GetCustomAttributesData().Any(a => a.AttributeType.Name == "NoResetAttribute"
            && a.ConstructorArguments is [{ Value: string why }] && why.Trim().Length > 0);

    private static string Shown(FieldInfo field)
    {
        const string backing = ">k__BackingField";
        return field.Name.StartsWith('<') && field.Name.EndsWith(backing, StringComparison.Ordinal)
            ? field.Name[1..^backing.Length]
            : field.Name;
    }

    /// <summary>Types a read-only field of cannot change: values without references to anything
    /// that can, strings, delegates, reflection handles, expression trees, immutable and frozen
    /// collections, and plain objects (locks).</summary>
    internal static bool IsImmutable(Type type, int depth = 0)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal) || type == typeof(object)) return true;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(System.Linq.Expressions.Expression).IsAssignableFrom(type)) return true;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return true;
        if (!type.IsValueType || depth > 8) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsImmutable(f.FieldType, depth + 1)) return false;
        return true;
    }
}
