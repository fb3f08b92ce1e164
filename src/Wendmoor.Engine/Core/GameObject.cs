/*
 * Ties components and a place in the hierarchy to one object, and keeps the current host's scene
 * informed when there is one. The ways of adding a component meet in the private AddComponent,
 * which attaches it, lists it and has its Awake run, through Scene.Register or directly. Lookups
 * walk the component list and the child transforms, skipping destroyed components. Destruction
 * runs from the leaves up, and each child or component takes itself out of its owner's list as it
 * goes.
 */
namespace Wendmoor.Engine;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    /// <summary>
    /// This object's own flag only; activeInHierarchy combines it with those of its ancestors.
    /// </summary>
    private bool _activeSelf = true;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform(this);
        // Comes last, so the scene receives an object that already has its name and transform.
        // With no host, the object belongs to no scene.
        EngineHost.CurrentOrNull?.Scene.Add(this);
    }

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Kept across scene loads (see <see cref="Scene.ResetScene"/>).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Starts at this object and climbs to the root, so an active child under an inactive
            // grandparent counts as inactive. The destroyed test covers this object alone.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Only the flag changes and no callback runs; the frame loop notices when it next checks
    /// isActiveAndEnabled.
    /// </summary>
    public void SetActive(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (templates fill its values first); its
    /// creation call runs now.</summary>
    internal Component AttachComponent(Component c) => AddComponent(c);

    private Component AddComponent(Component c)
    {
        // Attaching and listing come before Awake, so Awake can already use gameObject and find
        // its sibling components.
        c.Attach(this);
        _components.Add(c);
        var host = EngineHost.CurrentOrNull;
        // With a host, an exception from Awake is logged by the scene and the component stays;
        // without one, it reaches the caller.
        if (host != null) host.Scene.Register(c);
        else c.RunAwake();
        return c;
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface or base class, and
    /// disabled components count too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Searches depth first, this object before its children and each child's subtree before the
    /// next child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        // Stopping here skips the whole subtree, which loses nothing because descendants of an
        // inactive object are inactive as well.
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.transform.Children) Collect(child.gameObject, into, includeInactive);
    }

    /// <summary>Calls the public parameterless method <paramref name="methodName"/> on every component.</summary>
    public void SendMessage(string methodName)
    {
        // Iterates over a copy, since the called method may add or destroy components.
        foreach (var c in _components.ToArray())
        {
            // Finds public methods only, and components without a match are passed over. An
            // exception inside the method arrives wrapped in TargetInvocationException.
            var m = c.GetType().GetMethod(methodName, Type.EmptyTypes);
            m?.Invoke(c, null);
        }
    }

    /// <summary>The first live object with this name, or null.</summary>
    /// <summary>A new object of a ready-made shape (see <see cref="Primitives"/>).</summary>
    public static GameObject CreatePrimitive(PrimitiveType type) => Primitives.Create(type);

    public static GameObject? Find(string name) => EngineHost.CurrentOrNull?.Scene.Find(name);

    /// <summary>
    /// Marks the root, because ResetScene reads the flag on parentless objects only; the whole tree
    /// is kept with it.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.KeepAcrossLoads = true;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    protected override void OnDestroyObject()
    {
        // Both loops run backwards because each DestroyNow removes its entry from the list being
        // walked: a child through DetachForDestroy, a component through RemoveComponent.
        for (int i = transform.childCount - 1; i >= 0; i--)
            transform.GetChild(i).gameObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
            _components[i].DestroyNow();
        _components.Clear();
        // Leaves the parent's child list only after the components' OnDestroy calls, which can
        // therefore still reach the parent.
        transform.DetachForDestroy();
        EngineHost.CurrentOrNull?.Scene.Remove(this);
    }
}
