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
        // Every value and text a reset must restore is moved off its value first, so a reset that
        // forgets one, or restores it to something else, shows.
        foreach (var field in fields) Poke(field);
        TestWorld.ResetProcessState();

        var fresh = new FreshLoad();
        try
        {
            var wrong = new List<string>();
            foreach (var field in fields)
            {
                object? startUp = fresh.ValueOf(field);
                object? now = field.GetValue(null);
                if (!Alike(startUp, now, 0))
                    wrong.Add($"{field.DeclaringType!.FullName}.{field.Name}: {Shown(startUp)} at start-up, {Shown(now)} after a reset");
            }
            Assert.True(wrong.Count == 0, "statics a reset does not put back:\n  " + string.Join("\n  ", wrong));
        }
        finally
        {
            fresh.Unload();
        }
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

    /// <summary>The same value in two loads of an assembly: equal values and texts, equal structs
    /// field by field, collections of the same size, delegates of the same method, objects of the
    /// same type (what is in them belongs to other fields).</summary>
    private static bool Alike(object? a, object? b, int depth)
    {
        if (a is null || b is null) return a is null && b is null;
        var ta = a.GetType();
        if (ta.FullName != b.GetType().FullName) return false;
        if (ta.IsPrimitive || ta.IsEnum || a is string || a is decimal) return a.ToString() == b.ToString();
        if (a is Delegate da) return da.Method.Name == ((Delegate)b).Method.Name;
        if (a is ICollection ca) return ca.Count == ((ICollection)b).Count;
        if (ta.IsValueType && depth < 4)
        {
            foreach (var f in ta.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var other = b.GetType().GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (other is null || !Alike(f.GetValue(a), other.GetValue(b), depth + 1)) return false;
            }
        }
        return true;
    }

    private static string Shown(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        ICollection c => $"{v.GetType().Name} of {c.Count}",
        _ => v.ToString() ?? v.GetType().Name,
    };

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
