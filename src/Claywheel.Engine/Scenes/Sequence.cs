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

/// <summary>One running timed sequence: a named routine owned by a component.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, string name, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Name = name;
        Routine = routine;
    }

    public Component Owner { get; }

    public string Name { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current;
    internal int SetFrame;
    internal double Target;
    internal bool Running = true;
    internal bool Stepping;

    public bool IsRunning => Running;
}

/// <summary>
/// Runs every timed sequence of a scene. Sequences resume after Update (or at the end of the frame for
/// <see cref="Wait.EndOfFrame"/>), in the order they were started; a wait set in frame N never resumes in frame N
/// except the end-of-frame wait.
/// </summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _scratch = [];

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, string name, IEnumerator<Wait> routine)
    {
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Logging.Log.Error($"Sequence \"{name}\" could not start because {owner.GameObject.Name} is inactive.", owner);
            return null;
        }

        var seq = new Sequence(owner, name, routine);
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
        _running.RemoveAll(static s => !s.Running);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Step(Sequence s)
    {
        s.Stepping = true;
        bool more;
        try
        {
            more = s.Running && s.Routine.MoveNext();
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

        s.Current = s.Routine.Current;
        s.SetFrame = Timing.Time.FrameCount;
        s.Target = s.Current.Kind switch
        {
            WaitKind.GameSeconds => Timing.Time.GameTime + s.Current.Duration,
            WaitKind.RealSeconds => Timing.Time.RealtimeSinceStartup + s.Current.Duration,
            _ => 0,
        };
    }
}
