using System.Runtime.CompilerServices;
namespace Claywheel.Engine.Scenes;

public enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    EndOfFrame,
}

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? condition)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    public double Duration { get; }

    public Func<bool>? Condition { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Scaled game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null);

    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resumes on the first frame (after this one) on which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

/// <summary>
/// One timed sequence: a named routine owned by a component. The runner reuses the object for a later
/// sequence once this one has ended and left the running list, so a kept handle is only meaningful until
/// <see cref="IsRunning"/> reads false.
/// </summary>
public sealed class Sequence
{
    internal Sequence()
    {
    }

    public Component Owner { get; private set; } = null!;

    public string Name { get; private set; } = string.Empty;

    // One of the two is set while the sequence is in use.
    private IEnumerator<Wait>? _iterator;
    private Routine? _routine;

    internal Wait Current;
    internal int SetFrame;
    internal double Target;
    internal bool Running;
    internal bool Stepping;

    public bool IsRunning => Running;

    internal void Begin(Component owner, string name, IEnumerator<Wait>? iterator, Routine? routine)
    {
        Owner = owner;
        Name = name;
        _iterator = iterator;
        _routine = routine;
        Current = default;
        SetFrame = 0;
        Target = 0;
        Running = true;
        Stepping = false;
    }

    // Keeps the owner and name for a late reader of the handle, but lets the routine and what it holds go.
    internal void Forget()
    {
        _iterator = null;
        _routine = null;
    }

    internal bool MoveNext() => _routine is not null ? _routine.MoveNext() : _iterator!.MoveNext();

    internal Wait RoutineCurrent => _routine is not null ? _routine.Current : _iterator!.Current;
}

/// <summary>
/// Runs every timed sequence of a scene. Sequences resume after Update (or at the end of the frame for
/// <see cref="Wait.EndOfFrame"/>), in the order they were started; a wait set in frame N never resumes in frame N
/// except the end-of-frame wait. Sequence objects are pooled: starting one allocates nothing once the pool
/// has grown to the most sequences alive at once (the routine's own enumerator is the caller's).
/// </summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _scratch = [];
    private readonly Stack<Sequence> _free = new();

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, string name, IEnumerator<Wait> iterator) => Start(owner, name, iterator, null);

    internal Sequence? Start(Component owner, string name, Routine routine) => Start(owner, name, null, routine);

    private Sequence? Start(Component owner, string name, IEnumerator<Wait>? iterator, Routine? routine)
    {
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Logging.Log.Error($"Sequence \"{name}\" could not start because {owner.GameObject.Name} is inactive.", owner);
            return null;
        }

        var seq = _free.Count > 0 ? _free.Pop() : new Sequence();
        seq.Begin(owner, name, iterator, routine);
        _running.Add(seq);
        Step(seq);
        return seq;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var s in _running)
        {
            if (s.Running && s.Owner == owner && s.Name == name)
            {
                s.Running = false;
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.Running = false;
            }
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running)
        {
            if (s.Running && s.Owner == owner && s.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resumes every sequence whose wait is over (all but end-of-frame waits).</summary>
    internal void ResumeAfterUpdate() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Resume(bool endOfFrame)
    {
        // A snapshot: sequences started while resuming wait for their own next turn.
        _scratch.Clear();
        _scratch.AddRange(_running);
        var frame = Timing.Time.FrameCount;
        foreach (var s in _scratch)
        {
            if (!s.Running || s.Stepping)
            {
                continue;
            }

            if (!s.Owner.IsAlive)
            {
                // Destroy is deferred, but a destroyed owner's sequences end at once.
                s.Running = false;
                continue;
            }

            var w = s.Current;
            bool ready;
            if (endOfFrame)
            {
                ready = w.Kind == WaitKind.EndOfFrame;
            }
            else
            {
                ready = s.SetFrame < frame && w.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => Timing.Time.GameTime >= s.Target,
                    WaitKind.RealSeconds => Timing.Time.RealtimeSinceStartup >= s.Target,
                    WaitKind.Until => w.Condition is null || w.Condition(),
                    _ => false,
                };
            }

            if (ready && s.Running)
            {
                Step(s);
            }
        }

        _scratch.Clear();
        RecycleEnded();
    }

    /// <summary>Takes the ended sequences out of the running list, keeping its order, and pools them.</summary>
    private void RecycleEnded()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Running)
            {
                _running[kept++] = s;
                continue;
            }

            s.Forget();
            _free.Push(s);
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Step(Sequence s)
    {
        s.Stepping = true;
        bool more;
        try
        {
            more = s.Running && s.MoveNext();
        }
        catch (Exception e)
        {
            // As with any other behaviour fault: report it, end this sequence, keep the game running.
            s.Running = false;
            s.Stepping = false;
            Logging.Log.Error($"Sequence \"{s.Name}\" of {s.Owner} failed: {e}", s.Owner);
            return;
        }
        finally
        {
            s.Stepping = false;
        }

        if (!more || !s.Running)
        {
            s.Running = false;
            return;
        }

        s.Current = s.RoutineCurrent;
        s.SetFrame = Timing.Time.FrameCount;
        s.Target = s.Current.Kind switch
        {
            WaitKind.GameSeconds => Timing.Time.GameTime + s.Current.Duration,
            WaitKind.RealSeconds => Timing.Time.RealtimeSinceStartup + s.Current.Duration,
            _ => 0,
        };
    }
}
