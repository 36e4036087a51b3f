/*
 * Decides when component hooks run and keeps a fault in one component from stopping the rest.
 * Registration files a component under the phases it overrides. Awaken and then RefreshActivity
 * bring it to life and queue its Start, and Run calls a phase only on components that are started,
 * active and not waiting for destruction. Progress is kept in flags on the component itself, so
 * this order of calls matters. Destruction is queued and carried out by FlushDestroys, which the
 * scene calls at the end of a frame and on unload.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Scenes;

/// <summary>
/// The values serve as indexes into _byPhase and as bit positions in the hook mask, so a new phase
/// needs its own list, a bit in HookMask and a case in Run, whose default branch is EndOfFrame.
/// </summary>
internal enum Phase
{
    FixedUpdate,
    Update,
    LateUpdate,
    EndOfFrame,
}

/// <summary>
/// Calls the component hooks in the engine's order. A fault in one component is logged and the frame goes
/// on, as players expect of a shipped game; tests see it in the error count.
/// </summary>
internal sealed class ComponentLifecycle(Scene scene)
{
    // Which frame hooks a component class overrides, by phase bit; the base hooks do nothing, so a phase only
    // walks the components that have something to do in it (most interface parts have nothing).
    private static readonly Dictionary<Type, int> HookMasks = [];

    // Each phase's components, in creation order.
    private readonly List<Component>[] _byPhase = [[], [], [], []];
    /// <summary>
    /// Can hold a component twice if it is disabled and enabled again before its Start; the
    /// _started check in RunPendingStarts keeps Start to one call.
    /// </summary>
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startScratch = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];

    public void Track(Component c)
    {
        // A class overriding Update and OnEndOfFrame gets 2 | 8 = 10 and so lands in lists 1 and
        // 3.
        var mask = HookMask(c.GetType());
        for (var p = 0; p < _byPhase.Length; p++)
        {
            if ((mask & (1 << p)) != 0)
            {
                _byPhase[p].Add(c);
            }
        }
    }

    public void Awaken(Component c)
    {
        // While the object is inactive the flag stays unset, so RefreshHierarchy can call again
        // once the object becomes active.
        if (c._awoken || c._destroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // Set before the hook, so a nested call cannot run Awake twice and an Awake that throws is
        // not tried again.
        c._awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    public void RefreshActivity(Component c)
    {
        var should = c._awoken && !c._destroyed && !c._destroyPending && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (should == c._isActiveAndEnabledCached)
        {
            return;
        }

        // Stored before the hook runs, so a nested refresh compares with the new state and fires a
        // hook only on a further change.
        c._isActiveAndEnabledCached = should;
        if (should)
        {
            // A component disabled before its Start is passed over in the batch; as _started is
            // still false, the next enabling queues it again.
            if (!c._started)
            {
                _pendingStart.Add(c);
            }

            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    public void RunPendingStarts()
    {
        // A Start may enable further components; they enter the emptied list and are started by
        // another pass of this same call.
        while (_pendingStart.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startScratch)
            {
                // Checked again because an earlier Start in the batch may have disabled or
                // destroyed this one.
                if (!c._started && c._isActiveAndEnabledCached && !c._destroyPending)
                {
                    c._started = true;
                    Call(c, static x => x.Start(), "Start");
                }
            }
        }

        _startScratch.Clear();
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(Phase phase)
    {
        var list = _byPhase[(int)phase];
        // Components added by a hook lie past this count and wait for a later walk; the second
        // loop bound covers a list that shrinks meanwhile.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            // A component enabled since the last RunPendingStarts is active but not started, and
            // is skipped until its Start has been called.
            if (!c._isActiveAndEnabledCached || !c._started || c._destroyPending)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    case Phase.Update:
                        c.Update();
                        break;
                    case Phase.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.OnEndOfFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c} {phase} failed: {e}", c);
            }
        }
    }

    public void QueueDestroy(GameObject go)
    {
        // Marks the whole subtree at once but queues only its root, as DestroyObjectNow reaches
        // the children itself.
        MarkPending(go);
        _destroyObjects.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        c._destroyPending = true;
        _destroyComponents.Add(c);
    }

    public void FlushDestroys()
    {
        // Destroy hooks may destroy more; keep going until the queue is empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                // Components go before objects, and the last queued goes first: with A then B
                // queued, B is destroyed before A.
                var c = _destroyComponents[^1];
                _destroyComponents.RemoveAt(_destroyComponents.Count - 1);
                DestroyComponentNow(c);
                // Done here and not in DestroyComponentNow, which also serves whole objects; those
                // keep their component list.
                c.GameObject._components.Remove(c);
                c.GameObject.NoteComponentsChanged();
                continue;
            }

            var go = _destroyObjects[^1];
            _destroyObjects.RemoveAt(_destroyObjects.Count - 1);
            DestroyObjectNow(go);
            go.Transform.Parent?.DetachChild(go.Transform);
        }
    }

    private static void MarkPending(GameObject go)
    {
        go.MarkDestroyPending();
        foreach (var c in go._components)
        {
            c._destroyPending = true;
        }

        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            MarkPending(go.Transform.GetChild(i).GameObject);
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        // Walks a copy, since OnDisable or OnDestroy may change the list.
        foreach (var c in go._components.ToArray())
        {
            DestroyComponentNow(c);
        }

        // From here on Attach throws and SetActive does nothing; the object's own hooks have run,
        // its children's have not.
        go.MarkDestroyed();
        for (var i = go.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyObjectNow(go.Transform.GetChild(i).GameObject);
        }

        scene.Unregister(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed)
        {
            return;
        }

        scene.Sequences.StopAll(c);
        // The cached state, not Enabled, tells whether the component was last switched on, so
        // OnDisable is not run for one that is already off.
        if (c._isActiveAndEnabledCached)
        {
            c._isActiveAndEnabledCached = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }

        // Set before OnDestroy, so a nested destroy returns at the top and RefreshActivity cannot
        // enable the component again.
        c._destroyed = true;
        // A component whose object was never active had no Awake and gets no OnDestroy either.
        if (c._awoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        foreach (var list in _byPhase)
        {
            list.Remove(c);
        }

        _pendingStart.Remove(c);
        scene.UnregisterComponent(c);
    }

    private static int HookMask(Type type)
    {
        // The cache is static and shared by the lifecycles of all scenes, so both lookup and
        // insert happen under the lock.
        lock (HookMasks)
        {
            if (!HookMasks.TryGetValue(type, out var mask))
            {
                mask = (Overrides(type, nameof(Component.FixedUpdate)) ? 1 << (int)Phase.FixedUpdate : 0)
                    | (Overrides(type, nameof(Component.Update)) ? 1 << (int)Phase.Update : 0)
                    | (Overrides(type, nameof(Component.LateUpdate)) ? 1 << (int)Phase.LateUpdate : 0)
                    | (Overrides(type, nameof(Component.OnEndOfFrame)) ? 1 << (int)Phase.EndOfFrame : 0);
                HookMasks[type] = mask;
            }

            return mask;
        }
    }

    private static bool Overrides(Type type, string hook)
    {
        // Finds the most derived parameterless method, so an override inherited from an
        // intermediate class counts too: its declaring type is that class, not Component.
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

        // When in doubt, call it: an extra call to an empty hook costs little, a missed one breaks a behaviour.
        return method is null || method.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Swallowing the exception lets the caller finish its remaining steps; DestroyComponentNow,
    /// for one, still unregisters a component whose OnDestroy threw.
    /// </summary>
    private static void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c} {name} failed: {e}", c);
        }
    }
}
