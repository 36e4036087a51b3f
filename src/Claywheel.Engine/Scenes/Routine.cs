namespace Claywheel.Engine.Scenes;

/// <summary>
/// A sequence routine written out by hand, for sequences started again and again in play: one object is kept
/// and restarted (by a method of the subclass) instead of a new iterator being made for every start. Set
/// <see cref="Current"/> before returning true from <see cref="MoveNext"/>. A routine object runs in one
/// sequence at a time: stop the old sequence before starting it again.
/// </summary>
public abstract class Routine
{
    /// <summary>The wait the last step asked for.</summary>
    public Wait Current { get; protected set; }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    public abstract bool MoveNext();
}
