using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Timing;

namespace Claywheel.Engine.Scenes;

/// <summary>
/// An engine service that takes part in the frame beside the components (physics, UI events, particles).
/// Every hook is optional.
/// </summary>
public interface ISceneSystem
{
    /// <summary>After the components' FixedUpdate of one fixed step.</summary>
    void FixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>After input is read, before any Update.</summary>
    void BeforeUpdate()
    {
    }

    /// <summary>After LateUpdate, before rendering.</summary>
    void AfterLateUpdate()
    {
    }
}

/// <summary>
/// The one running scene: every object and component, the timed sequences and the frame order.
/// Frame order (<see cref="Step"/>): fixed steps for the elapsed scaled time, input (rewritten by the device
/// drivers and then the <see cref="Input.Input.Driver"/> when one is set), pending Starts, Update,
/// sequences, LateUpdate, render, end-of-frame hooks and sequences, deferred destroys.
/// </summary>
public sealed class Scene
{
    /// <summary>Catch-up cap: a long stall runs at most this many fixed steps in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<ISceneSystem> _systems = [];
    private readonly Dictionary<Type, object> _services = [];
    private double _fixedAccumulator;

    public Scene(string name = "Game")
    {
        Name = name;
        Lifecycle = new ComponentLifecycle(this);
        Current = this;
    }

    /// <summary>The scene new objects go into when none is named.</summary>
    public static Scene? Current { get; private set; }

    public string Name { get; }

    public SequenceRunner Sequences { get; } = new();

    internal ComponentLifecycle Lifecycle { get; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Number of live components (for reports and tests).</summary>
    public int ComponentCount => _components.Count;

    public void MakeCurrent() => Current = this;

    public void AddSystem(ISceneSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    /// <summary>Registers an engine service (renderer registry, physics world) that components look up by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The first live component of exactly type T, in creation order; inactive ones only when asked.</summary>
    public T? Find<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in _components)
        {
            if (c.GetType() == typeof(T) && c.IsAlive && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                return (T)c;
            }
        }

        return null;
    }

    /// <summary>Every live component assignable to T, in creation order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive && (includeInactive || c.GameObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    public GameObject? FindObject(string name)
    {
        foreach (var o in _objects)
        {
            if (o.Name == name && o.IsAlive)
            {
                return o;
            }
        }

        return null;
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds; <paramref name="render"/> draws between LateUpdate and the end of the frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float unscaledDelta, double realtime, Input.InputState? input = null, Action? render = null)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDelta, realtime);
        Lifecycle.RunPendingStarts();

        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }

            Time.EnterFixedStep();
            try
            {
                Lifecycle.Run(Phase.FixedUpdate);
                for (var i = 0; i < _systems.Count; i++)
                {
                    Guard(_systems[i], static (s) => s.FixedStep(Time.FixedDeltaTime));
                }
            }
            finally
            {
                Time.ExitFixedStep();
            }
        }

        if (input is not null)
        {
            Input.Input.RunDrivers(input);
            Input.Input.Apply(input);
        }

        for (var i = 0; i < _systems.Count; i++)
        {
            Guard(_systems[i], static (s) => s.BeforeUpdate());
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.Run(Phase.Update);
        Sequences.ResumeAfterUpdate();
        Lifecycle.Run(Phase.LateUpdate);
        for (var i = 0; i < _systems.Count; i++)
        {
            Guard(_systems[i], static (s) => s.AfterLateUpdate());
        }

        render?.Invoke();
        Sequences.ResumeEndOfFrame();
        Lifecycle.Run(Phase.EndOfFrame);
        Lifecycle.FlushDestroys();
    }

    /// <summary>Destroys every object now (the end of the scene): OnDisable and OnDestroy run.</summary>
    public void Unload()
    {
        foreach (var o in _objects)
        {
            if (o.Transform.Parent is null && o.IsAlive)
            {
                Lifecycle.QueueDestroy(o);
            }
        }

        Lifecycle.FlushDestroys();
        if (Current == this)
        {
            Current = null;
        }
    }

    internal void Register(GameObject go) => _objects.Add(go);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        Lifecycle.Track(c);
    }

    internal void Unregister(GameObject go) => _objects.Remove(go);

    internal void UnregisterComponent(Component c) => _components.Remove(c);

    internal void RefreshComponentActivity(Component c) => Lifecycle.RefreshActivity(c);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Guard(ISceneSystem s, Action<ISceneSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            Log.Error($"{s.GetType().Name} failed: {e}");
        }
    }
}
