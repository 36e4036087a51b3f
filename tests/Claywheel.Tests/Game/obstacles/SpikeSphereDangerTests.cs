/*
 * Holds a spike sphere still on the near or far side of the clay and carves at the same place, to
 * show that only a sphere in front of the tool costs a life. HoldBallAt poses the sphere, a
 * pointer press then starts the carving, and the lives, log, indicator calls and sound history
 * must all agree on the outcome.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.obstacles;
using Claywheel.Tests.Game.clay;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>The shipped spike sphere against the shipped carving: touching it costs one life.</summary>
public sealed class SpikeSphereDangerTests : CarvingTest
{
    public SpikeSphereDangerTests() => Build();

    /// <summary>Turns the sphere's pivot so its ball stands at <paramref name="worldX"/> on the near or far side.</summary>
    private static void HoldBallAt(GameObject sphere, float worldX, bool nearSide)
    {
        var best = Quaternion.Identity;
        var bestDistance = float.MaxValue;
        var ball = sphere.Transform.Find("Ball")!;
        // Tries each whole degree and keeps the closest pose. A ball on the wrong side gets 10
        // added to its distance, so a near miss of 0.1 on the right side beats an exact match on
        // the wrong one, which scores 10.
        for (var degrees = 0; degrees < 360; degrees++)
        {
            sphere.Transform.Rotation = MathUtil.Euler(0, degrees, 0);
            var p = ball.Position;
            var distance = MathF.Abs(p.X - worldX) + ((p.Z < 0) == nearSide ? 0 : 10);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = sphere.Transform.Rotation;
            }
        }

        sphere.Transform.Rotation = best;
        // Without this the rotator would turn the sphere away from the chosen pose on the
        // following steps.
        sphere.GetComponent<ObjectRotatorPhysics>()!.RotationSpeed = Vector3.Zero;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Carving_where_the_sphere_passes_in_front_costs_exactly_one_life(bool nearSide, bool costs)
    {
        PrepareLevel(0.6f);
        Gameplay.RootObjectToActivate!.SetActive(true);
        var spikes = Scene.Find<SpikeSphereController>()!;
        spikes.SetupForLevelIndex(5);
        var sphere = Assert.Single(spikes.SpikeSphereInstanceList);
        var height = sphere.Transform.Position.Y;
        var finger = Screen(-0.4f, height);
        // The tool does not sit right under the finger, so the finger's point goes through the
        // game's own mapping first. The ball is then held at the tool's X, not at the finger's.
        var toolX = Camera.ScreenToWorldPoint(new Vector3(Gameplay.GetFingerVectorScreenSpace(finger), 10)).X;
        HoldBallAt(sphere, toolX, nearSide);
        Host.Step();
        var lives = Gameplay.CurrentLives;

        Host.PointerDown(finger);
        // Contact lasts for several frames, yet the life, the message and the sound may each come
        // only once.
        Host.Step(5);

        Assert.Equal(costs ? lives - 1 : lives, Gameplay.CurrentLives);
        Assert.Equal(costs ? 1 : 0, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
        Assert.Equal(costs, Indicator.Calls.Contains("deactivate"));
        var effects = Claywheel.Game.feedback.AudioManager.Instance!.AudioSourceEffects!.History;
        Assert.Equal(costs ? 1 : 0, effects.Count(e => e.Clip?.Name == Claywheel.Game.feedback.GameSounds.ObstacleHit));
        if (costs)
        {
            // The first star lost says it was the obstacle, not a cut too deep.
            Host.Step();
            var tutorial = Claywheel.Game.tutorial.TutorialManager.Instance!;
            Assert.True(tutorial.TutorialStep3AfterLifeLoss!.ActiveSelf);
            Assert.Equal("Ouch! Touching an\nobstacle costs a star.", tutorial.Step3Text!.Value);
        }
    }
}
