using System.Collections;
using System.Reflection;
using System.Runtime.Loader;

namespace Wendmoor.Client.Tests.Layout;

/// <summary>A reset puts each static back at the value it has when the process starts: the value
/// read in a fresh load of the same assemblies, whose statics nothing has touched.</summary>
public class StartUpValueTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void A_reset_puts_every_static_back_at_its_start_up_value()
    {
        // Read from the bottom up: a class's start-up can touch the classes below it (taking an
        // object from the engine's Java bridge logs a call there), never those above.
        var fields = ProcessStateTests.Assemblies.Reverse().SelectMany(ProcessStateTests.ResetFields)
            .Where(f => !f.DeclaringType!.ContainsGenericParameters)
            .ToList();
        var fresh = new FreshLoad();
        List<string> startUp;
        try
        {
            // Described as soon as read: a later start-up in the fresh load may still add to it.
            startUp = fields.Select(f => Described(fresh.ValueOf(f), 0)).ToList();
        }
        finally
        {
            fresh.Unload();
        }

        // Every value and text a reset must restore is moved off its value first, so a reset that
        // forgets one, or restores it to something else, shows.
        foreach (var field in fields) Poke(field);
        TestWorld.ResetProcessState();
        var wrong = Differences(fields, startUp);
        if (wrong.Count > 0)
        {
            // A straggler of an earlier test (a log line from another thread, a bundle decoded
            // late) may land between the reset and the reading; a wrong reset stays wrong.
            TestWorld.ResetProcessState();
            wrong = Differences(fields, startUp);
        }
        Assert.True(wrong.Count == 0, "statics a reset does not put back:\n  " + string.Join("\n  ", wrong));
    }

    private static List<string> Differences(List<FieldInfo> fields, List<string> startUp)
    {
        var wrong = new List<string>();
        for (int i = 0; i < fields.Count; i++)
        {
            string now = Described(fields[i].GetValue(null), 0);
            if (now != startUp[i])
                wrong.Add($"{fields[i].DeclaringType!.FullName}.{fields[i].Name}: {startUp[i]} at start-up, {now} after a reset");
        }
        return wrong;
    }

    private static void Poke(FieldInfo field)
    {
        if (field.IsInitOnly) return;
        object? value = field.GetValue(null);
        object? other = value switch
        {
            bool b => !b,
            string s => s + "~",
            Enum e => OtherEnum(e),
            IntPtr p => p + 1,
            float f => f + 1,
            double d => d + 1,
            _ when value is not null && field.FieldType.IsPrimitive => Convert.ChangeType(Convert.ToInt64(value) + 1, field.FieldType),
            _ => value,
        };
        field.SetValue(null, other);
    }

    private static object OtherEnum(Enum e)
    {
        var values = Enum.GetValues(e.GetType());
        foreach (var v in values) if (!v.Equals(e)) return v;
        return e;
    }

    /// <summary>What must be the same in two loads of an assembly: values and texts, structs field by
    /// field, the size of a collection, a delegate's method, else the type of the object (what is
    /// in it belongs to other fields).</summary>
    private static string Described(object? v, int depth)
    {
        if (v is null) return "null";
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is decimal) return v.ToString()!;
        if (v is string s) return $"\"{s}\"";
        if (v is Delegate d) return "a delegate to " + d.Method.Name;
        if (v is ICollection c) return $"{type.Name} of {c.Count}";
        if (type.IsValueType && depth < 4)
            return "{" + string.Join(", ", type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => f.Name + " = " + Described(f.GetValue(v), depth + 1))) + "}";
        return "a " + type.FullName;
    }

    /// <summary>Our assemblies loaded again, apart: their statics are as the process starts them.
    /// Everything else (the framework, the native bindings) is shared with the test.</summary>
    private sealed class FreshLoad : AssemblyLoadContext
    {
        public FreshLoad() : base("start-up values", isCollectible: true) { }

        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return name.Name!.StartsWith("Wendmoor.", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }

        public object? ValueOf(FieldInfo field)
        {
            var assembly = LoadFromAssemblyName(field.Module.Assembly.GetName());
            var type = assembly.GetType(field.DeclaringType!.FullName!, throwOnError: true)!;
            return type.GetField(field.Name, Statics)!.GetValue(null);
        }
    }
}
