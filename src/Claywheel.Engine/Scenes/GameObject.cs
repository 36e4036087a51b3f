/*
 * Holds a scene node's components and works out whether the node is active, which depends on its
 * own flag and on its ancestors. SetActive and OnParentChanged lead to RefreshHierarchy, which
 * stores the result, drives Awake, OnEnable and OnDisable through the scene's lifecycle and passes
 * the change down the tree. Attach takes a component added to an active object through the same
 * steps. Destroy only marks and queues; the destroy hooks run when the lifecycle flushes its
 * queues, and component lookups skip whatever is no longer alive.
 */
using System.Numerics;

namespace Claywheel.Engine.Scenes;

/// <summary>A node of the scene: name, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    /// <summary>
    /// Cached by RefreshHierarchy, its only writer. It starts false, so a new object that should be
    /// active counts as a change and gets its components awoken.
    /// </summary>
    private bool _activeInHierarchy;
    internal readonly List<Component> _components = [];

    // The interface components, as the interface walk reads them; null when there are none.
    internal UI.UIParts? _uiParts;
    /// <summary>
    /// Set during the flush, whereas _destroyPending is set as soon as the object or an ancestor is
    /// queued for destruction.
    /// </summary>
    internal bool _destroyed;
    internal bool _destroyPending;
    private int _layer;

    /// <summary>Creates an object in <paramref name="scene"/> (the current scene when null), under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent = null, Scene? scene = null, bool active = true)
    {
        // An explicit scene wins, then the parent's scene, and only then the current one.
        Scene = scene ?? parent?.GameObject.Scene ?? Scene.Current
            ?? throw new InvalidOperationException("No current scene to create the object in.");
        Name = name;
        Transform = new Transform(this);
        // Must be stored before the parent is set or the hierarchy refreshed, since
        // RefreshHierarchy reads it.
        _activeSelf = active;
        Scene.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
        else
        {
            // A root makes no SetParent call, so its activity is worked out here; otherwise it
            // would stay inactive.
            OnParentChanged();
        }
    }

    public string Name { get; set; }

    /// <summary>Bumped whenever a component is added to or removed from any object, in any scene; main thread only.</summary>
    public static int ComponentChanges { get; private set; }

    public Scene Scene { get; }

    public Transform Transform { get; }

    /// <summary>Render and physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            }

            _layer = value;
        }
    }

    public string Tag { get; set; } = string.Empty;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Turns false as soon as Destroy is called, although OnDisable and OnDestroy run only at the
    /// flush.
    /// </summary>
    public bool IsAlive => !_destroyed && !_destroyPending;

    public static bool Exists(GameObject? go) => go is not null && go.IsAlive;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        // Under an inactive parent only this flag changes: the refresh finds the same result, and
        // the new value takes effect once the parent becomes active.
        _activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>
    /// On an active object Awake and OnEnable have already run when this returns, so values the
    /// caller sets afterwards are seen by Start but not by those two.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components that need constructor arguments).</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        }

        // Set first, because registration and the hooks that follow reach the object through the
        // component.
        component.GameObject = this;
        _components.Add(component);
        NoteComponentsChanged();
        Scene.RegisterComponent(component);
        // On an inactive object Awake and OnEnable wait until RefreshHierarchy finds the object
        // active.
        if (_activeInHierarchy)
        {
            Scene.Lifecycle.Awaken(component);
            Scene.RefreshComponentActivity(component);
        }

        return component;
    }

    /// <summary>First component assignable to T on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when the method
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component assignable to T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        // Adds this object's matches before those of its children, so results come out parent
        // first.
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        // A second Destroy in the same frame stops here, which keeps an object from being queued
        // twice.
        if (go is null || !go.IsAlive)
        {
            return;
        }

        go.Scene.Lifecycle.QueueDestroy(go);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive)
        {
            return;
        }

        // Only this component is queued; the object and its other components live on.
        c.Scene.Lifecycle.QueueDestroy(c);
    }

    public static GameObject Instantiate(Template template, Transform? parent, Vector3 position, Quaternion rotation) =>
        template.Instantiate(parent, position, rotation);

    /// <summary>
    /// Without a given position the copy takes the parent's position and rotation, or the origin
    /// and no rotation when there is no parent.
    /// </summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(parent, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity);

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshHierarchy();

    /// <summary>
    /// Call it after changing _components, so that the interface parts are refreshed from the
    /// finished list.
    /// </summary>
    internal void NoteComponentsChanged()
    {
        ComponentChanges++;
        UI.UIParts.Refresh(this);
    }

    internal void MarkDestroyed() => _destroyed = true;

    internal void MarkDestroyPending() => _destroyPending = true;

    private void RefreshHierarchy()
    {
        var parent = Transform.Parent;
        // An object with its own flag on but under an inactive parent comes out false, as only the
        // direct parent's cached result is read. Parents must therefore be updated before their
        // children.
        var shouldBeActive = !_destroyed && _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // Children depend on this result, not on the flag behind it, so when it is unchanged the
        // whole subtree can be left alone.
        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }

        // Stored before any hook runs, because Awaken and RefreshActivity read it through
        // ActiveInHierarchy.
        _activeInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            // Awake every component first, then enable: a component's OnEnable may rely on a sibling's Awake.
            for (var i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Awaken(_components[i]);
            }
        }
        else
        {
            // Sequences are stopped before the OnDisable hooks below. The lists here are walked by
            // index because a hook may add components, which would break a foreach.
            for (var i = 0; i < _components.Count; i++)
            {
                Scene.Sequences.StopAll(_components[i]);
            }
        }

        for (var i = 0; i < _components.Count; i++)
        {
            // Each component is judged by its state at this moment, so if an earlier hook switched
            // the object off again, the later ones are not enabled.
            Scene.RefreshComponentActivity(_components[i]);
        }

        // Children come last, so a parent's Awake and OnEnable run before those of its children,
        // and its OnDisable likewise.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshHierarchy();
        }
    }
}
