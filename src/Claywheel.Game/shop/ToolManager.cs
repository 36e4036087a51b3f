using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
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

    private Canvas? _indicatorCanvas;
    private TapHoldUI? _indicatorCanvasFor;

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
                tapHold.ToolRectTransform!.SizeDelta = tool.UISize;
            }
        }

        var controller = GameplayManager.Instance?.ModifyingMeshController;
        if (Exists(controller))
        {
            controller!.DeformRadiusDetection = tool.DeformRadius;
            controller.DeformEnterSphereCastRadius = tool.DeformRadius;
            controller.StrenghtCurveMultiplier = tool.Strength;
        }

        PlacePicture();
    }

    /// <summary>
    /// How far the cut's deepest point lies from where the finger carves, toward the middle of the screen, in
    /// the finger picture's units: the tool's reach, as the clay enlarges it. 0 without a camera or a canvas.
    /// </summary>
    public float ToolReach()
    {
        var controller = GameplayManager.Instance?.ModifyingMeshController;
        var camera = Exists(controller) ? controller!.CarvingCamera : null;
        var canvas = IndicatorCanvas();
        float width = Input.ScreenWidth, height = Input.ScreenHeight;
        if (camera is null || canvas is null || camera.OrthographicSize <= 0 || height <= 0)
        {
            return 0;
        }

        var scale = canvas.ComputeScaleFactor(width, height);
        var reach = controller!.DeformRadiusDetection * (controller.MeshDeform?.RadiusFactor ?? 1f);
        var pixelsPerUnit = height / (2f * camera.OrthographicSize);
        return scale > 0 ? reach * pixelsPerUnit / scale : 0;
    }

    // The reach in the picture's units changes with the window's shape and the canvas's scaling; the picture follows both.
    protected override void Update() => PlacePicture();

    /// <summary>The finger's picture at the tool's offset, shifted by its reach so that its tip rests where the tool cuts deepest.</summary>
    private void PlacePicture()
    {
        var tool = SelectedTool;
        var picture = Exists(TapHold) ? TapHold!.ToolRectTransform : null;
        if (tool is null || !Exists(picture))
        {
            return;
        }

        var at = new Vector3(tool.UIPosition.X + ToolReach(), tool.UIPosition.Y, 0);
        if (picture!.LocalPosition != at)
        {
            picture.LocalPosition = at;
        }
    }

    // The outermost canvas above the finger's picture: the one whose scaling it is drawn at.
    private Canvas? IndicatorCanvas()
    {
        if (Exists(_indicatorCanvas) && _indicatorCanvasFor == TapHold)
        {
            return _indicatorCanvas;
        }

        Canvas? found = null;
        for (var t = Exists(TapHold) ? TapHold!.Transform : null; t is not null; t = t.Parent)
        {
            found = t.GameObject.GetComponent<Canvas>() ?? found;
        }

        (_indicatorCanvas, _indicatorCanvasFor) = (found, TapHold);
        return found;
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

    protected override Sprite? PictureOf(ToolData item) => item.UISprite;

    protected override void AttachButton(ToolButtonUI button, int index, ToolData item)
    {
        button.Owner = this;
        button.Setup(index, item);
    }
}
