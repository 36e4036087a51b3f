using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Settings;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.feedback;

/// <summary>The carving loop in the real game: loud as the cut, pitched by the wheel under the tool, ticking at each finished ring.</summary>
public sealed class CarvingVoiceTests : GameFlowTest
{
    private AudioSource Loop => Audio.AudioSourceClayDeformationLoop!;

    private AudioSource Effects => Audio.AudioSourceEffects!;

    private void StartLevel()
    {
        SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 3);
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build();
        PlayFromMenu();
        Host.Step();
        Effects.ClearHistory();
    }

    private void Press(float x, float y)
    {
        var at = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, 0));
        Host.PointerDown(new Vector2(at.X, at.Y));
    }

    /// <summary>Presses where the tool (which stands off the finger) lands at world <paramref name="x"/>.</summary>
    private void PressToolAt(float x, float y)
    {
        var camera = Camera.Main!;
        float ToolX(float pointerX)
        {
            var at = camera.WorldToScreenPoint(new Vector3(pointerX, y, 0));
            return camera.ScreenToWorldPoint(new Vector3(Gameplay.GetFingerVectorScreenSpace(new Vector2(at.X, at.Y)), 10)).X;
        }

        // The finger's offset is a linear map of the screen: two probes invert it.
        var a = ToolX(-1f);
        var b = ToolX(0f);
        Press((x - b) / (a - b) * -1f, y);
    }

    private int Ticks() => Effects.History.Count(e => e.Kind == AudioCommandKind.PlayOneShot && e.Clip!.Name == GameSounds.RingTick);

    [Theory]
    [InlineData(1.6f, 0.8f, 1f)]
    [InlineData(1.02f, 0.05f, 0.6f)]
    public void The_loop_is_as_loud_as_the_clay_the_cut_takes(float proudOfTarget, float least, float most)
    {
        StartLevel();
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var shaped = target.Select(v => v with { Z = MathF.Max(v.Z * proudOfTarget, -0.98f) }).ToArray();
        Gameplay.ModifyingMeshController!.MeshDeform!.ApplyDeformationFromRingVertices(shaped);
        Host.Step();

        // The tool's edge set on the clay's surface at a middle ring.
        var ring = target.Length / 2;
        PressToolAt(shaped[ring].Z, target[ring].Y * Gameplay.CurrentActiveScale);
        var loudest = 0f;
        for (var i = 0; i < 8; i++)
        {
            Host.Step();
            loudest = MathF.Max(loudest, Audio.CarvingLoudness);
            Assert.Equal(Audio.ClayLoopFadeLevel * Audio.CarvingLoudness, Loop.Volume, 5);
        }

        Assert.InRange(loudest, least, most);
    }

    [Fact]
    public void A_press_that_touches_no_clay_is_silent()
    {
        StartLevel();
        Press(-1.6f, 2f);
        Host.Step(30);

        Assert.False(Loop.IsPlaying);
        Assert.Equal(0f, Loop.Volume);
    }

    [Fact]
    public void The_pitch_rises_with_the_wheel_and_keeps_the_scale()
    {
        StartLevel();
        var wheel = Gameplay.ModifyingMeshController!.MeshDeform!.GameObject.GetComponentInChildren<ObjectRotator>()!;
        var basis = wheel.YRotationSpeed;
        var bends = new List<float>();
        var steps = new List<float>();

        // Fresh heights, so each stroke meets the clay at the same radius.
        foreach (var (speed, height) in new[] { (0.5f, 1.2f), (1f, 2f), (1.5f, 2.8f) })
        {
            wheel.YRotationSpeed = basis * speed;
            Press(-0.6f, height);
            Host.Step(6);
            bends.Add(Audio.CarvingSpeedPitch);
            steps.Add(Audio.ClayLoopStepPitch);
            Assert.Equal(Audio.ClayLoopStepPitch * Audio.CarvingSpeedPitch, Loop.Pitch, 5);
            Host.PointerUp();
            Host.Step(40);
        }

        Assert.True(bends[0] < bends[1] && bends[1] < bends[2], string.Join(", ", bends));
        Assert.Equal([1f, Audio.PitchOf(2), Audio.PitchOf(4)], steps);
    }

    [Fact]
    public void Each_ring_the_hand_brings_inside_ticks_and_a_reshape_does_not()
    {
        StartLevel();
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var clay = Gameplay.ModifyingMeshController!.MeshDeform!;

        // The pot all but finished: one band of rings near the middle still proud of the target.
        var shaped = new Vector3[target.Length];
        var middle = target.Length / 2;
        for (var k = 0; k < target.Length; k++)
        {
            var proud = Math.Abs(k - middle) <= 2;
            shaped[k] = target[k] with { Z = target[k].Z * (proud ? 1.12f : 0.95f) };
        }

        clay.ApplyDeformationFromRingVertices(shaped);
        Host.Step(2);
        Assert.Equal(0, Ticks());

        var height = target[middle].Y * Gameplay.CurrentActiveScale;
        Press(target[middle].Z * 0.9f, height);
        Host.Step(20);
        Host.PointerUp();
        Host.Step();
        Assert.InRange(Ticks(), 1, 5);

        // The win's own settling of the clay onto the target is not the hand's.
        var before = Ticks();
        clay.ApplyDeformationFromRingVertices(target);
        Host.Step(3);
        Assert.Equal(before, Ticks());
    }
}
