using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;

namespace Claywheel.Game.shop;

/// <summary>
/// The tool shop: the carving tools, which are owned and which is selected, the shop screen and the tool
/// applied to carving. Set up once by the cohort set-up when an experiment has marked it used; until then
/// the game carves with the carving controller's own settings.
/// </summary>
public sealed class ToolManager : ShopManagerBase<ToolManager, ToolData, ToolButtonUI>
{
    public const string PPKeySelectedIndex = "ToolSelectedIndex";
    public const string PPKeyPurchasedIndices = "ToolPurchasedIndices";
    public const string SetupToolMessage = "Setup tool at index ";

    /// <summary>When set before <see cref="Setup"/>, every tool becomes prepurchased.</summary>
    public bool IsAllUnlocked;

    /// <summary>When false, the purchase buttons among the activating objects are left out of activation.</summary>
    public bool ShowPurchaseButtons = true;

    public bool ShowMoneyIcons = true;

    public Canvas? ToolCanvas;
    public ScrollView? ToolScrollRect;
    public List<GameObject> MoneyIconUIObjectsList = [];
    public List<GameObject> PurchaseButtonsObjectList = [];
    public Template? ToolButtonUITemplate;
    public Template? ToolButtonUIDummyComingSoonTemplate;

    /// <summary>The tools in shop order; a tool's index is its position here.</summary>
    public List<ToolData> ToolDataList = [];

    public List<ToolButtonUI> ToolButtonUIList = [];

    public ToolGameplayManager? ToolGameplayManager;

    /// <summary>The finger's tool picture; the scene's one when not set.</summary>
    public TapHoldUI? TapHold;

    /// <summary>The selected tool, or null before the first selection.</summary>
    public ToolData? SelectedTool => SelectedItem;

    protected override List<ToolData> Items => ToolDataList;

    protected override List<ToolButtonUI> Buttons => ToolButtonUIList;

    protected override Canvas? ShopCanvas => ToolCanvas;

    protected override ScrollView? ShopScrollView => ToolScrollRect;

    protected override Template? ButtonTemplate => ToolButtonUITemplate;

    protected override Template? ComingSoonTemplate => ToolButtonUIDummyComingSoonTemplate;

    protected override string SelectedIndexKey => PPKeySelectedIndex;

    protected override string PurchasedIndicesKey => PPKeyPurchasedIndices;

    protected override string ItemNoun => "tool";

    /// <summary>Builds the shop, restores the stored tools and selection and applies the selected tool.</summary>
    public void Setup()
    {
        SetupShop();
        if (Exists(ToolGameplayManager))
        {
            ToolGameplayManager!.Setup(this);
        }
    }

    public override void SetUIObjectsActive(bool value)
    {
        base.SetUIObjectsActive(value);
        if (!ShowMoneyIcons)
        {
            foreach (var o in MoneyIconUIObjectsList)
            {
                if (GameObject.Exists(o))
                {
                    o.SetActive(false);
                }
            }
        }
    }

    /// <summary>Puts the selected tool's pictures on the finger's indicator and its radius and strength on the carving controller.</summary>
    public void SetupTool()
    {
        Log.Info(SetupToolMessage + SelectedIndex.ToString(CultureInfo.InvariantCulture), this);
        var tool = SelectedTool;
        if (tool is null)
        {
            return;
        }

        var tapHold = Exists(TapHold) ? TapHold : TapHold = Scene.Find<TapHoldUI>(includeInactive: true);
        if (tapHold is not null)
        {
            if (Exists(tapHold.ToolImage))
            {
                tapHold.ToolImage!.Sprite = tool.GameplaySprite;
            }

            if (Exists(tapHold.ToolRectTransform))
            {
                tapHold.ToolRectTransform!.LocalPosition = new Vector3(tool.UIPosition, 0);
                tapHold.ToolRectTransform.SizeDelta = tool.UISize;
            }
        }

        var controller = GameplayManager.Instance?.ModifyingMeshController;
        if (Exists(controller))
        {
            controller!.DeformRadiusDetection = tool.DeformRadius;
            controller.DeformEnterSphereCastRadius = tool.DeformRadius;
            controller.StrenghtCurveMultiplier = tool.Strength;
        }
    }

    protected override void OnButtonsBuilt()
    {
        // Unlocking first, so that a stored selection is checked against what is owned in the end.
        if (IsAllUnlocked)
        {
            foreach (var tool in ToolDataList)
            {
                tool.IsPrepurchased = true;
            }
        }
    }

    protected override bool IsActivated(GameObject o) => ShowPurchaseButtons || !PurchaseButtonsObjectList.Contains(o);

    protected override void ApplySelection() => SetupTool();

    protected override void AttachButton(ToolButtonUI button, int index, ToolData item)
    {
        button.Owner = this;
        button.Setup(index, item);
    }
}
