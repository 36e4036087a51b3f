/*
 * Lets AutoPainter, wrapped around a seeded AutoPlayer, play the real scene as the input driver.
 * Build prepares the store and scene, logs wins and losses in _outcome as text and installs the
 * driver; each test then steps the host until the outcome it wants or a frame limit.
 */
using Claywheel.Game.colouring;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.devtools;

/// <summary>The built-in painter riding on the built-in player, in the painting and the bonus cohorts.</summary>
public sealed class AutoPainterTests : SceneTest
{
    private readonly List<string> _outcome = [];
    private AutoPainter _painter = null!;

    private GameplayManager Build(string cohort, int levelIndex)
    {
        Claywheel.Tests.Game.colouring.ColoringManagerTests.StorePassedTutorial();
        GameScene.Build(Scene, cohort);
        var gameplay = GameplayManager.Instance!;
        gameplay.OverrideNextLevelIndex = levelIndex;
        gameplay.OnGameWon.AddListener(i => _outcome.Add($"won({i}, {gameplay.CurrentLives})"));
        gameplay.OnGameOver.AddListener(i => _outcome.Add($"over({i})"));
        _painter = new AutoPainter(new AutoPlayer(seed: 3));
        EngineInput.Driver = _painter;
        return gameplay;
    }

    /// <summary>
    /// The driver is static, so it is taken off before the base class tears the scene down;
    /// otherwise it would go on driving input in whatever test comes next.
    /// </summary>
    public override void Dispose()
    {
        EngineInput.Driver = null;
        base.Dispose();
    }

    [Fact]
    public void On_a_won_pot_it_chooses_a_colour_paints_strokes_and_goes_on_to_the_next_level()
    {
        var gameplay = Build(GameScene.PaintingCohortName, 1);
        var painter = ColoringManager.Instance!.DrawScript!;
        // Starts at a value no stamp count can have, so a won state that is never left can't look
        // like a painted pot.
        var stampsWhenLeaving = -1;
        GameLogic.Instance!.OnStateChanged.AddListener((old, now) =>
        {
            if (old is GameStateLevelWon)
            {
                stampsWhenLeaving = painter.StampCount;
            }
        });

        // Waits for a logged outcome, the index moved on from 1 to 2 and gameplay running again;
        // the win by itself comes before the painting.
        var done = Host.StepUntil(() => _outcome.Count >= 1 && gameplay.CurrentLevelIndex == 2 && GameLogic.Instance!.CurrentState is GameStateGameplay, 6000);

        Assert.True(done, $"{string.Join(", ", _outcome)}; in {GameLogic.Instance!.CurrentState}");
        Assert.True(stampsWhenLeaving >= _painter.StrokesPerPot, $"{stampsWhenLeaving} stamps before going on");
        // Each frame the driver counts as painting must have left exactly one stamp, so a stroke
        // that misses the pot shows up as a difference.
        Assert.Equal(_painter.PaintFrames, painter.StampCount);
    }

    [Fact]
    public void On_a_bonus_level_it_presses_Ready_once_every_star_is_reached()
    {
        Build(GameScene.BonusLevelsCohortName, 4);
        var bonus = NewBonusLevelManager.Instance!;

        // A ring inside the target would end the level before Ready: the painter presses it first.
        GameplayManager.Instance!.PercentageOfRingInsideToWin = 2f;
        var done = Host.StepUntil(() => _outcome.Count >= 1, 6000);

        Assert.True(done, $"in {GameLogic.Instance!.CurrentState}");
        // Index 4 was won with 3 lives left, and nothing else was logged before it.
        Assert.Equal(["won(4, 3)"], _outcome);
        Assert.Equal(1, _painter.ReadyPresses);
        Assert.False(bonus.IsSetUp);
    }
}
