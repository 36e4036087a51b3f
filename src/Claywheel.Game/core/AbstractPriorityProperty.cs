namespace Claywheel.Game.core;

/// <summary>
/// A value that several requesters override at once, each under its own priority: the request of the highest
/// priority is in force, and with no request left the default is. Subscribers hear when the value in force may
/// have changed. Main thread only.
/// </summary>
public abstract class AbstractPriorityProperty<T>
{
    /// <summary>Called with the value in force after a change of the requests.</summary>
    public delegate void ValueChanged(T newPriorityValue);

    private readonly SortedDictionary<int, T> _sorted = [];
    private T _defaultValue = default!;
    private readonly List<ValueChanged> _onPriorityValueChangedEvent = [];
    private readonly HashSet<ValueChanged> _subscribers = new(ListenerComparer<ValueChanged>.Instance);

    /// <summary>False when <paramref name="subscriber"/> (the same object and method) is already subscribed.</summary>
    public bool Subscribe(ValueChanged subscriber)
    {
        if (subscriber is null || !_subscribers.Add(subscriber))
        {
            return false;
        }

        _onPriorityValueChangedEvent.Add(subscriber);
        return true;
    }

    public bool Unsubscribe(ValueChanged subscriber)
    {
        if (subscriber is null || !_subscribers.Remove(subscriber))
        {
            return false;
        }

        _onPriorityValueChangedEvent.RemoveAll(s => ListenerComparer<ValueChanged>.Instance.Equals(s, subscriber));
        return true;
    }

    /// <summary>Sets the value used when there is no request; nobody is told, even when it is now in force.</summary>
    public void SetDefault(T newDefault) => _defaultValue = newDefault;

    /// <summary>
    /// Adds a request; false, with nothing changed, when <paramref name="priority"/> is taken. Subscribers hear
    /// <paramref name="value"/> when it is the first request or outranks every other.
    /// </summary>
    public bool AddValue(int priority, T value)
    {
        if (_sorted.ContainsKey(priority))
        {
            return false;
        }

        var isHighest = _sorted.Count == 0 || priority > HighestPriority();
        _sorted.Add(priority, value);
        if (isHighest)
        {
            InvokeValueChanged(value);
        }

        return true;
    }

    /// <summary>Removes a request; subscribers then hear the value in force, whether or not it changed.</summary>
    public bool RemoveValue(int priority)
    {
        if (!_sorted.Remove(priority))
        {
            return false;
        }

        InvokeValueChanged(GetCurrentValue());
        return true;
    }

    /// <summary>Removes every request without telling anyone.</summary>
    public void ClearValues() => _sorted.Clear();

    public T GetCurrentValue() => _sorted.Count == 0 ? _defaultValue : _sorted[HighestPriority()];

    public int GetPriorityCount() => _sorted.Count;

    /// <summary>A new list of the priorities, lowest first.</summary>
    public List<int> GetPriorities() => [.. _sorted.Keys];

    /// <summary>A new list of the requested values, in the order of their priorities.</summary>
    public List<T> GetValues() => [.. _sorted.Values];

    public SortedDictionary<int, T> GetCopy() => new(_sorted);

    internal void InvokeValueChanged(T value)
    {
        // A subscriber may subscribe or unsubscribe others while it is told.
        var snapshot = _onPriorityValueChangedEvent.ToArray();
        foreach (var subscriber in snapshot)
        {
            subscriber(value);
        }
    }

    private int HighestPriority() => _sorted.Keys.Max();
}

/// <summary>A flag overridden by priority.</summary>
public sealed class PriorityPropertyBool : AbstractPriorityProperty<bool>
{
}
