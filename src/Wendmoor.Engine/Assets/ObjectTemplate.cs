using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Wendmoor.Engine;

/// <summary>A scene-object tree kept as data: each object's name, active flag, layer, tag, local
/// transform, components with their authored values, and children. Made from JSON (the file
/// format is in docs/formats.md, "Object templates") or captured from live objects;
/// <see cref="Instantiate"/> builds a new parentless copy (its root named "name(Clone)"), whose
/// components get their values before their creation call runs. The template's own components can be read without
/// instantiating (<see cref="GetComponent{T}"/>); they never run.</summary>
public sealed class ObjectTemplate : EngineObject
{
    internal sealed class Node
    {
        public string name = "GameObject";
        public bool active = true;
        public int layer;
        public string tag = "Untagged";
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public readonly List<Component> components = new();
        public readonly List<Node> children = new();
        // Captured trees: the objects the nodes came from, so references inside the tree are remapped.
        public GameObject? source;
        public readonly List<Component> sourceComponents = new();
    }

    [NoReset("component types by name, looked up once; a type's name never changes")]
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private readonly Node _root;

    private ObjectTemplate(Node root, string name)
    {
        _root = root;
        this.name = name;
    }

    /// <summary>The root object's name.</summary>
    public string rootName => _root.name;

    /// <summary>A component of the template's root (the template's own copy: read it, do not run it).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _root.components) if (c is T t) return t;
        return null;
    }

    /// <summary>Reads a template from JSON. <paramref name="assets"/> finds the assets its values
    /// name (textures, sprites, clips, materials, ...). Null, with the reason, when it is not valid.</summary>
    public static ObjectTemplate? Parse(string json, string name, Func<string, Type, EngineObject?>? assets, out string error)
    {
        try
        {
            using var doc = JsonRead.Document(json);
            var resolver = assets == null ? null : new TemplateValues.AssetResolver(assets);
            var root = ReadNode(doc.RootElement, resolver, 0);
            error = "";
            return new ObjectTemplate(root, name);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or TargetInvocationException or OverflowException or InvalidCastException)
        {
            error = (e is TargetInvocationException { InnerException: { } inner } ? inner : e).Message;
            return null;
        }
    }

    private static Node ReadNode(JsonElement o, TemplateValues.AssetResolver? assets, int depth)
    {
        if (depth > 64) throw new FormatException("objects nest too deep");
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("an object is a JSON object");
        var n = new Node();
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": n.name = p.Value.GetString() ?? ""; break;
                case "active": n.active = p.Value.GetBoolean(); break;
                case "layer": n.layer = p.Value.GetInt32(); break;
                case "tag": n.tag = p.Value.GetString() ?? "Untagged"; break;
                case "position": n.position = (Vector3)TemplateValues.FromJson(p.Value, typeof(Vector3), assets)!; break;
                case "rotation": n.rotation = (Quaternion)TemplateValues.FromJson(p.Value, typeof(Quaternion), assets)!; break;
                case "scale": n.scale = (Vector3)TemplateValues.FromJson(p.Value, typeof(Vector3), assets)!; break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) n.components.Add(ReadComponent(c, assets));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) n.children.Add(ReadNode(c, assets, depth + 1));
                    break;
                default: throw new FormatException($"object {n.name}: unknown key {p.Name}");
            }
        }
        return n;
    }

    private static Component ReadComponent(JsonElement o, TemplateValues.AssetResolver? assets)
    {
        var typeName = o.TryGetProperty("type", out var t) ? t.GetString() : null;
        var type = FindType(typeName) ?? throw new FormatException($"no component type {typeName}");
        var c = NewPrototype(type);
        var members = TemplateMembers.For(type);
        foreach (var p in o.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (!members.TryGet(p.Name, out var m)) throw new FormatException($"{type.Name} has no value {p.Name}");
            m.Set(c, TemplateValues.FromJson(p.Value, m.Type, assets));
        }
        return c;
    }

    /// <summary>A component that only holds values: it is kept out of the scene's drawing.</summary>
    private static Component NewPrototype(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Renderer r) SceneRenderLayer.RemoveRenderer(r);
        return c;
    }

    /// <summary>A component type by full name, or by class name among the loaded component types.</summary>
    internal static Type? FindType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_types)
        {
            if (s_types.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            var byShortName = new List<Type>();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, x => x != null)!; }
                foreach (var ty in types)
                {
                    if (ty.IsAbstract || !typeof(Component).IsAssignableFrom(ty) || ty.GetConstructor(Type.EmptyTypes) == null) continue;
                    if (ty.FullName == name) found = ty;
                    else if (ty.Name == name) byShortName.Add(ty);
                }
            }
            // A class name alone: the only type of that name, or else the engine's own.
            if (found == null && byShortName.Count == 1) found = byShortName[0];
            if (found == null && byShortName.Count > 1) found = byShortName.Find(x => x.Namespace == "Wendmoor.Engine");
            if (found != null) s_types[name] = found;
            return found;
        }
    }

    /// <summary>A template of <paramref name="original"/> and everything below it as they are now.</summary>
    public static ObjectTemplate Capture(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var identity = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return new ObjectTemplate(CaptureNode(original, identity), original.name);
    }

    private static Node CaptureNode(GameObject go, Dictionary<object, object> identity)
    {
        var t = go.transform;
        var n = new Node
        {
            name = go.name, active = go.activeSelf, layer = go.layer, tag = go.tag, source = go,
            position = t.localPosition, rotation = t.localRotation, scale = t.localScale,
        };
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            var proto = NewPrototype(c.GetType());
            CopyMembers(c, proto, identity);
            n.components.Add(proto);
            n.sourceComponents.Add(c);
        }
        foreach (var child in t.Children) n.children.Add(CaptureNode(child.gameObject, identity));
        return n;
    }

    private static void CopyMembers(Component from, Component to, IReadOnlyDictionary<object, object> remap)
    {
        foreach (var m in TemplateMembers.For(from.GetType()).Members)
        {
            try { m.Set(to, TemplateValues.Copy(m.Get(from), remap)); }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                Debug.LogWarning($"template: {from.GetType().Name}.{m.Name} was not copied ({(e.InnerException ?? e).Message})");
            }
        }
    }

    /// <summary>A new active, parentless copy of the template.</summary>
    public GameObject Instantiate()
    {
        // First the objects (so values can point at any of them), then the components' values.
        var remap = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Node node, GameObject go)>();
        var root = Build(_root, null, remap, pending);
        root.name = _root.name + "(Clone)";
        foreach (var (node, go) in pending)
            for (int i = 0; i < node.components.Count; i++)
            {
                var proto = node.components[i];
                var c = (Component)Activator.CreateInstance(proto.GetType())!;
                remap[proto] = c;
                if (i < node.sourceComponents.Count) remap[node.sourceComponents[i]] = c;
            }
        foreach (var (node, go) in pending)
            foreach (var proto in node.components)
            {
                var c = (Component)remap[proto];
                CopyMembers(proto, c, remap);
                go.AttachComponent(c);
            }
        root.SetActive(_root.active);
        return root;
    }

    private static GameObject Build(Node n, GameObject? parent, Dictionary<object, object> remap, List<(Node, GameObject)> pending)
    {
        var go = new GameObject(n.name) { layer = n.layer, tag = n.tag };
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = n.position;
        go.transform.localRotation = n.rotation;
        go.transform.localScale = n.scale;
        if (parent != null) go.SetActive(n.active);
        if (n.source != null) remap[n.source] = go;
        pending.Add((n, go));
        foreach (var child in n.children) Build(child, go, remap, pending);
        return go;
    }
}
