using System.Collections;

namespace Wendmoor.Engine;

/// <summary>Behaviour attached to a scene object. The host calls <see cref="Awake"/> when it is
/// added, <see cref="Start"/> before its first update, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while it is enabled and its object is active.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool Started;
    internal bool Awoken;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public bool enabled { get; set; } = true;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    /// <summary>Enabled, attached, alive and on an active object.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && _gameObject is { } go && go.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Awake();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a step task hosted by this component; it stops when the component is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var host = EngineHost.Current;
        return host.Tasks.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? c)
    {
        if (c != null) EngineHost.CurrentOrNull?.Tasks.Stop(c);
    }

    public void StopAllCoroutines() => EngineHost.CurrentOrNull?.Tasks.StopAllOf(this);

    protected override void OnDestroyObject()
    {
        try { if (Awoken) OnDestroy(); }
        catch (Exception e) { Debug.LogException(e); }
        EngineHost.CurrentOrNull?.Tasks.StopAllOf(this);
        EngineHost.CurrentOrNull?.Scene.Unregister(this);
        _gameObject?.RemoveComponent(this);
    }
}
