/*
 * Checks how the skin shop and the colour manager work together, from stored settings and
 * purchases through to the colour, texture and tiling on one material. The constructor puts a live
 * ColorRuntimeManager on that material, and each test then adds skins, calls Setup and acts
 * through Skins. Results are read back from the material, SettingsStore, the played sounds and the
 * logged warnings. Anything a test wants found in storage has to be written before Setup runs.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.colour;
using Claywheel.Game.shop;

namespace Claywheel.Tests.Game.shop;

public sealed class SkinManagerTests : ShopTest
{
    private readonly ColorRuntimeManager _colours;
    private readonly Material _target = new("unlit", "Target");

    public SkinManagerTests()
    {
        // The holder stays inactive until the manager's flag, material and gradient are set, so
        // activating it starts the component with all three in place.
        var holder = new GameObject("Colours", Root.Transform, active: false);
        _colours = holder.AddComponent<ColorRuntimeManager>();
        _colours.UsedInRuntime = true;
        _colours.BlinkingTargetCylinderMaterial = _target;
        _colours.BlinkGradient = ColorRuntimeManager.GradFromColors(Color.Red, Color.White, 0.85f, 1);
        holder.SetActive(true);
    }

    [Fact]
    public void With_nothing_stored_the_first_skin_goes_on_the_target_pot_and_is_stored()
    {
        AddSkins(3);

        Skins.Setup();

        var skin = Skins.SkinDataList[0];
        Assert.Equal(0, Skins.SelectedIndex);
        // The default of -5 tells a stored 0 apart from a missing key, which would also read as 0
        // under a default of 0.
        Assert.Equal(0, SettingsStore.Current.GetInt(SkinManager.PPKeySelectedIndex, -5));
        Assert.False(_colours.CanUsePattern);
        Assert.True(_colours.CanUsePatternCustom);
        Assert.Equal(skin.BaseColor, _target.Color);
        Assert.Same(skin.Texture, _target.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Equal(skin.Tiling, _target.GetTextureScale(ColorRuntimeManager.PatternTextureProperty));
    }

    [Fact]
    public void A_wallet_equal_to_the_price_buys_the_skin_and_bought_skins_are_stored_in_index_order()
    {
        AddSkins(3);
        Skins.Setup();
        Score.AddCoins(300);

        // The higher index is bought first, so "0_2" proves sorting by index; storing in purchase
        // order would give "2_0".
        Skins.ExternalAttemptPurchase(2);
        Assert.Equal(0, Score.Coins);
        Score.AddCoins(100);
        Skins.ExternalAttemptPurchase(0);

        Assert.Equal("0_2", SettingsStore.Current.GetString(SkinManager.PPKeyPurchasedIndices));
        Assert.Equal(["success", "success"], Played());
        Assert.Equal(0, Skins.SelectedIndex);
        Assert.Equal(Skins.SkinDataList[0].BaseColor, _target.Color);
    }

    [Fact]
    public void A_blink_running_when_the_skin_changes_ends_on_the_new_base_colour()
    {
        AddSkins(2);
        Skins.Setup();
        // Ownership is set directly, so the change below needs no coins and involves no purchase.
        Skins.SkinDataList[1].IsPurchased = true;

        _colours.StartBlinking();
        Host.Step(3);
        // The skin changes three frames into the blink, and 60 more frames let the blink finish. A
        // blink that went back to the colour it started from would leave skin 0's colour here.
        Skins.ExternalSetSelectedIndex(1, true);
        Host.Step(60);

        Assert.False(_colours.IsBlinking);
        Assert.Equal(Skins.SkinDataList[1].BaseColor, _target.Color);
    }

    [Fact]
    public void Three_skins_give_two_columns_with_the_coming_soon_cell_beside_the_third()
    {
        AddSkins(3);
        Skins.Setup();

        var grid = Skins.RootScrollTransform!.Transform;
        // Three skins plus the extra cell make four cells, two to a column. Skin 2 therefore lands
        // in column 1, cell 0, and the extra cell, which has no SkinButtonUI, in column 1, cell 1.
        Assert.Equal(2, grid.ChildCount);
        Assert.Equal((2, 2), (grid.GetChild(0).ChildCount, grid.GetChild(1).ChildCount));
        Assert.Same(Skins.SkinButtonUIList[2], grid.GetChild(1).GetChild(0).GameObject.GetComponent<SkinButtonUI>());
        Assert.Null(grid.GetChild(1).GetChild(1).GameObject.GetComponent<SkinButtonUI>());
    }

    /// <summary>
    /// With three skins, 12 is out of range and 1 exists but is not owned. In the last case the
    /// selection 0 is good and the bought list is bad: 5 is out of range and x is no number, yet
    /// both together log a single warning.
    /// </summary>
    [Theory]
    [InlineData(12, "")]
    [InlineData(1, "")]
    [InlineData(0, "5_x")]
    public void A_stored_skin_that_is_missing_or_not_owned_gives_the_first_owned_and_one_warning(int storedSelection, string storedBought)
    {
        AddSkins(3);
        SettingsStore.Current.SetInt(SkinManager.PPKeySelectedIndex, storedSelection);
        SettingsStore.Current.SetString(SkinManager.PPKeyPurchasedIndices, storedBought);

        Skins.Setup();

        Assert.Equal(0, Skins.SelectedIndex);
        Assert.Equal(1, Warnings("SkinManager - "));
        Assert.Equal(Skins.SkinDataList[0].BaseColor, _target.Color);
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The test reads the shop through the interface the clay reads it by.")]
    public void The_skin_shop_is_the_clay_pattern_source_by_index()
    {
        AddSkins(2);
        ISkinPatternSource source = Skins;

        Assert.Equal(2, source.SkinCount);
        Assert.Same(Skins.SkinDataList[1].Texture, source.GetSkinPatternTexture(1));
        // An index past the last skin gives null instead of throwing.
        Assert.Null(source.GetSkinPatternTexture(5));
        Assert.Equal(Skins.SkinDataList[1].Tiling, source.GetSkinPatternScale(1));
    }
}
