/*
 * Copies the shop options onto the tool manager, the two colours onto the tap-hold UI, and then
 * sets up the win offer. The three steps are independent: a missing tool manager is logged, yet
 * the colours and the offer are still handled.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.shop;

namespace Claywheel.Game.experiments;

/// <summary>Switches the tool shop on with its display options, and the tool picture's two colours.</summary>
public sealed class ABTestCarvingTools : ShopWinOfferBehaviour
{
    public bool IsAllUnlocked;
    public bool ShowPurchaseButtons = true;
    public bool ShowMoneyIcons = true;
    public Color ToolDangerColor = new(1f, 0f, 0f, 1f);
    public Color ToolOKColor = Color.White;

    public override void SetupOnStart()
    {
        var tools = ToolManager.Instance;
        if (tools is null)
        {
            Log.Error("ABTestCarvingTools - there is no tool shop to switch on", this);
        }
        else
        {
            tools.IsUsed = true;
            tools.IsAllUnlocked = IsAllUnlocked;
            tools.ShowPurchaseButtons = ShowPurchaseButtons;
            tools.ShowMoneyIcons = ShowMoneyIcons;
            tools.SetUIObjectsActive(true);
        }

        // Prefers the shop's own tap-hold UI; with no shop, or a reference that fails Exists, it
        // searches the scene, inactive objects included.
        var tapHold = Exists(tools?.TapHold) ? tools!.TapHold : Scene.Find<TapHoldUI>(includeInactive: true);
        if (tapHold is not null)
        {
            tapHold.ToolDangerColor = ToolDangerColor;
            tapHold.ToolOKColor = ToolOKColor;
        }

        SetupWinOffer();
    }
}
