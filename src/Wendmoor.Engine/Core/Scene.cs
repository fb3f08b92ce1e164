/*
 * Keeps the lists that drive the frame loop: GameObject adds and removes itself, and its
 * components are registered as they are attached. Register runs Awake at once and queues the
 * component, RunStarts later calls Start on those that are active, and ForEachActive reaches only
 * started ones. Exceptions from these callbacks are logged, so one component does not stop the
 * others.
 */
namespace Wendmoor.Engine;

/// <summary>The live scene objects and the components the frame loop calls, in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Shared by RunStarts and ForEachActive, so a callback must not call either of them: that
    /// would change the list while it is being iterated.
    /// </summary>
    private readonly List<Component> _scratch = new();

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Component> Components => _components;

    internal void Add(GameObject go) => _objects.Add(go);
    internal void Remove(GameObject go) => _objects.Remove(go);

    internal void Register(Component c)
    {
        _components.Add(c);
        _pendingStart.Add(c);
        try { c.RunAwake(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void Unregister(Component c)
    {
        _components.Remove(c);
        _pendingStart.Remove(c);
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.name == name) return go;
        return null;
    }

    /// <summary>Destroys every object not kept across loads (loading a new scene).</summary>
    public void ResetScene()
    {
        // Works on a copy because DestroyNow removes entries from _objects. Only roots are picked,
        // as each takes its children along.
        foreach (var go in _objects.ToArray())
            if (go.transform.parent == null && !go.KeepAcrossLoads) go.DestroyNow();
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _scratch.Clear();
        // Inactive or disabled components stay queued until a later call finds them active.
        // Components added during a Start are not in this snapshot and wait for the next call.
        foreach (var c in _pendingStart)
            if (c.isActiveAndEnabled) _scratch.Add(c);
        foreach (var c in _scratch)
        {
            _pendingStart.Remove(c);
            // An earlier Start in the same pass may have destroyed this component.
            if (c.Started || c.IsDestroyed) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void ForEachActive(Action<Component> call)
    {
        _scratch.Clear();
        // The copy lets callbacks add or destroy components. Added ones wait for a later pass, and
        // destroyed ones fail the check below.
        _scratch.AddRange(_components);
        foreach (var c in _scratch)
        {
            if (!c.Started || !c.isActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void DestroyAll()
    {
        // Unlike ResetScene, this ignores KeepAcrossLoads.
        foreach (var go in _objects.ToArray())
            if (go.transform.parent == null) go.DestroyNow();
        _objects.Clear();
        _components.Clear();
        _pendingStart.Clear();
    }
}
