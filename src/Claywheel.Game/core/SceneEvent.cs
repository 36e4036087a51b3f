using System.Collections.Immutable;

namespace Claywheel.Game.core;

/// <summary>
/// A listener list that the scene assembly may bind as well as code. Unlike <see cref="SafeEvent"/> it keeps
/// duplicates: a listener added twice is called twice. Invocation walks a snapshot, in order of addition.
/// Main thread only.
/// </summary>
public sealed class SceneEvent
{
    private ImmutableArray<Action> _onEvent = ImmutableArray<Action>.Empty;

    public void AddListener(Action listener)
    {
        if (listener is not null)
        {
            _onEvent = _onEvent.Add(listener);
        }
    }

    /// <summary>Removes the latest-added listener equal to <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener is null)
        {
            return;
        }

        var index = _onEvent.LastIndexOf(listener);
        if (index >= 0)
        {
            _onEvent = _onEvent.RemoveAt(index);
        }
    }

    public void Invoke()
    {
        var snapshot = _onEvent;
        foreach (var listener in snapshot)
        {
            listener();
        }
    }

    public int GetListenerCount() => _onEvent.Length;
}
