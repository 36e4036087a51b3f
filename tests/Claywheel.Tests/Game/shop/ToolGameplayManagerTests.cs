/*
 * Checks the in-game tool picker: which tools it lists, how a choice reaches the carving
 * controller, and when carving is allowed again after it closes. The constructor wires the picker
 * to the tool shop and runs Setup, and the tests then open and close the picker and step the host.
 * Closing does not release the input at once; that takes one more frame, so the tests look at the
 * state both before and after a step.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.shop;

namespace Claywheel.Tests.Game.shop;

public sealed class ToolGameplayManagerTests : ShopTest
{
    private readonly ToolGameplayManager _picker;

    public ToolGameplayManagerTests()
    {
        var pickerObject = new GameObject("Picker", Root.Transform);
        _picker = pickerObject.AddComponent<ToolGameplayManager>();
        _picker.ToolGameplayCanvas = pickerObject.AddComponent<Canvas>();
        // The panel starts inactive, so the picker begins closed.
        _picker.ToolDisplayRootObject = new GameObject("Panel", pickerObject.Transform, active: false);
        _picker.ToolGameplayUIRoot = _picker.ToolDisplayRootObject.Transform;
        _picker.CurrentToolGameplayUI = new GameObject("Current", pickerObject.Transform).AddComponent<ToolGameplayUI>();
        _picker.CurrentToolGameplayUI.IconImage = _picker.CurrentToolGameplayUI.GameObject.AddComponent<Image>();
        _picker.TemplateToolGameplayUI = new Template("Entry", static go => go.AddComponent<ToolGameplayUI>());
        Tools.ToolGameplayManager = _picker;
        AddTools(3);
        Tools.ToolDataList[2].IsPurchased = true;
        foreach (var tool in Tools.ToolDataList)
        {
            tool.UISprite = new Claywheel.Engine.Rendering.Sprite(new Claywheel.Engine.Rendering.Texture2D(1, 1));
        }

        // Setup runs last, when the picker, the owned flags and the sprites it may need are all in
        // place.
        Tools.Setup();
    }

    [Fact]
    public void Opening_lists_the_owned_tools_and_blocks_carving_until_a_frame_after_a_choice()
    {
        _picker.ToggleDisplay();

        Assert.True(_picker.IsShown);
        // There is an entry for each of the three tools, but the one for tool 1, which is not
        // owned, is inactive. List positions therefore still match tool indices.
        Assert.Equal([true, false, true], _picker.ToolGameplayUIList.ConvertAll(e => e.GameObject.ActiveSelf));
        Assert.True(Gameplay.UseEntireScreehAsIgnoreArea);
        Assert.False(Controller.CanUpdateInput);
        Assert.True(Controller.IsForcedUp, "the press that opened the picker ends");

        _picker.ToolGameplayUIList[2].Click();
        Assert.False(_picker.IsShown);
        Assert.Equal(2, Tools.SelectedIndex);
        Assert.Same(Tools.ToolDataList[2].UISprite, _picker.CurrentToolGameplayUI!.IconImage!.Sprite);
        Assert.Equal(Tools.ToolDataList[2].DeformRadius, Controller.DeformRadiusDetection);
        // Input is still blocked in the frame of the click, so the press that chose the tool
        // cannot carve as well.
        Assert.False(Controller.CanUpdateInput);

        Host.Step();
        Assert.True(Controller.CanUpdateInput);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
    }

    [Fact]
    public void Choosing_the_tool_in_use_closes_the_picker_with_a_click_and_cancelling_lets_carving_back()
    {
        _picker.Show();
        _picker.ChooseToolAndHide(0);

        Assert.False(_picker.IsShown);
        Assert.Equal("click", Assert.Single(Played()));

        // This frame lets the first close release the input before the picker is opened again.
        Host.Step();
        _picker.ToggleDisplay();
        // The second toggle closes the picker without a choice, and the input must come back on
        // that path too.
        _picker.ToggleDisplay();
        Assert.False(_picker.IsShown);
        Host.Step();
        Assert.True(Controller.CanUpdateInput);
        Assert.False(Gameplay.UseEntireScreehAsIgnoreArea);
    }
}
