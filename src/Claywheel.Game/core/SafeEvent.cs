using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;

namespace Claywheel.Game.core;

/// <summary>
/// Listener equality for events: the same method on the same object (or the same static method), whatever
/// delegate instance carries it. <see cref="Delegate.Equals(object)"/> already compares that pair; the hash
/// adds the method so that many listeners on one object do not share a bucket.
/// </summary>
internal sealed class ListenerComparer<TDelegate> : IEqualityComparer<TDelegate>
    where TDelegate : Delegate
{
    public static readonly ListenerComparer<TDelegate> Instance = new();

    public bool Equals(TDelegate? x, TDelegate? y) => Equals((Delegate?)x, y);

    public int GetHashCode(TDelegate listener) =>
        HashCode.Combine(listener.Target is null ? 0 : RuntimeHelpers.GetHashCode(listener.Target), listener.Method);
}

/// <summary>
/// A listener list without arguments. Listeners are called in the order they were added, over a snapshot of
/// the list taken when <see cref="Invoke"/> begins. Duplicate adds and removes of absent listeners are refused
/// silently. Main thread only.
/// </summary>
public sealed class SafeEvent
{
    public const string WarningMessage_ListenerExists = "Prevented adding duplicate listener.";
    public const string WarningMessage_ListenerDoesNotExist = "Prevented removing non-existant listener.";
    public const bool IsWritingSpawningMessages = false;

    // Replaced whole on every change, so a running Invoke keeps walking the list it started with.
    private ImmutableArray<Action> _onEvent = ImmutableArray<Action>.Empty;
    private readonly HashSet<Action> _listeners = new(ListenerComparer<Action>.Instance);

    public void AddListener(Action listener)
    {
        if (listener is null || !_listeners.Add(listener))
        {
            return;
        }

        _onEvent = _onEvent.Add(listener);
    }

    public void RemoveListener(Action listener)
    {
        if (listener is null || !_listeners.Remove(listener))
        {
            return;
        }

        _onEvent = _onEvent.Remove(listener);
    }

    public void Invoke()
    {
        var snapshot = _onEvent;
        if (snapshot.IsEmpty)
        {
            return;
        }

        foreach (var listener in snapshot)
        {
            listener();
        }
    }

    public int GetListenerCount() => _listeners.Count;
}

/// <summary>
/// A listener list with one argument. As <see cref="SafeEvent"/>, but a duplicate add and the removal of an
/// absent listener each write a warning.
/// </summary>
public sealed class SafeEvent<T>
{
    public const string WarningMessage_ListenerExists = SafeEvent.WarningMessage_ListenerExists;
    public const string WarningMessage_ListenerDoesNotExist = SafeEvent.WarningMessage_ListenerDoesNotExist;

    private ImmutableArray<Action<T>> _onEvent = ImmutableArray<Action<T>>.Empty;
    private readonly HashSet<Action<T>> _listeners = new(ListenerComparer<Action<T>>.Instance);

    public void AddListener(Action<T> listener)
    {
        if (listener is null)
        {
            return;
        }

        if (!_listeners.Add(listener))
        {
            Log.Warning(WarningMessage_ListenerExists);
            return;
        }

        _onEvent = _onEvent.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listener is null)
        {
            return;
        }

        if (!_listeners.Remove(listener))
        {
            Log.Warning(WarningMessage_ListenerDoesNotExist);
            return;
        }

        _onEvent = _onEvent.Remove(listener);
    }

    public void Invoke(T parameter)
    {
        var snapshot = _onEvent;
        if (snapshot.IsEmpty || IsEmpty())
        {
            return;
        }

        foreach (var listener in snapshot)
        {
            listener(parameter);
        }
    }

    public int GetListenerCount() => _listeners.Count;

    public bool IsEmpty() => GetListenerCount() == 0;
}

/// <summary>
/// A listener list with two arguments. As <see cref="SafeEvent"/>, but a duplicate add writes a warning;
/// removing an absent listener is refused silently.
/// </summary>
public sealed class SafeEvent<T1, T2>
{
    public const string WarningMessage_ListenerExists = SafeEvent.WarningMessage_ListenerExists;
    public const string WarningMessage_ListenerDoesNotExist = SafeEvent.WarningMessage_ListenerDoesNotExist;

    private ImmutableArray<Action<T1, T2>> _onEvent = ImmutableArray<Action<T1, T2>>.Empty;
    private readonly HashSet<Action<T1, T2>> _listeners = new(ListenerComparer<Action<T1, T2>>.Instance);

    public void AddListener(Action<T1, T2> listener)
    {
        if (listener is null)
        {
            return;
        }

        if (!_listeners.Add(listener))
        {
            Log.Warning(WarningMessage_ListenerExists);
            return;
        }

        _onEvent = _onEvent.Add(listener);
    }

    public void RemoveListener(Action<T1, T2> listener)
    {
        if (listener is null || !_listeners.Remove(listener))
        {
            return;
        }

        _onEvent = _onEvent.Remove(listener);
    }

    public void Invoke(T1 parameter1, T2 parameter2)
    {
        var snapshot = _onEvent;
        if (snapshot.IsEmpty)
        {
            return;
        }

        foreach (var listener in snapshot)
        {
            listener(parameter1, parameter2);
        }
    }

    public int GetListenerCount() => _listeners.Count;
}
