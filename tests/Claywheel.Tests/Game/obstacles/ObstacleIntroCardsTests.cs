/*
 * Walks through the first forty levels and checks that a card introduces each kind of obstacle
 * before the player first meets it. Start forces a level and waits for gameplay, TapAway sits out
 * the card's countdown and dismisses it, and the walk returns to the menu between levels. Which
 * kinds were seen is kept in the settings store, so it carries over from level to level, and
 * StoreAllIntroduced writes the same keys for tests that want no cards.
 */
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>The first obstacle of each kind in the shipped levels, met through the real scene.</summary>
public sealed class ObstacleIntroCardsTests : GameFlowTest
{
    private ObstacleIntroCards Cards => Scene.Find<ObstacleIntroCards>()!;

    /// <summary>A player who has met every obstacle kind, for tests about playing among them.</summary>
    internal static void StoreAllIntroduced()
    {
        foreach (var kind in new[] { "SpikeSphere", "Ring", "Arc" })
        {
            SettingsStore.Current.SetInt(ObstacleIntroCards.PPKeyPrefix + kind, 1);
        }
    }

    private void Start(int levelIndex)
    {
        Gameplay.OverrideNextLevelIndex = levelIndex;
        Go<GameStateSetup>();
        Assert.True(Host.StepUntil(() => Current == nameof(GameStateGameplay), 30));
        // Two more frames after gameplay begins, so that a card has had time to open before a test
        // looks for it.
        Host.Step(2);
    }

    private void TapAway()
    {
        // The cast drops any part of a frame, and the two extra frames make up for it. A tap
        // before the countdown is over would not dismiss the card.
        Host.Step((int)(Cards.CountdownSeconds * 60) + 2);
        Host.PointerDown(new System.Numerics.Vector2(270, 500));
        Host.Step();
        Assert.True(Cards.IsShown, "the card waits for the release");
        Host.PointerUp();
        Host.Step();
    }

    [Fact]
    public void Each_kind_is_introduced_by_a_card_before_its_first_level_and_never_first_on_a_bonus_level()
    {
        // Both tutorial keys are stored before the build, so no tutorial step gets in the way of
        // the cards or holds up a bonus level.
        SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep5, 1);
        Build();
        Host.Step();
        var introduced = new List<string>();
        var firstCard = -1;
        for (var level = 0; level < 40; level++)
        {
            Start(level);
            var behaviour = ABTestingManager.Instance!.LastUsedBehaviour;
            var kind = ObstacleIntroCards.KindOf(behaviour)?.Kind;
            if (Cards.IsShown)
            {
                Assert.NotNull(kind);
                Assert.DoesNotContain(kind, introduced);
                Assert.False(Gameplay.IsBonusLevel());
                Assert.True(behaviour!.HasObstacles());
                Assert.True(Gameplay.UseEntireScreehAsIgnoreArea, "nothing carves while the card is up");
                Assert.Contains("costs a star", Cards.Text!.Value);
                introduced.Add(kind!);
                // Keeps the first level that showed a card; -1 means none yet. That level is
                // played again at the end.
                firstCard = firstCard < 0 ? level : firstCard;
                TapAway();
                Assert.False(Cards.IsShown);
                Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
            }
            else if (behaviour is not null && behaviour.HasObstacles())
            {
                // A level with obstacles but no card is right only if its kind had a card earlier.
                // This also catches a bonus level that would be the first to bring a new kind.
                Assert.True(introduced.Contains(kind!), $"level {level} ({kind}, bonus {Gameplay.IsBonusLevel()}) came without a card; cards: {string.Join(",", introduced)}");
            }

            Go<GameStateMenu>();
        }

        Assert.Equal(3, introduced.Distinct().Count());

        // Seen once per installation: the first card's level again shows none.
        Start(firstCard);
        Assert.True(ABTestingManager.Instance!.LastUsedBehaviour!.HasObstacles());
        Assert.False(Cards.IsShown);
    }
}
