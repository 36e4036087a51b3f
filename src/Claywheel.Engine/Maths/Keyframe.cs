namespace Claywheel.Engine.Maths;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit of time) with which
/// the curve arrives at the key and leaves it. An infinite tangent makes the segment on that side a step.
/// </summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f) : IEquatable<Keyframe>
{
    public float Time = time;
    public float Value = value;
    public float InTangent = inTangent;
    public float OutTangent = outTangent;

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public override readonly string ToString() => $"Key(t {Time}, v {Value}, in {InTangent}, out {OutTangent})";
}
