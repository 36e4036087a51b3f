/*
 * Checks the wall behind the pot in the built game: that its cut-out matches the level's target,
 * that it scales with the clay, and that it can be hidden. The first test compares mesh vertices
 * with the target's rings, then moves to level 3 to see the mesh replaced. The second drives the
 * developer menu's switch and watches the wall's object.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

public sealed class GameSceneWallTests : GameFlowTest
{
    public GameSceneWallTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    private MeshWall Wall => Gameplay.CurrentMeshWall!;

    [Fact]
    public void Each_level_cuts_its_own_target_out_of_the_wall_behind_the_pot_at_the_pots_height_scale()
    {
        PlayReturning(2);
        Assert.True(Gameplay.UseWall);
        var first = Wall.WallMesh!;
        Assert.Same(first, Wall.Filter!.Mesh);
        Assert.True(Wall.GameObject.ActiveInHierarchy);

        // The cut-out follows the target's right side ring by ring.
        var rings = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        for (var k = 0; k < rings.Length; k++)
        {
            // A ring's negated Z is its distance to the right, held at 0.001 or more: Z = -0.4
            // expects 0.4, while Z = 0 expects 0.001. The wall mesh must therefore begin with one
            // edge vertex per ring, in ring order.
            Assert.Equal(MathF.Max(-rings[k].Z, 0.001f), first.Vertices[k].X, 5);
        }

        var clay = Gameplay.DeformingBigCylinderTransform!;
        // With another height scale the cut-out's rings would no longer stand level with those of
        // the clay.
        Assert.Equal(clay.LocalScale.Y, Wall.Transform.LocalScale.Y, 5);
        Assert.True(Wall.Transform.Position.Z > 1f && Wall.Transform.Position.Z < GameScene.BackgroundDepth);
        var renderer = Wall.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Material!.IsTransparent);
        Assert.True(renderer.Enabled);

        // Hiding the guide (carving from memory) hides the cut-out too, which would give the target away.
        Gameplay.SetGuideRenderersVisible(false);
        Assert.False(renderer.Enabled);
        Gameplay.SetGuideRenderersVisible(true);

        Gameplay.OverrideNextLevelIndex = 3;
        Go<GameStateSetup>();
        Host.Step(2);
        Assert.NotSame(first, Wall.WallMesh);
        // The filter has to follow the new mesh, or the wall would go on drawing the last level's
        // cut-out.
        Assert.Same(Wall.WallMesh, Wall.Filter.Mesh);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_menus_background_wall_switch_hides_and_shows_the_wall()
    {
        PlayReturning(2);
        var menu = DeveloperOptionsManager.Instance!;
        // The switch is judged by the wall's object, so first make sure that this object is the
        // background root.
        Assert.Same(Wall.GameObject, Gameplay.BackgroundRootObject);
        Assert.True(menu.ToggleAreTrianglesVisible!.IsOn);

        menu.ToggleAreTrianglesVisible.IsOn = false;
        Assert.False(Wall.GameObject.ActiveInHierarchy);
        menu.ToggleAreTrianglesVisible.IsOn = true;
        Assert.True(Wall.GameObject.ActiveInHierarchy);
    }
}
