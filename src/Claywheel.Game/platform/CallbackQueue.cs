using Claywheel.Engine.Logging;

namespace Claywheel.Game.platform;

/// <summary>
/// Completions that a local service hands back on its next frame, never inside the request, as an outside
/// service would. Callbacks queued while the due ones run wait for the frame after.
/// </summary>
public sealed class CallbackQueue
{
    private readonly List<Action> _due = [];
    private readonly List<Action> _running = [];

    public int Count => _due.Count;

    public void Add(Action callback) => _due.Add(callback);

    /// <summary>Runs what was due; one failing callback does not keep the others from running.</summary>
    public void RunDue(object? logContext)
    {
        if (_due.Count == 0)
        {
            return;
        }

        _running.AddRange(_due);
        _due.Clear();
        foreach (var callback in _running)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"{logContext?.GetType().Name} - a completion callback failed: {e}", logContext);
            }
        }

        _running.Clear();
    }
}
