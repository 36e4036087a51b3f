/*
 * Checks the two shops inside the assembled game: which cohort opens them, what a purchase
 * changes, and how their screens respond to clicks and drags. The cohort given to the build
 * decides whether ToolManager and SkinManager are used at all, and the settings store carries
 * purchases from one scene to the next. Tests reach the managers through their static instances,
 * which belong to the scene built last. IsUnder and FindUnder walk the transform tree to tell
 * which screen a hit or a button belongs to.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.shop;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.scene;

/// <summary>The shops as the game assembles them: switched on by the default cohort, and what was bought kept across a restart.</summary>
public sealed class GameSceneShopsTests : GameFlowTest
{
    [Fact]
    public void The_default_cohort_switches_both_shops_on_and_fills_them_with_the_shipped_items()
    {
        Build();
        Host.Step();

        var tools = ToolManager.Instance!;
        var skins = SkinManager.Instance!;
        Assert.True(tools.IsUsed && skins.IsUsed);
        Assert.Equal(tools.ToolDataList.Count, tools.ToolButtonUIList.Count);
        Assert.Equal(skins.SkinDataList.Count, skins.SkinButtonUIList.Count);
        Assert.Equal((0, 0), (tools.SelectedIndex, skins.SelectedIndex));
        Assert.True(Scene.FindObject("ToolShopButtonHolder")!.ActiveSelf);
        Assert.True(Scene.FindObject("SkinShopButtonHolder")!.ActiveSelf);
        // The selected tool matters only once its radius has reached the controller that carves,
        // so the value is read there.
        Assert.Equal(tools.ToolDataList[0].DeformRadius, Gameplay.ModifyingMeshController!.DeformRadiusDetection);
        var target = Scene.FindObject("ReferenceCylinder")!.GetComponent<Claywheel.Engine.Rendering.MeshRenderer>()!.Material!;
        Assert.Equal(ClayRigAssets.ClayShader, target.ShaderName);
        Assert.Same(skins.SkinDataList[0].Texture, target.GetTexture(Claywheel.Game.colour.ColorRuntimeManager.PatternTextureProperty));
        Assert.Equal(skins.SkinDataList[0].BaseColor, target.Color);
        // Comparing with the expected number of startup warnings shows that filling the shops adds
        // none of its own.
        Assert.Equal(CohortStartupWarnings, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_cohort_without_the_switches_keeps_the_shops_closed_and_the_controller_as_it_is()
    {
        GameScene.Build(Scene, GameScene.NoObstaclesCohortName);
        Host.Step();

        Assert.False(ToolManager.Instance!.IsUsed);
        // An index of -1 stands for no selection, as opposed to 0, which is the first item.
        Assert.Equal(-1, ToolManager.Instance.SelectedIndex);
        Assert.Empty(ToolManager.Instance.ToolButtonUIList);
        Assert.False(Scene.FindObject("ToolShopButtonHolder")!.ActiveSelf);
        Assert.Equal(-1, SkinManager.Instance!.SelectedIndex);
    }

    [Fact]
    public void Bought_and_chosen_items_survive_a_restart()
    {
        Build();
        Host.Step();
        // Enough coins for both purchases. Each purchase also selects its item, which is why the
        // selected indices are checked after the restart without a separate choice.
        ScoreManager.Instance!.AddCoins(5000);
        ToolManager.Instance!.ExternalAttemptPurchase(2);
        SkinManager.Instance!.ExternalAttemptPurchase(3);
        var radius = ToolManager.Instance.ToolDataList[2].DeformRadius;
        var store = SettingsStore.Current;

        Scene.Unload();
        var again = new Claywheel.Engine.Scenes.Scene("Again");
        // The same store object is put back before the second build, so the new managers find what
        // the first scene saved. Set after the build, it would come too late for them to start
        // from.
        SettingsStore.Current = store;
        var host = new Claywheel.Engine.Hosting.HeadlessHost(again);
        GameScene.Build(again);
        host.Step();

        Assert.Equal(2, ToolManager.Instance!.SelectedIndex);
        Assert.True(ToolManager.Instance.ToolDataList[2].IsPurchased);
        Assert.Equal(radius, GameplayManager.Instance!.ModifyingMeshController!.DeformRadiusDetection);
        Assert.Equal(3, SkinManager.Instance!.SelectedIndex);
        // The second scene was created here and not by the test's base, so it is unloaded here.
        again.Unload();
    }

    [Fact]
    public void The_picker_shows_only_in_the_gameplay_state()
    {
        Build();
        Host.Step();
        var canvas = ToolManager.Instance!.ToolGameplayManager!.ToolGameplayCanvas!;
        Assert.False(canvas.Enabled);

        PlayFromMenu();
        Assert.True(canvas.Enabled);

        // Pausing leaves the gameplay state, so the picker's canvas has to go off even though the
        // level is not over.
        Go<GameStatePaused>();
        Assert.False(canvas.Enabled);
    }

    [Fact]
    public void The_shop_grid_scrolls_sideways_under_a_drag_and_a_tap_on_an_owned_tool_selects_it()
    {
        Build();
        Host.Step();
        var tools = ToolManager.Instance!;
        // Ownership is set directly, so the tap below has nothing to buy and can only select.
        tools.ToolDataList[1].IsPurchased = true;
        tools.ShowUI();
        Host.Step(2);
        var button = tools.ToolButtonUIList[1].PurchaseButton!;
        Host.Click(button.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Center);
        Assert.Equal(1, tools.SelectedIndex);

        var grid = tools.RootScrollTransform!;
        var start = grid.AnchoredPosition.X;

        Host.PointerDown(new System.Numerics.Vector2(400, 480));
        // Ten moves of 25 pixels, one per frame, take the pointer from x 400 to 150, so the grid
        // sees a real drag and not a single jump.
        for (var i = 1; i <= 10; i++)
        {
            Host.PointerMove(new System.Numerics.Vector2(400 - (i * 25), 480));
            Host.Step();
        }

        Host.PointerUp();
        Host.Step(30);
        // Measured after thirty free frames, when the grid has had time to settle. Only 100 units
        // are asked of a 250 pixel drag, which leaves room for canvas scaling.
        Assert.True(grid.AnchoredPosition.X < start - 100, $"the grid moved from {start} to {grid.AnchoredPosition.X}");
    }

    [Theory]
    [InlineData("ToolShopButton")]
    [InlineData("SkinShopButton")]
    public void The_cross_promotion_tile_stays_off_a_shop_and_comes_back_with_the_menu(string entry)
    {
        Build(withServices: true);
        Host.Step();
        var tile = Scene.FindObject("CrossPromoTile")!;
        Assert.True(tile.ActiveInHierarchy);

        // Its lower left, away from the developer menu's hidden corner button; the shop's title lies under it.
        var onTile = tile.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Min + new System.Numerics.Vector2(16, 16);
        var events = Claywheel.Engine.UI.EventSystem.For(Scene);

        Host.Click(Scene.FindObject(entry)!.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Center);
        Host.Step();
        var shop = entry == "ToolShopButton" ? ToolManager.Instance!.GameObject : SkinManager.Instance!.GameObject;
        Assert.False(tile.ActiveInHierarchy);
        // A hidden tile alone would not prove much; the ray shows that the shop itself now
        // receives a press at that spot.
        Assert.True(IsUnder(events.Raycast(onTile)?.GameObject, shop));

        Host.Click(FindUnder(shop.Transform, "BackButton")!.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Center);
        Host.Step();
        Assert.Equal("GameStateMenu", Current);
        Assert.True(IsUnder(events.Raycast(onTile)?.GameObject, tile));
    }

    /// <summary>
    /// Climbs from the object to the top of its tree, counting the object itself as under the root.
    /// A ray that hit nothing passes null, which skips the loop and gives false.
    /// </summary>
    private static bool IsUnder(GameObject? go, GameObject root)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Searches depth first, testing a child before its own descendants, and returns the first
    /// match or null. The root is not tested, and inactive objects are found too.
    /// </summary>
    private static GameObject? FindUnder(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var found = child.GameObject.Name == name ? child.GameObject : FindUnder(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
