/*
 * Supplies the fakes and small geometry that the clay tests share. The fakes replace the
 * collaborators a MeshDeform calls and keep what they were told, so a test can compare the calls
 * afterwards. Rings builds a mesh with vertices only, in the order the rings are given, and Target
 * builds the matching profile with one point per ring. Both put a ring's radius on the near side
 * as negative z, so ring k of one lines up with point k of the other.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;

namespace Claywheel.Tests.Game.clay;

internal sealed class FakeClayGameplay : IClayGameplay
{
    /// <summary>
    /// Holds method names in the order they ran, so one list comparison checks both which calls
    /// happened and their sequence.
    /// </summary>
    public readonly List<string> Calls = [];

    public float CurrentActiveScale { get; set; } = 1f;

    public float New3XPercentageTooDeep { get; set; } = 0.75f;

    public float OffsetTooDeep { get; set; }

    public float New3XPercentageSmaller { get; set; } = 0.97f;

    public float AllowedCarveTimeWithoutTakingLife { get; set; }

    public MeshDeform? ReferenceCylinderMeshDeform { get; set; }

    public float TimeStartedCarving { get; set; }

    public int LivesLost { get; private set; }

    public void DeactivateTapHoldIndicator() => Calls.Add(nameof(DeactivateTapHoldIndicator));

    public void ForceReleaseCarving() => Calls.Add(nameof(ForceReleaseCarving));

    public void LoseALife()
    {
        Calls.Add(nameof(LoseALife));
        LivesLost++;
    }
}

internal sealed class RecordingOutline : IClayOutline
{
    public readonly List<(float Radius, float Height, MeshDeform Deform)> Calls = [];

    public void Create2DMesh(float radius, float height, MeshDeform meshDeform) => Calls.Add((radius, height, meshDeform));
}

internal sealed class TestMeshView : IMeshView
{
    public Mesh? Mesh { get; set; }
}

internal static class ClayFixtures
{
    /// <summary>Strength 1 wherever the sphere reaches: the radial step is the multiplier itself.</summary>
    public static readonly Func<float, float> FullStrength = static _ => 1f;

    public static readonly Func<float, float> LinearStrength = static t => t;

    /// <summary>
    /// A mesh of bare rings (no faces), one after another in the array; each ring's vertices are evenly spaced
    /// starting on the near side (0, y, -radius) and turning towards +x.
    /// </summary>
    public static Mesh Rings(params (float Y, float Radius, int Count)[] rings)
    {
        var vertices = new List<Vector3>();
        foreach (var (y, radius, count) in rings)
        {
            for (var i = 0; i < count; i++)
            {
                var angle = 2 * Math.PI * i / count;
                // Snapping removes rounding noise from the angles: with four vertices, i = 2 has a
                // sine near 1.2e-16, which becomes 0 and puts the vertex exactly opposite the
                // first. Tests with exact surface contact or ties in x depend on that.
                vertices.Add(new Vector3(radius * Snap(Math.Sin(angle)), y, -radius * Snap(Math.Cos(angle))));
            }
        }

        var mesh = new Mesh("Rings");
        mesh.SetVertices([.. vertices]);
        return mesh;
    }

    /// <summary>A target ring vertex array: (0, y, -radius) per ring.</summary>
    public static Vector3[] Target(params (float Y, float Radius)[] rings)
    {
        var points = new Vector3[rings.Length];
        for (var i = 0; i < rings.Length; i++)
        {
            points[i] = new Vector3(0, rings[i].Y, -rings[i].Radius);
        }

        return points;
    }

    public static float RadiusOf(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    private static float Snap(double value) => Math.Abs(value) < 1e-9 ? 0f : (float)value;
}
