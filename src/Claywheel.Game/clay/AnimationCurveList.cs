using System.Text.Json.Serialization;
using Claywheel.Engine.Maths;

namespace Claywheel.Game.clay;

/// <summary>An ordered list of curves; for pre-generated target curves, entry i belongs to level i.</summary>
public sealed class AnimationCurveList
{
    public List<Curve> Curves = [];

    [JsonIgnore]
    public int Count => Curves.Count;

    public Curve this[int index] => Curves[index];

    public void Add(Curve curve) => Curves.Add(curve);

    public void Clear() => Curves.Clear();
}
