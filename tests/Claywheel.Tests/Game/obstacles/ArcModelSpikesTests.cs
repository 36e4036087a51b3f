/*
 * Checks that the spikes on an arc are rebuilt to match the arc's mesh. The constructor puts the
 * model and the spikes on one object, with the spikes' own mesh on a child, and the test generates
 * twice with a step after each so that ArcModelSpikes can pick up the new mesh. Vertex and tip
 * counts then show how many spikes there are and where they stand.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class ArcModelSpikesTests : SceneTest
{
    private readonly GenerateArcModel _model;
    private readonly ArcModelSpikes _spikes;

    public ArcModelSpikesTests()
    {
        var arc = NewObject("Arc");
        arc.AddComponent<MeshFilter>();
        _model = arc.AddComponent<GenerateArcModel>();
        _model.OuterRadius = 1.4f;
        _spikes = arc.AddComponent<ArcModelSpikes>();
        _spikes.Model = _model;
        _spikes.SpikesView = NewObject("Spikes", arc.Transform).AddComponent<MeshFilter>();
    }

    [Theory]
    [InlineData(30f, 3)]
    [InlineData(90f, 8)]
    [InlineData(360f, 30)]
    public void Spikes_follow_each_new_mesh_over_its_span_and_replace_the_old_ones(float span, int spikes)
    {
        Host.Step();
        Assert.Null(_spikes.SpikesView!.Mesh);
        _model.Generate();
        Host.Step();
        var first = _spikes.SpikesView.Mesh!;

        _model.EndAngle = span;
        _model.Generate();
        Host.Step();

        var mesh = _spikes.SpikesView.Mesh!;
        Assert.True(first.IsDestroyed);
        // Six triangles with three vertices of their own make a spike, so 3 spikes give 54.
        Assert.Equal(spikes * 6 * 3, mesh.VertexCount);

        // Every tip stands out beyond the outer wall, within the span.
        var tips = 0;
        foreach (var v in mesh.Vertices)
        {
            var r = new Vector2(v.X, v.Z).Length();
            if (r > _model.OuterRadius + 0.01f)
            {
                tips++;
                var angle = MathF.Atan2(v.Z, v.X) * 180f / MathF.PI;
                // Atan2 gives -180 to 180, so -90 becomes 270 before the comparison.
                Assert.InRange((angle + 360f) % 360f, 0f, span);
            }
        }

        Assert.Equal(spikes * 6, tips);
    }
}
