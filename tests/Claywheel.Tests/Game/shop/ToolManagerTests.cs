/*
 * Checks the tool shop from stored settings to the values it applies to the mesh controller and
 * the tap-and-hold tool image. Tests add tools, adjust their data or the store, and call Setup,
 * which loads the selection, applies the tool and builds the button grid. They then act through
 * button clicks or the External methods and look at coins, stored keys, sounds, logs and the
 * interface. AssertApplied holds the shared check that a selected tool really took effect.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Settings;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;

namespace Claywheel.Tests.Game.shop;

public sealed class ToolManagerTests : ShopTest
{
    [Fact]
    public void With_nothing_stored_the_first_tool_is_selected_applied_and_stored()
    {
        AddTools(3);
        var raised = new List<int>();
        // The listener is added before Setup because Setup itself raises the event for the tool it
        // selects.
        Tools.OnSelectedIndexChanged.AddListener(raised.Add);

        Tools.Setup();

        Assert.Equal(0, Tools.SelectedIndex);
        Assert.Equal([0], raised);
        Assert.Equal(0, SettingsStore.Current.GetInt(ToolManager.PPKeySelectedIndex, -5));
        // The first tool is owned without being bought, so Setup leaves the purchase key
        // unwritten.
        Assert.False(SettingsStore.Current.HasKey(ToolManager.PPKeyPurchasedIndices));
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Setup tool at index 0"));
        Assert.Empty(Played());
        AssertApplied(Tools.ToolDataList[0]);
    }

    /// <summary>
    /// The price is 500: a wallet of 500 ends at 0, 501 ends at 1, and 499 is refused and stays at
    /// 499.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(501, true, 1)]
    [InlineData(499, false, 499)]
    public void A_purchase_needs_a_wallet_of_at_least_the_price_and_leaves_the_score_alone(int coins, bool bought, int coinsAfter)
    {
        AddTools(2);
        Tools.ToolDataList[1].Price = 500;
        Tools.Setup();
        Score.AddCoins(coins);
        // A score that differs from every coin amount here shows that paying takes from the wallet
        // only.
        Score.SetCurrentScore(37);
        Tools.ShowUI();

        Tools.ToolButtonUIList[1].Click();

        Assert.Equal(bought, Tools.ToolDataList[1].IsOwned);
        Assert.Equal(coinsAfter, Score.Coins);
        Assert.Equal(coinsAfter, SettingsStore.Current.GetInt(ScoreManager.PPKey_Coins));
        Assert.Equal(37, Score.CurrentScore);
        // Assert.Single also fails on a second sound, so a purchase that selects the tool as well
        // must not add a click.
        Assert.Equal(bought ? "success" : "fail", Assert.Single(Played()));
        Assert.Equal(bought ? 1 : 0, Tools.SelectedIndex);
        Assert.Equal(bought ? "1" : string.Empty, SettingsStore.Current.GetString(ToolManager.PPKeyPurchasedIndices));
        var button = Tools.ToolButtonUIList[1];
        if (bought)
        {
            AssertApplied(Tools.ToolDataList[1]);
            Assert.True(button.SelectedRoot!.ActiveSelf);
        }
        else
        {
            // A refused purchase keeps the button in its unpurchased look, with the price in the
            // colour for too few coins.
            Assert.Equal(button.PriceTextNonPurchaseableColor, button.PriceText!.Color);
            Assert.True(button.UnpurchasedRoot!.ActiveSelf);
            Assert.False(button.PurchasedRoot!.ActiveSelf);
        }
    }

    [Fact]
    public void Bought_tools_are_stored_in_index_order_and_come_back_owned_after_a_restart()
    {
        AddTools(5);
        Tools.Setup();
        Score.AddCoins(10_000);

        // Buying 3 before 1 separates index order from purchase order in the stored text, and
        // leaves 1 selected as the last tool bought.
        Tools.ExternalAttemptPurchase(3);
        Tools.ExternalAttemptPurchase(1);

        Assert.Equal("1_3", SettingsStore.Current.GetString(ToolManager.PPKeyPurchasedIndices));
        Assert.Equal(1, SettingsStore.Current.GetInt(ToolManager.PPKeySelectedIndex));

        // Clearing the flags and the selection in memory imitates a restart, so whatever LoadData
        // brings back can only have come from the store.
        foreach (var tool in Tools.ToolDataList)
        {
            tool.IsPurchased = false;
        }

        Tools.SelectedIndex = -1;
        Tools.LoadData();
        // Tool 0 stays false although it is owned, because IsPurchased records bought tools only
        // and prepurchased ones have a flag of their own.
        Assert.Equal([false, true, false, true, false], Tools.ToolDataList.ConvertAll(t => t.IsPurchased));
        Assert.Equal(1, Tools.SelectedIndex);
    }

    /// <summary>
    /// The extra cell counts towards the columns: 4 tools make 5 cells (2, 2, 1), 5 tools make 6
    /// (2, 2, 2), and no tools still leave one column with one cell.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 2, 2, 1 })]
    [InlineData(5, new[] { 2, 2, 2 })]
    [InlineData(0, new[] { 1 })]
    public void Columns_hold_two_cells_and_the_coming_soon_cell_follows_the_last_tool(int tools, int[] cellsPerColumn)
    {
        AddTools(tools);
        Tools.Setup();

        var grid = Tools.RootScrollTransform!.Transform;
        Assert.Equal(cellsPerColumn.Length, grid.ChildCount);
        // The index runs on across columns, so column 1, cell 0 is tool 2. Once it reaches the
        // tool count, the cell must be the one without a ToolButtonUI.
        var index = 0;
        for (var c = 0; c < grid.ChildCount; c++)
        {
            var column = grid.GetChild(c);
            Assert.Equal(cellsPerColumn[c], column.ChildCount);
            for (var k = 0; k < column.ChildCount; k++, index++)
            {
                var cell = column.GetChild(k).GameObject;
                if (index < tools)
                {
                    Assert.Same(Tools.ToolButtonUIList[index], cell.GetComponent<ToolButtonUI>());
                    Assert.Equal(index, Tools.ToolButtonUIList[index].MyIndex);
                }
                else
                {
                    Assert.Null(cell.GetComponent<ToolButtonUI>());
                }
            }
        }
    }

    [Fact]
    public void Choosing_the_selected_tool_again_only_clicks()
    {
        AddTools(2);
        Tools.Setup();
        var raised = 0;
        Tools.OnSelectedIndexChanged.AddListener(_ => raised++);
        // Setup has already stored the selection, so the key is deleted to make any new write by
        // the click visible.
        SettingsStore.Current.DeleteKey(ToolManager.PPKeySelectedIndex);

        Tools.ToolButtonUIList[0].Click();

        Assert.Equal(0, raised);
        Assert.Equal("click", Assert.Single(Played()));
        Assert.False(SettingsStore.Current.HasKey(ToolManager.PPKeySelectedIndex));
        // The single entry comes from Setup; a count of 2 would mean the click applied the tool
        // again.
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Setup tool at index 0"));
    }

    [Fact]
    public void All_unlocked_owns_every_tool_but_stores_only_the_bought_ones()
    {
        AddTools(3);
        Tools.IsAllUnlocked = true;
        // Tool 2 was never bought, but a stored selection of it is accepted because unlocking
        // makes it owned.
        SettingsStore.Current.SetInt(ToolManager.PPKeySelectedIndex, 2);
        Tools.Setup();

        Assert.All(Tools.ToolDataList, t => Assert.True(t.IsOwned));
        Assert.Equal(2, Tools.SelectedIndex);
        Tools.SaveData(false, true);
        // The "absent" default shows that the key was written with an empty list; a missing key
        // would return "absent".
        Assert.Equal(string.Empty, SettingsStore.Current.GetString(ToolManager.PPKeyPurchasedIndices, "absent"));
    }

    /// <summary>
    /// Only tool 0 is owned unless the bought list adds more. So 7, -1 and the unowned 2 all fall
    /// back to 0 with a warning, while 2 with "2" stored is kept silently. In "x_1_42" the entry 1
    /// still counts, so the selection holds, and the two bad entries share one warning.
    /// </summary>
    [Theory]
    [InlineData(7, "", 0, 1)]
    [InlineData(-1, "", 0, 1)]
    [InlineData(2, "", 0, 1)]
    [InlineData(2, "2", 2, 0)]
    [InlineData(1, "x_1_42", 1, 1)]
    public void A_stored_selection_of_a_tool_not_owned_falls_back_to_the_first_owned_with_one_warning(int storedSelection, string storedBought, int selected, int warnings)
    {
        AddTools(3);
        SettingsStore.Current.SetInt(ToolManager.PPKeySelectedIndex, storedSelection);
        SettingsStore.Current.SetString(ToolManager.PPKeyPurchasedIndices, storedBought);

        Tools.Setup();

        Assert.Equal(selected, Tools.SelectedIndex);
        // The fallback is written back, so the store no longer holds the selection that was
        // rejected.
        Assert.Equal(selected, SettingsStore.Current.GetInt(ToolManager.PPKeySelectedIndex));
        Assert.Equal(warnings, Warnings("ToolManager - "));
        AssertApplied(Tools.ToolDataList[selected]);
    }

    [Fact]
    public void The_first_owned_tool_is_the_fallback_even_when_it_is_not_the_first_tool()
    {
        AddTools(3);
        // Moving the prepurchased flag from tool 0 to tool 2 makes tool 2 the only owned one, so a
        // fallback fixed at index 0 would fail.
        Tools.ToolDataList[0].IsPrepurchased = false;
        Tools.ToolDataList[2].IsPrepurchased = true;

        Tools.Setup();

        Assert.Equal(2, Tools.SelectedIndex);
        // Nothing was stored, yet the warning names tool 0, because a missing selection is read as
        // index 0 and then checked for ownership like a stored one.
        Assert.Equal(1, Warnings("ToolManager - stored tool 0"));
    }

    [Fact]
    public void While_hidden_the_shop_ignores_wallet_changes_and_showing_it_refreshes()
    {
        AddTools(2);
        Tools.Setup();
        var price = Tools.ToolButtonUIList[1].PriceText!;

        // 150 coins are below tool 1's price of 200, so after ShowUI its price must have the
        // colour for too few coins.
        Score.AddCoins(150);
        Assert.NotEqual("150", Tools.TextCurrentScore!.Value);

        Tools.ShowUI();
        Assert.Equal("150", Tools.TextCurrentScore.Value);
        Assert.Equal(Tools.ToolButtonUIList[1].PriceText!.Color, Tools.ToolButtonUIList[1].PriceTextNonPurchaseableColor);

        // The wallet now equals the price exactly, which is enough to turn the colour. The label
        // still reads 200 after the score is set to 0, so it follows the coins and not the score.
        Score.AddCoins(50);
        Score.SetCurrentScore(0);
        Assert.Equal("200", Tools.TextCurrentScore.Value);
        Assert.Equal(Tools.ToolButtonUIList[1].PriceTextPurchaseableColor, price.Color);
        Assert.Equal("200", price.Value);

        Tools.HideUI();
        // Paying leaves 10 coins, but the label keeps 200 because the hidden shop no longer
        // follows the wallet.
        Assert.True(Score.TryPayCoins(190));
        Assert.Equal("200", Tools.TextCurrentScore.Value);
    }

    private void AssertApplied(ToolData tool)
    {
        // One radius feeds both the detection and the sphere cast, so both are checked; a tool
        // that set only one would find the clay at a different reach than it deforms it.
        Assert.Equal(tool.DeformRadius, Controller.DeformRadiusDetection);
        Assert.Equal(tool.DeformRadius, Controller.DeformEnterSphereCastRadius);
        Assert.Equal(tool.Strength, Controller.StrenghtCurveMultiplier);
        Assert.Equal(tool.UISize, TapHold.ToolRectTransform!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector3(tool.UIPosition, 0), TapHold.ToolRectTransform.LocalPosition);
        Assert.Same(tool.GameplaySprite, TapHold.ToolImage!.Sprite);
    }
}
