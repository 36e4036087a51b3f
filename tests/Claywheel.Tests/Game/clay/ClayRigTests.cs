/*
 * Checks the camera, clay, reference pot, wheel and carving controller as GameScene.Build wires
 * them together, with no rig assembled by hand. CarvingTest supplies the built scene and the
 * shortcuts to its parts. Tests that need the reference shaped or the clay ready for carving call
 * PrepareLevel first; the others look at the scene as built, where the reference is still
 * inactive.
 */
using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.scene;

namespace Claywheel.Tests.Game.clay;

/// <summary>The clay rig as the game scene builds it.</summary>
public sealed class ClayRigTests : CarvingTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts from a freshly built scene.
    /// </summary>
    public ClayRigTests() => Build();

    [Fact]
    public void The_main_camera_looks_along_z_and_the_pot_fills_half_the_portrait_screen()
    {
        Assert.Equal(Camera.MainCameraTag, Camera.GameObject.Tag);
        Assert.True(Camera.Orthographic);
        Assert.Equal(Vector3.UnitZ, Camera.Transform.Forward);

        var foot = Screen(0, 0);
        var rim = Screen(0, ClayMeshFactory.Height);
        var side = Screen(ClayMeshFactory.DefaultRadius, 0);
        // 480 pixels over a height of 4 make 120 pixels per world unit. At radius 1 the pot is
        // then 240 of 540 pixels wide, about 0.44, inside the range checked below.
        Assert.Equal(480f, rim.Y - foot.Y, 1);
        Assert.Equal(270f, foot.X, 1);
        Assert.InRange(2 * (side.X - foot.X) / 540f, 0.4f, 0.5f);
        Assert.InRange(foot.Y, 100f, 300f);
    }

    [Fact]
    public void Clay_and_reference_grow_from_one_authored_mesh_on_their_own_layers_and_the_clay_collides_uncarved()
    {
        // The reference is hidden until a level is set up, so it takes its authored mesh then.
        Assert.False(Reference.GameObject.ActiveSelf);
        Assert.Equal(GameLayers.Clay, Clay.GameObject.Layer);
        Assert.Equal(GameLayers.ReferencePot, Reference.GameObject.Layer);
        Assert.Contains(Clay.Transform, Gameplay.TransformsToScaleList);
        Assert.Contains(Reference.Transform, Gameplay.TransformsToScaleList);

        // This activates the reference and shapes it to radius 0.5, so the checks on its meshes
        // must come after it.
        PrepareLevel(0.5f);

        Assert.Same(Clay.InitialMesh, Reference.InitialMesh);
        Assert.Equal(ClayMeshFactory.MeshName, Clay.InitialMesh!.Name);
        // Both start from one mesh but deform their own copies; with a shared copy, carving the
        // clay would reshape the target too.
        Assert.NotSame(Clay.MeshCopy, Reference.MeshCopy);
        // The collider keeps the uncarved mesh while the child draws the carved copy, so a ray at
        // the clay meets its original surface however deep the cut.
        Assert.Same(Clay.InitialMesh, Clay.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Same(Clay.MeshCopy, Clay.Transform.GetChild(0).GameObject.GetComponent<MeshFilter>()!.Mesh);
        // The ray runs towards +z and meets the near side first, hence the negative z: the target
        // radius of 0.5 times the width factor the reference is drawn with.
        Assert.True(Physics.Raycast(new Vector3(0, MidHeight, -10), Vector3.UnitZ, out var hit, 100, GameLayers.ReferencePotMask));
        Assert.Equal(-0.5f * GameScene.ReferencePotDrawnWidth, hit.Point.Z, 2);
        Assert.Empty(ClayProblems());
    }

    [Fact]
    public void The_controller_casts_on_the_named_layers_and_carves_with_the_rig_chips()
    {
        Assert.Equal(LayerMask.GetMask(GameLayers.Clay, GameLayers.Danger, GameLayers.Obstacles), Controller.DangerCastLayerMask);
        Assert.Equal(LayerMask.GetMask(GameLayers.Danger), Controller.DangerDetectLayerMask);
        Assert.Equal(LayerMask.GetMask(GameLayers.ReferencePot), Controller.ReferencePotLayerMask);
        Assert.Same(Clay, Controller.MeshDeform);
        Assert.NotNull(Controller.StrenghtCurve);
        Assert.True(Controller.StrenghtCurveMultiplier > 0);
        Assert.False(Controller.DeformHitParticle!.PlayOnAwake);
        Assert.False(Controller.DeformHitParticle.IsPlaying);
    }

    [Fact]
    public void The_clay_is_drawn_with_the_clay_shader_its_baked_gradient_and_a_pattern()
    {
        var material = Clay.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material!;

        Assert.Equal("clay", material.ShaderName);
        // The gradient is one pixel wide and runs from foot to rim; clamping keeps the rim's
        // colour from bleeding into the foot.
        var gradient = Assert.IsType<Texture2D>(material.GetTexture(ClayRigAssets.ColorMultiplyTextureProperty));
        Assert.Equal((1, ClayRigAssets.GradientSize), (gradient.Width, gradient.Height));
        Assert.Equal(TextureWrapMode.Clamp, gradient.WrapMode);
        var foot = gradient.GetPixel(0, 0);
        var rim = gradient.GetPixel(0, ClayRigAssets.GradientSize - 1);
        // The foot must be darker than the rim in red and green, and warm, with more red than
        // blue.
        Assert.True(foot.R < rim.R && foot.G < rim.G && foot.R > foot.B);
        Assert.NotNull(material.GetTexture(ClayRigAssets.PatternTextureProperty));
        Assert.True(material.HasColor(ClayRigAssets.PatternColorProperty));
        Assert.Equal(GameScene.ReferenceBlinkColor, Reference.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void The_wheel_and_the_clay_model_turn_while_the_carved_clay_stands_still()
    {
        // Only this child, which draws the clay, turns. The parent holding the deformable mesh
        // stays unrotated, so the near side of each ring keeps facing the tool.
        var model = Clay.Transform.GetChild(0);
        var wheel = Gameplay.Scene.FindObject("Wheel")!.Transform;

        Host.Step(10);

        Assert.NotEqual(Quaternion.Identity, wheel.LocalRotation);
        Assert.Equal(wheel.LocalRotation, model.LocalRotation);
        Assert.Equal(Quaternion.Identity, Clay.Transform.Rotation);
        Assert.NotNull(wheel.GameObject.GetComponent<ObjectRotator>());
    }

    [Fact]
    public void The_wheel_disc_faces_outward_like_the_clay()
    {
        foreach (var mesh in new[] { ClayRigAssets.WheelDisc(), ClayMeshFactory.Create(5, 8, 1) })
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                // The corner order alone decides this direction. It is compared with the sum of
                // the three corner normals, so one leaning normal cannot decide the result.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{mesh.Name} triangle {i / 3}");
            }
        }

        var bounds = ClayRigAssets.WheelDisc().Bounds;
        // The disc's top is at y = 0, exactly where the clay's lowest ring stands.
        Assert.Equal(0f, bounds.Max.Y, 5);
    }

    [Fact]
    public void A_pot_stretched_by_the_level_is_carved_where_it_is_seen()
    {
        // A list of one entry makes the random choice certain.
        Gameplay.AcceptableScaleList = [0.75f];
        Gameplay.SetRandomScale();
        PrepareLevel(0.3f);
        // The middle ring, at mesh height 2, is seen at 0.75 * 2 = 1.5. If the press were not
        // converted back through the scale, it would carve around mesh height 1.5 instead.
        var seen = 0.75f * MidHeight;

        Host.PointerDown(Screen(-0.6f, seen));
        Host.Step(20);

        Assert.True(RingRadius(MidRing) < 0.95f);
        // A ring 15 places higher must keep its full radius, which shows that the cut stayed
        // local.
        Assert.Equal(1f, RingRadius(MidRing + 15), 5);
        Assert.Empty(ClayProblems());
    }
}
