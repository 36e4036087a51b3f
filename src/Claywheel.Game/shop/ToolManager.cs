using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.scoring;

namespace Claywheel.Game.shop;

/// <summary>
/// The tool shop: the carving tools, which are owned and which is selected, the shop screen and the tool
/// applied to carving. Set up once by the cohort set-up when an experiment has marked it used; until then
/// the game carves with the carving controller's own settings.
/// </summary>
public sealed class ToolManager : Component
{
    public const string PPKeySelectedIndex = "ToolSelectedIndex";
    public const string PPKeyPurchasedIndices = "ToolPurchasedIndices";
    public const string SetupToolMessage = "Setup tool at index ";

    private static ToolManager? _instance;

    /// <summary>The shop is in use for this cohort; set by the experiment behaviour.</summary>
    public bool IsUsed;

    /// <summary>When set before <see cref="Setup"/>, every tool becomes prepurchased.</summary>
    public bool IsAllUnlocked;

    /// <summary>When false, the purchase buttons among <see cref="ActivatingObjectList"/> are left out of activation.</summary>
    public bool ShowPurchaseButtons = true;

    public bool ShowMoneyIcons = true;

    public Canvas? ToolCanvas;
    public ScrollView? ToolScrollRect;
    public List<GameObject> ActivatingObjectList = [];
    public List<GameObject> MoneyIconUIObjectsList = [];
    public List<GameObject> PurchaseButtonsObjectList = [];
    public List<Canvas> CanvasesToDisableWhileShownList = [];
    public RectTransform? RootScrollTransform;
    public Template? VerticalGroupTemplate;
    public Template? ToolButtonUITemplate;
    public Text? TextCurrentScore;
    public Template? ToolButtonUIDummyComingSoonTemplate;
    public AudioSFXData? SFXClick;
    public AudioSFXData? SFXPurchaseSuccess;
    public AudioSFXData? SFXPurchaseFail;

    /// <summary>The tools in shop order; a tool's index is its position here.</summary>
    public List<ToolData> ToolDataList = [];

    /// <summary>-1 until the first selection.</summary>
    public int SelectedIndex = -1;

    /// <summary>Raised with the new index after every change of selection.</summary>
    public readonly SafeEvent<int> OnSelectedIndexChanged = new();

    public List<ToolButtonUI> ToolButtonUIList = [];

    public ToolGameplayManager? ToolGameplayManager;

    /// <summary>The finger's tool picture; the scene's one when not set.</summary>
    public TapHoldUI? TapHold;

    private ScoreManager? _score;

    public static ToolManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<ToolManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>The selected tool, or null before the first selection.</summary>
    public ToolData? SelectedTool => SelectedIndex >= 0 && SelectedIndex < ToolDataList.Count ? ToolDataList[SelectedIndex] : null;

    private ScoreManager? Score => Exists(_score) ? _score : _score = ScoreManager.Instance;

    private int CurrentScore => Score?.CurrentScore ?? 0;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        _score?.OnCurrentScoreChanged.RemoveListener(OnCurrentScoreChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Builds the shop, restores the stored tools and selection and applies the selected tool.</summary>
    public void Setup()
    {
        ToolButtonUIList.Clear();
        ShopLayout.Build(RootScrollTransform?.Transform, VerticalGroupTemplate, ToolButtonUITemplate, ToolButtonUIDummyComingSoonTemplate, ToolDataList.Count, SetupButton);

        // Unlocking first, so that a stored selection is checked against what is owned in the end.
        if (IsAllUnlocked)
        {
            foreach (var tool in ToolDataList)
            {
                tool.IsPrepurchased = true;
            }
        }

        LoadData();
        Score?.OnCurrentScoreChanged.AddListener(OnCurrentScoreChanged);
        RefreshScoreDisplay(CurrentScore, false);
        if (Exists(ToolGameplayManager))
        {
            ToolGameplayManager!.Setup(this);
        }
    }

    public void SetUIObjectsActive(bool value)
    {
        foreach (var o in ActivatingObjectList)
        {
            if (GameObject.Exists(o) && (ShowPurchaseButtons || !PurchaseButtonsObjectList.Contains(o)))
            {
                o.SetActive(value);
            }
        }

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

    public void SetCanvasesEnabled(bool value)
    {
        foreach (var canvas in CanvasesToDisableWhileShownList)
        {
            if (Exists(canvas))
            {
                canvas.Enabled = value;
            }
        }
    }

    public void ShowUI()
    {
        SetCanvasesEnabled(false);
        RefreshScoreDisplay(CurrentScore, true);
        SetEnabled(ToolScrollRect, true);
        SetEnabled(ToolCanvas, true);
    }

    public void HideUI()
    {
        SetEnabled(ToolCanvas, false);
        SetEnabled(ToolScrollRect, false);
        SetCanvasesEnabled(true);
    }

    public void OnCurrentScoreChanged(int currentScore) => RefreshScoreDisplay(currentScore, false);

    /// <summary>Only while the shop is shown, or when forced: the score text and the buttons' prices.</summary>
    public void RefreshScoreDisplay(int currentScore, bool force)
    {
        if (!force && !(Exists(ToolCanvas) && ToolCanvas!.Enabled))
        {
            return;
        }

        if (Exists(TextCurrentScore))
        {
            TextCurrentScore!.Value = currentScore.ToString(CultureInfo.InvariantCulture);
        }

        RefreshPurchaseable();
    }

    public void RefreshPurchaseable()
    {
        var score = CurrentScore;
        foreach (var button in ToolButtonUIList)
        {
            button.RefreshPurchaseable(score);
        }
    }

    /// <summary>Selects a tool; re-selecting the selected one only clicks. Ownership is the caller's to check.</summary>
    public void ExternalSetSelectedIndex(int index, bool shouldAddFXToSelection)
    {
        if (index == SelectedIndex)
        {
            SFXClick?.Play();
            return;
        }

        if (index < 0 || index >= ToolDataList.Count)
        {
            Log.Warning("ToolManager - there is no tool at index " + index + "; the selection stays at " + SelectedIndex, this);
            return;
        }

        var old = SelectedIndex;
        SelectedIndex = index;
        if (old != -1)
        {
            ButtonAt(old)?.UpdateDisplay();
        }

        ButtonAt(index)?.UpdateDisplay();
        if (shouldAddFXToSelection)
        {
            SFXClick?.Play();
        }

        SaveData(true, false);
        SetupTool();
        OnSelectedIndexChanged.Invoke(SelectedIndex);
    }

    /// <summary>Buys a tool with score when the score reaches its price (equal is enough) and selects it.</summary>
    public void ExternalAttemptPurchase(int index)
    {
        if (index < 0 || index >= ToolDataList.Count)
        {
            Log.Warning("ToolManager - there is no tool at index " + index + " to buy", this);
            return;
        }

        var tool = ToolDataList[index];
        var score = CurrentScore;
        if (score < tool.Price || Score is null)
        {
            SFXPurchaseFail?.Play();
            return;
        }

        Score.SetCurrentScore(score - tool.Price);
        SFXPurchaseSuccess?.Play();
        tool.IsPurchased = true;
        ExternalSetSelectedIndex(index, false);
        SaveData(false, true);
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

    /// <summary>
    /// Restores the bought tools and the selection. Stored indices that name no tool are dropped, and a stored
    /// selection of a tool that is missing or not owned falls back to the first owned tool, each with one warning.
    /// </summary>
    public void LoadData()
    {
        var store = SettingsStore.Current;
        var rejected = ShopIndices.Parse(store.GetString(PPKeyPurchasedIndices, string.Empty), ToolDataList.Count, MarkPurchased);
        if (rejected.Length > 0)
        {
            Log.Warning("ToolManager - stored bought tools " + rejected + " name no tool and are ignored", this);
        }

        var stored = store.GetInt(PPKeySelectedIndex, 0);
        if (stored < 0 || stored >= ToolDataList.Count || !ToolDataList[stored].IsOwned)
        {
            var fallback = FirstOwnedIndex();
            if (fallback < 0)
            {
                Log.Warning("ToolManager - no tool is owned; nothing is selected", this);
                return;
            }

            Log.Warning("ToolManager - stored tool " + stored + " is not an owned tool; selecting tool " + fallback, this);
            stored = fallback;
        }

        ExternalSetSelectedIndex(stored, false);
    }

    public void SaveData(bool saveSelected, bool savePurchased)
    {
        var store = SettingsStore.Current;
        if (saveSelected)
        {
            store.SetInt(PPKeySelectedIndex, SelectedIndex);
        }

        if (savePurchased)
        {
            store.SetString(PPKeyPurchasedIndices, ShopIndices.Join(ToolDataList.Count, IsPurchasedAt));
        }
    }

    public void ResetSaveData()
    {
        SettingsStore.Current.DeleteKey(PPKeySelectedIndex);
        SettingsStore.Current.DeleteKey(PPKeyPurchasedIndices);
    }

    /// <summary>The first owned tool's index; -1 when none is owned.</summary>
    public int FirstOwnedIndex()
    {
        for (var i = 0; i < ToolDataList.Count; i++)
        {
            if (ToolDataList[i].IsOwned)
            {
                return i;
            }
        }

        return -1;
    }

    private static void SetEnabled(Component? component, bool value)
    {
        if (Exists(component))
        {
            component!.Enabled = value;
        }
    }

    private void SetupButton(int index, GameObject cell)
    {
        var button = cell.GetComponentInChildren<ToolButtonUI>(includeInactive: true);
        if (button is null)
        {
            Log.Error("ToolManager - the tool button template has no ToolButtonUI", this);
            return;
        }

        ToolButtonUIList.Add(button);
        button.Owner = this;
        button.Setup(index, ToolDataList[index]);
    }

    private ToolButtonUI? ButtonAt(int index) => index >= 0 && index < ToolButtonUIList.Count ? ToolButtonUIList[index] : null;

    private void MarkPurchased(int index) => ToolDataList[index].IsPurchased = true;

    private bool IsPurchasedAt(int index) => ToolDataList[index].IsPurchased;
}
