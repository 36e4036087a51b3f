/*
 * Lets an automatic player carve with one tool per test case and requires its first two finished
 * levels to be wins. The saved settings are written first, then the game is built from them, and
 * win and loss listeners count the results while frames are stepped.
 */
using Claywheel.Engine.Settings;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.shop;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.shop;

/// <summary>Every shipped tool, carved with by the built-in player in the real game: each must win levels.</summary>
public sealed class ShippedToolsTests : GameFlowTest
{
    /// <summary>
    /// The cases come from the shop's content, so a tool added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> ToolIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < ShopContent.Instance.Tools.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ToolIndices))]
    public void Each_tool_wins_two_levels_in_a_row(int tool)
    {
        var store = SettingsStore.Current;
        store.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        store.SetInt(GameplayManager.PPKey_CurrentLevel, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep3, 1);
        store.SetInt(TutorialManager.PPKey_TutorialStep4, 1);
        // Index 0 is left out because the first tool is owned from the start. The selected tool
        // has to be an owned one.
        store.SetString(ToolManager.PPKeyPurchasedIndices, "1_2_3_4_5_6_7_8");
        store.SetInt(ToolManager.PPKeySelectedIndex, tool);
        Build(withServices: true);
        var (wins, losses) = (0, 0);
        Gameplay.OnGameWon.AddListener(_ => wins++);
        Gameplay.OnGameOver.AddListener(_ => losses++);
        // The fixed seed makes a run repeatable. The driver is static and would go on steering
        // later tests, so it is cleared in the finally block.
        EngineInput.Driver = new AutoPlayer(seed: 11);
        try
        {
            // Stops after two finished levels of either kind, so a loss ends the run early and
            // then fails the count below.
            var done = Host.StepUntil(() => wins + losses >= 2, maxFrames: 8000);

            Assert.True(done, $"tool {tool}: {wins} won, {losses} lost after 8000 frames");
            // Makes sure that the wins belong to the tool under test and that loading did not fall
            // back to another.
            Assert.Equal(tool, ToolManager.Instance!.SelectedIndex);
            Assert.Equal((2, 0), (wins, losses));
        }
        finally
        {
            EngineInput.Driver = null;
        }
    }
}
