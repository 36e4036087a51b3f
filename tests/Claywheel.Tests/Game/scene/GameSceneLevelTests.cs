/*
 * Plays levels of the assembled game and compares what is shown with the level data behind it:
 * praise words and sounds, the target's collider, the red flash on a lost star, the silhouette or
 * guide lines, and the mirrored streak display. Tests reach a level through the inherited helpers,
 * act through the pointer, the built-in player or direct calls, then step the host so that the
 * scene catches up. Later levels are chosen by setting the override index before entering the
 * setup state.
 */
using System.Numerics;
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.colour;
using Claywheel.Game.devtools;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;
using PhysicsQueries = Claywheel.Engine.Physics.Physics;

namespace Claywheel.Tests.Game.scene;

/// <summary>What a level of the assembled game shows: praise, the target's collider and blink, the guides, the streak display.</summary>
public sealed class GameSceneLevelTests : GameFlowTest
{
    /// <summary>
    /// Clears the static flag before each test, since two tests here depend on the developer
    /// options or on guide lines they can hide.
    /// </summary>
    public GameSceneLevelTests() => DeveloperOptionsDataManager.IsDisabledForRun = false;

    private MeshDeform Reference => Gameplay.ReferenceCylinderMeshDeform!;

    /// <summary>A returning player in the default cohort, in level <paramref name="levelIndex"/> with carving armed.</summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(7, 11)]
    public void A_level_carved_by_the_built_in_player_praises_each_milestone_with_a_word_and_the_milestone_sound(int levelIndex, int seed)
    {
        Build(withServices: true);
        var middle = GameplayUI.Instance!.FloatingTextScreenMiddleRoot!.Transform;
        var effects = Audio.AudioSourceEffects!;
        // Both endings write into one list, so the later equality check catches a loss, a wrong
        // level index and an ending reported twice.
        var outcome = new List<string>();
        var milestones = 0;
        var sounds = 0;
        var words = new List<string>();
        // Holds the word objects currently on screen, so that a word visible for many frames is
        // recorded once.
        var showing = new HashSet<GameObject>();
        Gameplay.OnReportDifferenceAchieved.AddListener(() => milestones++);
        Gameplay.OnGameWon.AddListener(i => outcome.Add($"won({i})"));
        Gameplay.OnGameOver.AddListener(i => outcome.Add($"over({i})"));
        EngineInput.Driver = new AutoPlayer(seed);
        Gameplay.DidPlayTutorial = true;
        Gameplay.OverrideNextLevelIndex = levelIndex;
        Go<GameStateSetup>();
        // Drops sounds played up to the setup state, leaving only those of the level to be
        // counted.
        effects.ClearHistory();

        // The condition doubles as a per-frame probe: it tallies new sounds and words, then ends
        // the wait once a win or loss has been recorded. The frame limit keeps a stuck level from
        // hanging the run.
        var done = Host.StepUntil(
            () =>
            {
                foreach (var e in effects.History)
                {
                    sounds += e.Kind == AudioCommandKind.PlayOneShot && e.Clip?.Name == GameSounds.Milestone ? 1 : 0;
                }

                // Emptied after every tally, otherwise the same sound would be counted again on
                // the next frame.
                effects.ClearHistory();
                // A word counts once from the frame it shows until its pooled object is put away.
                for (var i = 0; i < middle.ChildCount; i++)
                {
                    var child = middle.GetChild(i).GameObject;
                    if (!child.Name.StartsWith(GameScene.FloatingWordName, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    if (!child.ActiveSelf)
                    {
                        // Forgetting a hidden object lets it count as a new word when the pool
                        // shows it again.
                        showing.Remove(child);
                    }
                    else if (showing.Add(child))
                    {
                        words.Add(child.GetComponent<FloatingText>()!.Text!.Value);
                    }
                }

                return outcome.Count > 0;
            },
            maxFrames: 8000);

        Assert.True(done, $"level {levelIndex} still going; in {Current}");
        Assert.Equal([$"won({levelIndex})"], outcome);

        // Every milestone lies between the start and the win, and the player's carving passes them one by one.
        Assert.Equal(Gameplay.DifferencePercentagesToReport.Count, milestones);
        Assert.Equal(milestones, sounds);
        string[] praise = ["Awesome!", "Great!", "Cool!", "Nice!"];
        Assert.True(Gameplay.IsLastWinPerfect());
        // The words must come in this order, one per milestone: three milestones expect Awesome!,
        // Great! and Cool!. More than four would make the range throw.
        Assert.Equal(praise[..milestones], words);

        // The perfect win is said on the won screen in its own place, not as one more rising word.
        EngineInput.Driver = null;
        // Takes the built-in player off the input before waiting for the card, so it makes no
        // presses on the won screen.
        WaitForWonCard();
        var perfect = Scene.FindObject("LevelWonScreen")!.Transform.Find(GameScreens.WonPerfectName)!.GameObject;
        Assert.True(perfect.ActiveInHierarchy);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    /// <summary>The ring of the target, away from the ends, whose radius is smallest.</summary>
    private (float Height, float Radius) NarrowestRing()
    {
        // The ring vertices lie on the side facing negative Z, so -Z is the radius. The search
        // starts from the middle ring and skips the first and last fifth: with 50 rings it looks
        // at 10 to 39. On a tie the ring found first is kept.
        var rings = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
        var best = rings.Length / 2;
        for (var k = rings.Length / 5; k < rings.Length * 4 / 5; k++)
        {
            if (-rings[k].Z < -rings[best].Z)
            {
                best = k;
            }
        }

        // Only the height is multiplied by the clay's vertical scale; the radius is returned as
        // the model stores it, and callers apply the drawn width themselves.
        return (rings[best].Y * Gameplay.DeformingBigCylinderTransform!.LocalScale.Y, -rings[best].Z);
    }

    [Fact]
    public void The_target_pots_collider_takes_each_levels_target_and_the_tool_turns_red_only_near_it()
    {
        PlayReturning(3);
        var collider = Reference.GetComponent<MeshCollider>()!;
        Assert.Same(collider, Gameplay.ReferenceMeshCollider);
        Assert.Same(Reference.MeshCopy, collider.SharedMesh);

        // A ray from the front meets the collider at the drawn reference's radius, not the uncarved cylinder's.
        var (height, radius) = NarrowestRing();
        // Makes sure the level has a real waist, so that the ray below can tell the target's shape
        // from the full cylinder's.
        Assert.True(radius < 0.75f * ClayMeshFactory.DefaultRadius, $"level 3's narrowest ring is {radius}");
        var origin = new Vector3(0, height, -5);
        // The ray starts at z -5 and travels towards positive Z, so it strikes the front surface,
        // where Z is minus the drawn radius. The match is to two decimals.
        Assert.True(PhysicsQueries.Raycast(origin, Vector3.UnitZ, out var hit, 10, GameLayers.ReferencePotMask));
        Assert.Equal(-radius * GameScene.ReferencePotDrawnWidth, hit.Point.Z, 2);

        // The tool on the clay, outside its reach of the target: no danger; over the target: danger.
        var controller = Gameplay.ModifyingMeshController!;
        var indicator = Scene.Find<TapHoldUI>(includeInactive: true)!;
        var tool = indicator.ToolImage!;
        Gameplay.CanUseDangerToolColoringAlways = true;
        Gameplay.MaxXOffsetToInsideUnits = 0;
        var reach = controller.DeformEnterSphereCastRadius;
        // Just beyond the target's drawn radius plus the tool's reach, with 0.04 to spare. The
        // next assertion keeps this point inside the uncarved cylinder, so a collider still
        // holding that shape would wrongly show danger.
        var outside = (radius * GameScene.ReferencePotDrawnWidth) + reach + 0.04f;
        Assert.True(outside < ClayMeshFactory.DefaultRadius * GameScene.ReferencePotDrawnWidth, "the press is inside the uncarved reference");
        var camera = Camera.Main!;
        // The first press is outside the target on the left and expects the OK colour; the second,
        // at half the radius, is well over it and expects danger.
        foreach (var (x, colour) in new[] { (-outside, indicator.ToolOKColor), (-radius * 0.5f, indicator.ToolDangerColor) })
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, height, 0));
            Host.PointerDown(new Vector2(p.X, p.Y));
            Host.Step();
            Assert.Equal(colour, tool.Color);
            Host.PointerUp();
            Host.Step(2);
        }

        // The next level's collider is that level's shape.
        Gameplay.OverrideNextLevelIndex = 5;
        Go<GameStateSetup>();
        Host.Step(2);
        // The mesh copy is read again after the setup, so the collider has to hold the reference's
        // present mesh, not the one from level 3.
        Assert.Same(Reference.MeshCopy, collider.SharedMesh);
    }
    /// <summary>Every skin of the shop by its index, for the lost-star tests.</summary>
    public static TheoryData<int> SkinIndices()
    {
        // Built from the shop's own list, so a skin added there gets its own test case without a
        // change here.
        var data = new TheoryData<int>();
        for (var i = 0; i < ShopContent.Instance.CreateSkins().Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SkinIndices))]
    public void In_the_default_cohort_a_lost_star_flashes_the_target_and_the_clay_red_whatever_the_skin_and_theme(int skinIndex)
    {
        PlayReturning(2);
        var skins = SkinManager.Instance!;
        // Gives enough coins for the purchase; the selected index checked below proves that the
        // skin was both bought and put on.
        ScoreManager.Instance!.AddCoins(100000);
        skins.ExternalAttemptPurchase(skinIndex);
        Assert.Equal(skinIndex, skins.SelectedIndex);
        var skin = skins.SkinDataList[skinIndex].BaseColor;
        var target = Reference.GetComponent<MeshRenderer>()!.Material!;
        var clay = ColorRuntimeManager.Instance!.PotteryMaterial!;
        // Records the resting colours first: the skin's colour on the target and an untinted white
        // on the clay. The end of the test expects exactly these again.
        Assert.Equal(skin, target.Color);
        Assert.Equal(Color.White, clay.Color);

        Gameplay.LoseALife();
        Host.Step();
        Assert.Equal(GameScene.ReferenceDangerColor, target.Color);
        Assert.Equal(GameScene.ClayDangerTint, clay.Color);

        // Red against the skin and against every theme's clay round the cut, and the clay's tint changes every
        // theme's clay plainly, so it reads at a glance.
        Assert.True(Distance(target.Color, skin) > 0.4f, $"danger against skin {skinIndex}: {Distance(target.Color, skin)}");
        var themes = ColorDataManager.Instance;
        // The bonus level's theme is kept apart from the list, so it is appended to be checked as
        // well.
        foreach (var theme in themes.ColorDataSOList.Append(themes.ColorDataSOForBonusLevel!))
        {
            foreach (var key in theme.ColorData.PotteryGradient!.ColorKeys)
            {
                Assert.True(Distance(target.Color, key.Color) > 0.4f, $"danger against clay {key.Color}");
                // The tint is multiplied into the clay's colour, so a white tint would give a
                // distance of 0; more than 0.25 is demanded for each gradient key.
                Assert.True(Distance(key.Color * clay.Color, key.Color) > 0.25f, $"tinted clay {key.Color}");
            }
        }

        // Twenty further frames are enough for the flash to end and both materials to get their
        // colours back.
        Host.Step(20);
        Assert.Equal(skin, target.Color);
        Assert.Equal(Color.White, clay.Color);
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha ignored: black to white is about 1.73, which puts
    /// the 0.4 and 0.25 thresholds in scale.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        Vector3.Distance(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B));

    [Fact]
    public void GentleStart_shows_the_target_silhouette_over_the_whole_pot_and_never_the_guide_lines()
    {
        PlayReturning(2, GameScene.GentleStartCohortName);
        var lines = OutlineManager.Instance!.LRRight!;
        var outline = Gameplay.OutlineMesh2DTarget!;
        // Each pass checks the level already in play and then sets up the next, so level 2 comes
        // from PlayReturning and level 3 from the first pass. Level 4 is set up at the end but not
        // checked.
        for (var level = 2; level <= 3; level++)
        {
            Assert.IsType<GameStateGameplay>(Logic.CurrentState);
            Assert.True(outline.GameObject.ActiveInHierarchy);
            Assert.False(lines.GameObject.ActiveInHierarchy && lines.Enabled, $"guide lines show in level {level}");

            // Each sample of the silhouette lies on the target's ring of the same index, where the clay is.
            var rings = Gameplay.CurrentLevelData!.TargetModelData!.GetRingVertices();
            var clay = Gameplay.DeformingBigCylinderTransform!;
            var vertices = outline.Mesh!.Vertices;
            // The outline holds the right side's samples first and then the left side's in the
            // same order: with 40 rings, ring 10 is vertex 10 on the right and 50 on the left.
            Assert.Equal(2 * rings.Length, vertices.Length);
            foreach (var k in (int[])[0, rings.Length / 3, rings.Length / 2, rings.Length - 1])
            {
                // The ring's radius, -Z, is laid along X to give the pot's edge as seen from the
                // front, then carried to world space by the clay's own transform. The left side is
                // expected at the opposite X.
                var expected = clay.TransformPoint(new Vector3(-rings[k].Z, rings[k].Y, 0));
                var right = outline.Transform.TransformPoint(vertices[k]);
                var left = outline.Transform.TransformPoint(vertices[rings.Length + k]);
                Assert.Equal(expected.X, right.X, 3);
                Assert.Equal(expected.Y, right.Y, 3);
                Assert.Equal(-expected.X, left.X, 3);
            }

            // Its colour is the theme's front-pot colour, see-through over the clay.
            var colour = outline.GetComponent<MeshRenderer>()!.Material!.Color;
            Assert.Equal(ColorRuntimeManager.Instance!.CurrentColorData!.FrontPotColor, colour);
            Assert.InRange(colour.A, 0.2f, 0.6f);

            Gameplay.OverrideNextLevelIndex = level + 1;
            Go<GameStateSetup>();
            Host.Step(2);
        }

        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_developer_guide_switch_keeps_the_lines_hidden_across_level_set_ups()
    {
        PlayReturning(2);
        var lines = OutlineManager.Instance!.LRRight!;
        var toggle = DeveloperOptionsManager.Instance!.ToggleUIGuideVisible!;
        Assert.True(lines.GameObject.ActiveInHierarchy && lines.Enabled);

        toggle.IsOn = false;
        // Read without a step in between, so the switch has to act at once; the check after the
        // level setup shows that the setup does not bring the lines back.
        Assert.False(lines.GameObject.ActiveInHierarchy);
        Gameplay.OverrideNextLevelIndex = 3;
        Go<GameStateSetup>();
        Host.Step(2);
        Assert.False(lines.GameObject.ActiveInHierarchy);

        toggle.IsOn = true;
        Assert.True(lines.GameObject.ActiveInHierarchy && lines.Enabled);
    }

    [Fact]
    public void The_streak_display_mirrors_with_the_tool_indicator_that_follows_the_finger()
    {
        PlayReturning(2);
        var hud = GameplayUI.Instance!;
        var indicator = Scene.Find<TapHoldUI>(includeInactive: true)!;
        Assert.Same(indicator.UIRectTransform, hud.TapHoldUIRectTransform);
        var streak = hud.StreakScoreUI!;
        streak.Enabled = true;
        var root = streak.StreakScoreUIRootTransform!;
        var camera = Camera.Main!;

        // A tool right of centre expects a scale of -1 and one left of centre expects 1. The
        // repeated first case shows that the display flips back as well.
        foreach (var (x, mirror) in new[] { (0.7f, -1f), (-0.7f, 1f), (0.7f, -1f) })
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 3.5f, 0));
            Host.PointerDown(new Vector2(p.X, p.Y));
            Host.Step(2);
            Assert.True(indicator.IsToolActive);
            Assert.Equal(mirror, indicator.UIRectTransform!.LocalScale.X);
            Assert.Equal(mirror, root.LocalScale.X);
            // The text must cancel its mirrored parent, as -1 times -1 gives 1, or its digits
            // would read backwards.
            Assert.Equal(1, streak.StreakFactorText!.Transform.LossyScale.X);
            Host.PointerUp();
            Host.Step();
        }
    }
}
