/*
 * Sets the built-in player as the input driver and steps the host through levels, checking
 * results, lost lives, allocations and where the tool lands. The winning tests log events as text
 * in order and wrap the player in MeasuredDriver, which starts counting only once the player is
 * warm. Two more tests begin with PlayThirdLevel and then disturb the camera, the screen or the
 * tool's strength in mid-level. The seed test compares runs from PlayTwoLevels, which builds a
 * scene, host and store for each run and hands the fixture's scene back afterwards.
 */
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Game.clay;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

/// <summary>The built-in player on the real scene and the headless host, from a fresh start.</summary>
public class AutoPlayerTests : GameFlowTest
{
    /// <summary>Counts the managed bytes the player allocates once it is warm.</summary>
    private sealed class MeasuredDriver(IInputDriver inner) : IInputDriver
    {
        /// <summary>
        /// Switched by the tests from outside; while it is false the player still drives, but its
        /// allocations are not added up.
        /// </summary>
        public bool Measuring;
        public long Bytes;

        public void Drive(InputState state)
        {
            // The counter covers the current thread, and it is read right before and after the
            // inner call, so allocations by the game or the test between frames stay out of the
            // sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Drive(state);
            if (Measuring)
            {
                Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }

    [Fact]
    public void It_clicks_Play_and_wins_the_tutorial_and_the_next_two_levels_perfectly_by_carving_alone()
    {
        Build(withServices: true);
        var outcome = new List<string>();
        var ringsAtWin = new List<float>();
        Gameplay.OnGameWon.AddListener(i =>
        {
            // A perfect win is marked in the text itself, so the single list comparison below
            // checks order, level index and quality together.
            outcome.Add($"won({i}{(Gameplay.IsLastWinPerfect() ? ", perfect" : string.Empty)})");
            ringsAtWin.Add(WorstRingFraction());
        });
        Gameplay.OnGameOver.AddListener(i => outcome.Add($"over({i})"));
        Gameplay.OnLivesChanged.AddListener((was, now) =>
        {
            if (now < was)
            {
                outcome.Add("life lost");
            }
        });
        var player = new AutoPlayer(seed: 7);
        var measured = new MeasuredDriver(player);
        // False at the first start, when nothing has been won, and true from the second on: the
        // first game is the warm-up that may allocate.
        Gameplay.OnGameStart.AddListener(i => measured.Measuring = outcome.Count > 0);
        EngineInput.Driver = measured;

        var done = Host.StepUntil(() => outcome.Count >= 3, maxFrames: 6000);

        Assert.True(done, $"after 6000 frames: {string.Join(", ", outcome)}; in {Current}");
        // The tutorial and the first level after it both report index 0, which is why won(0) is
        // expected twice before won(1).
        Assert.Equal(["won(0, perfect)", "won(0, perfect)", "won(1, perfect)"], outcome);
        Assert.Equal(["start(0)", "start(0)", "start(1)"], Events.FindAll(e => e.StartsWith("start", StringComparison.Ordinal)));
        // Checks the clay itself and not just the game's verdict: even the widest ring, as a
        // fraction of its target radius, must be within the limit.
        Assert.All(ringsAtWin, worst => Assert.InRange(worst, 0f, Gameplay.New3XPercentageSmaller));
        Assert.True(player.Clicks >= 3, "Play and two Continue buttons were clicked");
        Assert.True(player.Presses > 3);
        Assert.Equal(0, player.RiskyCuts);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, LogCapture.Count(LogLevel.Info, MeshDeform.DeformTooMuchMessage));
        Assert.Equal(0, measured.Bytes);
    }

    [Fact]
    public void It_waits_for_fast_spike_spheres_to_pass_and_wins_their_level_without_losing_a_life()
    {
        Build(withServices: true, cohortName: Claywheel.Game.scene.GameScene.SpikesOnlyCohortName);
        var spheres = Scene.FindObject("SpikeSpheres")!.GetComponent<SpikeSphereController>()!;
        var level = 7;
        // Looks upwards from level 7 for spheres at speed index 1. A level without a mode gives
        // null, which fails the pattern and is passed over too. The search has no upper end, so
        // the cohort must contain such a level.
        while (spheres.GetModeForLevelIndex(level) is not { SphereCount: > 0, RotationSpeedIndex: 1 })
        {
            level++;
        }

        var outcome = new List<string>();
        var sphereFrames = 0;
        Gameplay.OnGameWon.AddListener(i => outcome.Add($"won({i})"));
        Gameplay.OnGameOver.AddListener(i => outcome.Add($"over({i})"));
        Gameplay.OnLivesChanged.AddListener((was, now) =>
        {
            if (now < was)
            {
                outcome.Add("life lost");
            }
        });
        var player = new AutoPlayer(seed: 5);
        var measured = new MeasuredDriver(player);
        EngineInput.Driver = measured;
        // Both values must be in place before the setup state is entered, as that is where the
        // level gets chosen and built.
        Gameplay.DidPlayTutorial = true;
        Gameplay.OverrideNextLevelIndex = level;
        Go<GameStateSetup>();

        var done = Host.StepUntil(
            () =>
            {
                // The condition doubles as a probe while the host steps: it counts the times
                // spheres are present and the clay can be carved, so a win without spheres in play
                // can't pass.
                sphereFrames += spheres.HasObstacles() && Gameplay.ModifyingMeshController!.CanDeformMesh ? 1 : 0;

                // Warm once it has pressed: its buffers are sized by the first carving frame.
                measured.Measuring = player.Presses > 0;
                // Any outcome ends the wait, a lost life included; the list then holds "life lost"
                // and fails the comparison below.
                return outcome.Count > 0;
            },
            maxFrames: 8000);

        Assert.True(done, $"level {level} still going after 8000 frames; in {Current}");
        Assert.Equal([$"won({level})"], outcome);
        Assert.True(sphereFrames > 60, "the spheres turned while the level was carved");
        Assert.True(player.Presses > 3);
        Assert.Equal(0, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, measured.Bytes);
    }

    /// <summary>The first level from 7 on whose obstacles <paramref name="wanted"/> likes, as the behaviour places them.</summary>
    private static int FirstLevelWith(GameplaySetupableBehaviour behaviour, Func<bool> wanted)
    {
        // The obstacles have to be examined between setup and Clear, since Clear takes them away.
        // Clearing comes before the return as well, so neither rejected levels nor the chosen one
        // leave anything behind for the real setup. It runs until a level fits, so one must exist.
        for (var level = 7; ; level++)
        {
            behaviour.SetupForLevelIndex(level);
            var found = wanted();
            behaviour.Clear();
            if (found)
            {
                return level;
            }
        }
    }

    [Theory]
    [InlineData(Claywheel.Game.scene.GameScene.RingsOnlyCohortName)]
    [InlineData(Claywheel.Game.scene.GameScene.ArcsOnlyCohortName)]
    public void It_carves_beside_a_fast_ring_and_around_a_pair_of_arcs_without_losing_a_life(string cohortName)
    {
        // A player who has met them: an unmet kind is kept off a bonus level.
        Claywheel.Tests.Game.obstacles.ObstacleIntroCardsTests.StoreAllIntroduced();
        Build(withServices: true, cohortName: cohortName);
        var rings = Scene.Find<RingSetupableBehaviour>(includeInactive: true)!;
        var arcs = Scene.Find<ArcSetupableBehaviour>(includeInactive: true)!;
        GameplaySetupableBehaviour behaviour = cohortName == Claywheel.Game.scene.GameScene.RingsOnlyCohortName ? rings : arcs;
        // The conditions read the lists that SetupForLevelIndex has just filled: exactly one ring
        // moving at 0.75 or faster, or exactly two arcs.
        var level = behaviour == rings
            ? FirstLevelWith(rings, () => rings.RingInstanceList.Count == 1 && rings.RingInstanceList[0].GetComponent<ObjectMoverPhysics>()!.Speed >= 0.75f)
            : FirstLevelWith(arcs, () => arcs.ArcInstanceList.Count == 2);
        Host.Step();

        var outcome = new List<string>();
        var obstacleFrames = 0;
        Gameplay.OnGameWon.AddListener(i => outcome.Add($"won({i})"));
        Gameplay.OnGameOver.AddListener(i => outcome.Add($"over({i})"));
        Gameplay.OnLivesChanged.AddListener((was, now) =>
        {
            if (now < was)
            {
                outcome.Add("life lost");
            }
        });
        var player = new AutoPlayer(seed: 11);
        var measured = new MeasuredDriver(player);
        EngineInput.Driver = measured;
        Gameplay.DidPlayTutorial = true;
        Gameplay.OverrideNextLevelIndex = level;
        Go<GameStateSetup>();

        var done = Host.StepUntil(
            () =>
            {
                // Counts only while obstacles are present and carving is allowed, so frames of
                // intro or won screen don't help to reach the 60.
                obstacleFrames += behaviour.HasObstacles() && Gameplay.ModifyingMeshController!.CanDeformMesh ? 1 : 0;
                measured.Measuring = player.Presses > 0;
                return outcome.Count > 0;
            },
            maxFrames: 8000);

        Assert.True(done, $"level {level} still going after 8000 frames; in {Current}");
        Assert.Equal([$"won({level})"], outcome);
        Assert.True(obstacleFrames > 60, "the obstacles moved while the level was carved");
        Assert.Equal(0, player.RiskyCuts);
        Assert.Equal(0, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        Assert.Equal(0, measured.Bytes);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        var first = PlayTwoLevels(seed: 3);

        // The results are tuples, compared on frames and path together: the same seed must match
        // in both, while another seed need differ in only one.
        Assert.Equal(first, PlayTwoLevels(seed: 3));
        Assert.NotEqual(first, PlayTwoLevels(seed: 4));
    }

    // The built-in player driving the third level, the tutorial done.
    private AutoPlayer PlayThirdLevel(out MeshController controller)
    {
        Build();
        var player = new AutoPlayer(seed: 3);
        EngineInput.Driver = player;
        Gameplay.DidPlayTutorial = true;
        // Indexes count from 0, so 2 is the third level. The controller is handed out after the
        // change to setup, ready for the callers to reach its clay and camera.
        Gameplay.OverrideNextLevelIndex = 2;
        Go<GameStateSetup>();
        controller = Gameplay.ModifyingMeshController!;
        return player;
    }

    [Theory]
    [InlineData("camera moved")]
    [InlineData("camera zoomed")]
    [InlineData("screen resized")]
    public void After_the_view_changes_mid_level_the_tool_still_lands_on_the_heights_it_aims_at(string change)
    {
        var player = PlayThirdLevel(out var controller);
        var clay = controller.MeshDeform!;
        // A few presses in, the heights ahead have been tried before and their places kept.
        Assert.True(Host.StepUntil(() => player.Presses >= 4 && clay.WasDeform, maxFrames: 3000), $"{player.Presses} presses; in {Current}");
        // A control run before the change: no step may be off, and more than 10 must have been
        // seen, so a later failure can be put down to the change.
        Assert.Equal(0, OffCandidateSteps(clay, frames: 30, out var before));
        Assert.True(before > 10);

        var camera = controller.CarvingCamera!;
        switch (change)
        {
            case "camera moved":
                // Not a whole number of ring spacings at any of the level's height scales.
                camera.Transform.Position += new System.Numerics.Vector3(0, 0.37f, 0);
                break;
            case "camera zoomed":
                camera.OrthographicSize *= 1.1f;
                break;
            default:
                EngineInput.ScreenHeight += 90;
                break;
        }

        // Positions kept from the old view would now send the tool to other heights, and those
        // steps would be counted as off.
        Assert.Equal(0, OffCandidateSteps(clay, frames: 120, out var after));
        Assert.True(after > 20, $"only {after} carve steps on the clay after the change");
    }

    [Fact]
    public void A_stronger_tool_mid_level_is_still_kept_off_the_too_deep_line()
    {
        var player = PlayThirdLevel(out var controller);
        Assert.True(Host.StepUntil(() => player.Presses >= 4, maxFrames: 3000), $"{player.Presses} presses; in {Current}");

        // Steps now deep enough to take a finished ring under its limit in one go.
        controller.StrenghtCurveMultiplier *= 4;
        // Stops early when the level ends, since the count below concerns carving only.
        for (var f = 0; f < 300 && Current == nameof(GameStateGameplay); f++)
        {
            Host.Step();
        }

        // Cuts that go too deep are allowed only where the player itself counted them as risky; a
        // logged one it had not foreseen would make the numbers differ.
        Assert.Equal(player.RiskyCuts, LogCapture.Count(LogLevel.Info, MeshDeform.DeformTooMuchMessage));
        Assert.True(player.Presses > 6);
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames and counts the carve steps inside the clay's height whose tool
    /// height is none of the player's candidates (a ring's height or the midpoint of two).
    /// </summary>
    private int OffCandidateSteps(MeshDeform clay, int frames, out int steps)
    {
        // A ring's height in the world, as the player's candidates are made from it.
        float RingY(int k) => clay.Transform.Position.Y + (Gameplay.CurrentActiveScale * clay.Vertices[clay.RingVertexIndices(k)[0]].Y);

        var off = 0;
        steps = 0;
        for (var f = 0; f < frames && Current == nameof(GameStateGameplay); f++)
        {
            Host.Step();
            if (!clay.WasDeform)
            {
                continue;
            }

            var y = clay.lastApplyPosition.Y;
            // Rings run from the lowest at index 0 to the highest. A tool above or below them is
            // not aimed at any ring, so it counts neither as a step nor as off.
            if (y < RingY(0) || y > RingY(clay.RingCount - 1))
            {
                continue;
            }

            steps++;
            var near = false;
            for (var k = 0; k < clay.RingCount && !near; k++)
            {
                var h = RingY(k);
                // The last ring has no neighbour, so it stands in for its own and the midpoint
                // falls on the ring itself. With rings at 1.0 and 1.2, heights 1.0, 1.1 and 1.2
                // are accepted and 1.05 is off.
                var next = k + 1 < clay.RingCount ? RingY(k + 1) : h;
                near = MathF.Abs(y - h) < 1e-3f || MathF.Abs(y - (0.5f * (h + next))) < 1e-3f;
            }

            off += near ? 0 : 1;
        }

        return off;
    }

    /// <summary>The widest clay ring as a fraction of its target radius.</summary>
    private float WorstRingFraction()
    {
        var clay = Gameplay.ModifyingMeshController!.MeshDeform!;
        var target = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var worst = 0f;
        for (var k = 0; k < clay.RingCount; k++)
        {
            var v = clay.Vertices[clay.RingIndices[k][0]];
            var t = target[k];
            // One vertex stands for its whole ring, and clay ring k is held against target vertex
            // k. Clay at x 3, z 4 has radius 5; against a target at x 4, z 0 the fraction is the
            // root of 25/16, or 1.25. A value of 1 is exactly on target, and more is still too
            // wide.
            worst = MathF.Max(worst, MathF.Sqrt(((v.X * v.X) + (v.Z * v.Z)) / ((t.X * t.X) + (t.Z * t.Z))));
        }

        return worst;
    }

    /// <summary>
    /// How the player played two levels: the frames it took and a hash of where the pointer was and whether it
    /// was held, frame by frame. The won screen's fixed moment swallows the player's short waits there, so the
    /// frames alone can come out the same for two seeds; the path cannot.
    /// </summary>
    private (int Frames, long Path) PlayTwoLevels(int seed)
    {
        // A scene of its own for each run, on the same fresh store.
        var scene = new Claywheel.Engine.Scenes.Scene("Run" + seed);
        var host = new Claywheel.Engine.Hosting.HeadlessHost(scene);
        // Replaced before the scene is built, so progress saved by an earlier run can't change
        // where this one starts.
        Claywheel.Engine.Settings.SettingsStore.Current = Claywheel.Engine.Settings.SettingsStore.InMemory();
        Claywheel.Game.scene.GameScene.Build(scene);
        var wins = 0;
        GameplayManager.Instance!.OnGameWon.AddListener(_ => wins++);
        EngineInput.Driver = new AutoPlayer(seed);
        var frames = 0;
        var path = 17L;
        // The frame limit ends a run that never gets its two wins; it then returns 6000 frames and
        // the path so far.
        while (wins < 2 && frames < 6000)
        {
            host.Step();
            frames++;
            var at = EngineInput.PointerPosition;
            // Coordinates are cut to whole pixels and the sum may wrap round. Starting from 17, a
            // held pointer at (10, 2) gives 527 + 10 + 8198 + 1 = 8736. Multiplying the old value
            // by 31 makes the order of positions matter as well as the positions themselves.
            path = unchecked((path * 31) + (int)at.X + ((int)at.Y * 4099) + (EngineInput.GetPointer() ? 1 : 0));
        }

        // The driver is removed before its scene is unloaded, and the fixture's own scene is made
        // current again so that a further run or the teardown finds it in place.
        EngineInput.Driver = null;
        scene.Unload();
        Scene.MakeCurrent();
        return (frames, path);
    }
}
