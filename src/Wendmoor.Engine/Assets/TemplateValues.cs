/*
 * Produces the values that go into component members, by two recursive routes. FromJson is driven
 * by the declared type of the member and throws on input that does not fit, which
 * ObjectTemplate.Parse turns into its error text. Copy is driven by the runtime type of the value
 * and uses a map from old objects to new ones. ObjectTemplate.Capture passes an empty map, so
 * references into the tree still point at the source objects until Instantiate maps them to the
 * new copies.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wendmoor.Engine;

/// <summary>Authored values of templates: read from JSON into the member's type, and copied from
/// one object to its instance (lists, arrays and plain objects get their own copies; engine
/// assets are shared; objects of the copied tree itself point into the copy).</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Finds an asset by name for a member of the given type; a null result makes FromJson throw.
    /// </summary>
    public delegate EngineObject? AssetResolver(string name, Type type);

    /// <summary>
    /// Tests run from specific to general, so their order matters: the plain-object case near the
    /// end would otherwise take types that have their own form. Depth grows by one for each list,
    /// map or object entered.
    /// </summary>
    public static object? FromJson(JsonElement v, Type type, AssetResolver? assets, int depth = 0)
    {
        if (depth > 16) throw new FormatException("values nest too deep");
        // JSON null gives a struct its default, such as 0 for an int, and gives null for reference
        // and nullable types.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return FromJson(v, nullable, assets, depth);
        // Other kinds keep their JSON text, so 12 becomes "12".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0;
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt64());
        // Numbers arrive as double. Converting to an integer type rounds halves to even, so 2.5
        // becomes 2, and an out-of-range value throws OverflowException.
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(Number(v), type, CultureInfo.InvariantCulture);
        if (type == typeof(Vector2)) { var f = Floats(v, 2, "x", "y"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Four array elements are a raw quaternion. Other forms are Euler angles in degrees,
            // so an object's x, y and z are angles and a w key is not read.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4) { var q = Floats(v, 4, "x", "y", "z", "w"); return new Quaternion(q[0], q[1], q[2], q[3]); }
            var e = Floats(v, 3, "x", "y", "z");
            return MathUtil.FromEulerDegrees(new Vector3(e[0], e[1], e[2]));
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c;
            // Alpha falls back to 1, so [1, 0.5, 0] is an opaque colour.
            if (v.ValueKind == JsonValueKind.String) c = Skeletal.SkeletonData.ColorOf(v.GetString());
            else { var f = Floats(v, 4, "r", "g", "b", "a", fallbackLast: 1); c = new Color(f[0], f[1], f[2], f[3]); }
            return type == typeof(Color) ? c : (Color32)c;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Accepts "hero" or {"asset": "hero"}. This comes before the plain-object case, which
            // would take "asset" for a member name.
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) ? a.GetString() : null;
            if (name == null) throw new FormatException($"a {type.Name} is given by its asset name");
            // With no resolver the result is null too, so naming an asset then fails.
            var asset = assets?.Invoke(name, type);
            if (asset == null) throw new FormatException($"no {type.Name} asset named {name}");
            return asset;
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var list = Elements(v);
            var arr = Array.CreateInstance(element, list.Count);
            for (int i = 0; i < list.Count; i++) arr.SetValue(FromJson(list[i], element, assets, depth + 1), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in Elements(v)) list.Add(FromJson(e, element, assets, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"a map is a JSON object, not {v.ValueKind}");
            var valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject()) dict[p.Name] = FromJson(p.Value, valueType, assets, depth + 1);
            return dict;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // A struct is boxed here, and the setters below write into that same box, so their
            // changes are kept.
            var obj = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var (memberType, set) = PlainMember(type, p.Name) ?? throw new FormatException($"{type.Name} has no value {p.Name}");
                set(obj, FromJson(p.Value, memberType, assets, depth + 1));
            }
            return obj;
        }
        throw new FormatException($"a {type.Name} cannot be written as {v.ValueKind}");
    }

    /// <summary>
    /// Numeric strings are accepted, and the invariant culture makes "1.5" read alike on every
    /// machine.
    /// </summary>
    private static double Number(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetDouble(),
        JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) => d,
        _ => throw new FormatException($"a number was expected, not {v.ValueKind}"),
    };

    private static List<JsonElement> Elements(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"a list is a JSON array, not {v.ValueKind}");
        var list = new List<JsonElement>();
        foreach (var e in v.EnumerateArray()) list.Add(e);
        return list;
    }

    /// <summary>
    /// Reads n floats from an array, ignoring extra elements, or from an object by key, where a
    /// missing key keeps 0 or, for the fourth, fallbackLast.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, string a, string b, string? c = null, string? d = null, float fallbackLast = 0)
    {
        var names = new[] { a, b, c, d };
        var f = new float[n];
        if (n == 4) f[3] = fallbackLast;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (i >= n) break;
                f[i++] = (float)Number(e);
            }
            // A fallback of 1 marks a colour, whose array may stop after three numbers; other
            // arrays must supply all n.
            int need = n == 4 && fallbackLast == 1 ? 3 : n;
            if (i < need) throw new FormatException($"{need} numbers were expected");
            return f;
        }
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"a vector is an array or an object, not {v.ValueKind}");
        for (int i = 0; i < n; i++)
            if (names[i] is { } key && v.TryGetProperty(key, out var e)) f[i] = (float)Number(e);
        return f;
    }

    /// <summary>
    /// Looks for a writable public field first, then a property with a public setter; names are
    /// case-sensitive. Null means there is no such member.
    /// </summary>
    private static (Type, Action<object, object?>)? PlainMember(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly) return (f.FieldType, f.SetValue);
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.GetSetMethod() != null) return (p.PropertyType, p.SetValue);
        return null;
    }

    /// <summary>A copy of <paramref name="v"/> for an instance; objects found in <paramref name="remap"/>
    /// are replaced by their copies.</summary>
    public static object? Copy(object? v, IReadOnlyDictionary<object, object> remap, int depth = 0)
    {
        switch (v)
        {
            case null: return null;
            case string or Delegate: return v;
        }
        var type = v.GetType();
        // Structs are returned whole, without looking at references inside them.
        if (type.IsValueType) return v;
        // Must precede the EngineObject test, or objects of the copied tree would be shared as if
        // they were assets.
        if (remap.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v;
        // The map holds game objects, not their transforms, so a transform is found through its
        // owner; one outside the tree is kept.
        if (v is Transform t) return remap.TryGetValue(t.gameObject, out var go) ? ((GameObject)go).transform : t;
        // Ends cycles by sharing what lies deeper. An object that refers to itself is copied 17
        // times, at depths 0 to 16, and the last copy points at the original.
        if (depth > 16) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Copy(arr.GetValue(i), remap, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in (IList)v) list.Add(Copy(e, remap, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are copied too, so a key that is an object of the tree becomes its counterpart.
            foreach (DictionaryEntry e in (IDictionary)v) dict[Copy(e.Key, remap, depth + 1)!] = Copy(e.Value, remap, depth + 1);
            return dict;
        }
        // Copies public writable fields, then public read-write properties, so setters run after
        // the fields are filled. Private state stays as the constructor left it.
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && !typeof(Component).IsAssignableFrom(type))
        {
            var obj = ctor.Invoke(null);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) f.SetValue(obj, Copy(f.GetValue(v), remap, depth + 1));
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null)
                    p.SetValue(obj, Copy(p.GetValue(v), remap, depth + 1));
            return obj;
        }
        // Types with no public parameterless constructor, and components outside the map, are
        // shared with the source.
        return v;
    }
}
