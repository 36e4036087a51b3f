namespace Claywheel.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when the object is first active in
/// the hierarchy; <see cref="OnEnable"/>/<see cref="OnDisable"/> on every change of "active and enabled";
/// <see cref="Start"/> once, just before the first update; then <see cref="FixedUpdate"/>, <see cref="Update"/>,
/// <see cref="LateUpdate"/> and <see cref="OnEndOfFrame"/> while active and enabled; <see cref="OnDestroy"/>
/// when destroyed (deferred to the end of the frame), only if it had awoken.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _isActiveAndEnabledCached;
    internal bool _destroyed;
    internal bool _destroyPending;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject.Scene.RefreshComponentActivity(this);
        }
    }

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => _isActiveAndEnabledCached;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !_destroyed && !_destroyPending;

    /// <summary>True when <paramref name="c"/> is set and still alive; the null-and-destroyed check callers need.</summary>
    public static bool Exists(Component? c) => c is not null && c.IsAlive;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>After rendering, every frame while active and enabled.</summary>
    protected internal virtual void OnEndOfFrame()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence? StartSequence(string name, IEnumerator<Wait> routine) => Scene.Sequences.Start(this, name, routine);

    /// <summary>As the iterator overload, with a kept <see cref="Routine"/> object: allocates nothing.</summary>
    public Sequence? StartSequence(string name, Routine routine) => Scene.Sequences.Start(this, name, routine);

    /// <summary>Stops every running sequence of this component with that name.</summary>
    public void StopSequence(string name) => Scene.Sequences.Stop(this, name);

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    public bool IsSequenceRunning(string name) => Scene.Sequences.IsRunning(this, name);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
