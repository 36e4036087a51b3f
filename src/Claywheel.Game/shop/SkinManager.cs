using System.Globalization;
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.scoring;

namespace Claywheel.Game.shop;

/// <summary>
/// The skin shop: the target pot's skins, which are owned and which is selected, and the shop screen. The
/// selected skin's pattern, tiling and base colour go to the colour-theme manager, which puts them on the
/// target pot. Set up once by the cohort set-up when an experiment has marked it used.
/// </summary>
public sealed class SkinManager : Component, ISkinPatternSource
{
    public const string PPKeySelectedIndex = "SkinSelectedIndex";
    public const string PPKeyPurchasedIndices = "SkinPurchasedIndices";

    private static SkinManager? _instance;

    public bool IsUsed;

    /// <summary>Authoring only: where the pattern pictures are made. Not read by the game.</summary>
    public string PatternPathNoAssets = "Tolvane/Textures/Patterns";

    /// <summary>Authoring only: where the pot pictures are made. Not read by the game.</summary>
    public string SpritePathNoAssets = "Tolvane/Textures/Sprites";

    public Canvas? SkinCanvas;
    public ScrollView? SkinScrollRect;
    public List<GameObject> ActivatingObjectList = [];
    public List<Canvas> CanvasesToDisableWhileShownList = [];
    public RectTransform? RootScrollTransform;
    public Template? VerticalGroupTemplate;
    public Template? SkinButtonUITemplate;
    public Text? TextCurrentScore;
    public Template? SkinButtonUIDummyComingSoonTemplate;
    public AudioSFXData? SFXClick;
    public AudioSFXData? SFXPurchaseSuccess;
    public AudioSFXData? SFXPurchaseFail;

    /// <summary>The skins in shop order; a skin's index is its position here.</summary>
    public List<SkinData> SkinDataList = [];

    /// <summary>-1 until the first selection.</summary>
    public int SelectedIndex = -1;

    public readonly SafeEvent<int> OnSelectedIndexChanged = new();

    public List<SkinButtonUI> SkinButtonUIList = [];

    /// <summary>The target pot's renderer and a material for it that draws patterns; when both are set, the set-up puts it on.</summary>
    public MeshRenderer? TargetPotRenderer;

    public Material? PatternedTargetMaterial;

    private ScoreManager? _score;

    public static SkinManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<SkinManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    public SkinData? SelectedSkin => SelectedIndex >= 0 && SelectedIndex < SkinDataList.Count ? SkinDataList[SelectedIndex] : null;

    public int SkinCount => SkinDataList.Count;

    private ScoreManager? Score => Exists(_score) ? _score : _score = ScoreManager.Instance;

    private int CurrentScore => Score?.CurrentScore ?? 0;

    public Texture? GetSkinPatternTexture(int index) => index >= 0 && index < SkinDataList.Count ? SkinDataList[index].Texture : null;

    public Vector2 GetSkinPatternScale(int index) => index >= 0 && index < SkinDataList.Count ? SkinDataList[index].Tiling : Vector2.One;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        _score?.OnCurrentScoreChanged.RemoveListener(OnCurrentScoreChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Has the target pot show the selected skin, builds the shop and restores the stored skins and selection.</summary>
    public void Setup()
    {
        var colours = ColorRuntimeManager.Instance;
        if (colours is not null)
        {
            colours.CanUsePattern = false;
            colours.CanUsePatternCustom = true;
            if (Exists(TargetPotRenderer) && PatternedTargetMaterial is not null)
            {
                PatternedTargetMaterial.Color = colours.BlinkingTargetCylinderMaterial?.Color ?? PatternedTargetMaterial.Color;
                TargetPotRenderer!.Material = PatternedTargetMaterial;
                colours.BlinkingTargetCylinderMaterial = PatternedTargetMaterial;
            }
        }

        SkinButtonUIList.Clear();
        ShopLayout.Build(RootScrollTransform?.Transform, VerticalGroupTemplate, SkinButtonUITemplate, SkinButtonUIDummyComingSoonTemplate, SkinDataList.Count, SetupButton);
        LoadData();
        Score?.OnCurrentScoreChanged.AddListener(OnCurrentScoreChanged);
        RefreshScoreDisplay(CurrentScore, false);
    }

    public void SetUIObjectsActive(bool value)
    {
        foreach (var o in ActivatingObjectList)
        {
            if (GameObject.Exists(o))
            {
                o.SetActive(value);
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

    /// <summary>Gives every skin the same tiling (an authoring aid).</summary>
    public void ApplyCommonTiling(Vector2 tiling)
    {
        foreach (var skin in SkinDataList)
        {
            skin.Tiling = tiling;
        }
    }

    public void ShowUI()
    {
        SetCanvasesEnabled(false);
        RefreshScoreDisplay(CurrentScore, true);
        SetEnabled(SkinScrollRect, true);
        SetEnabled(SkinCanvas, true);
    }

    public void HideUI()
    {
        SetEnabled(SkinCanvas, false);
        SetEnabled(SkinScrollRect, false);
        SetCanvasesEnabled(true);
    }

    public void OnCurrentScoreChanged(int currentScore) => RefreshScoreDisplay(currentScore, false);

    public void RefreshScoreDisplay(int currentScore, bool force)
    {
        if (!force && !(Exists(SkinCanvas) && SkinCanvas!.Enabled))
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
        foreach (var button in SkinButtonUIList)
        {
            button.RefreshPurchaseable(score);
        }
    }

    public void ExternalSetSelectedIndex(int index, bool shouldAddFXToSelection)
    {
        if (index == SelectedIndex)
        {
            SFXClick?.Play();
            return;
        }

        if (index < 0 || index >= SkinDataList.Count)
        {
            Log.Warning("SkinManager - there is no skin at index " + index + "; the selection stays at " + SelectedIndex, this);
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
        SetupColorManager();
        OnSelectedIndexChanged.Invoke(SelectedIndex);
    }

    public void ExternalAttemptPurchase(int index)
    {
        if (index < 0 || index >= SkinDataList.Count)
        {
            Log.Warning("SkinManager - there is no skin at index " + index + " to buy", this);
            return;
        }

        var skin = SkinDataList[index];
        var score = CurrentScore;
        if (score < skin.Price || Score is null)
        {
            SFXPurchaseFail?.Play();
            return;
        }

        Score.SetCurrentScore(score - skin.Price);
        SFXPurchaseSuccess?.Play();
        skin.IsPurchased = true;
        ExternalSetSelectedIndex(index, false);
        SaveData(false, true);
    }

    /// <summary>The selected skin's base colour, pattern and tiling onto the target pot, through the colour-theme manager.</summary>
    public void SetupColorManager()
    {
        var skin = SelectedSkin;
        var colours = ColorRuntimeManager.Instance;
        if (skin is null || colours is null)
        {
            return;
        }

        colours.IsOverrideReferenceBlinkColor = true;
        colours.OverrideReferenceBlinkColor = skin.BaseColor;
        colours.RefreshReferenceCylinderColor();
        colours.CustomPatternTexture = skin.Texture;
        colours.CustomPatternScale = skin.Tiling;
        colours.ReapplyCustomPattern();
    }

    /// <summary>As the tool shop's: bad stored indices are dropped and a bad selection falls back to the first owned skin, each with one warning.</summary>
    public void LoadData()
    {
        var store = SettingsStore.Current;
        var rejected = ShopIndices.Parse(store.GetString(PPKeyPurchasedIndices, string.Empty), SkinDataList.Count, MarkPurchased);
        if (rejected.Length > 0)
        {
            Log.Warning("SkinManager - stored bought skins " + rejected + " name no skin and are ignored", this);
        }

        var stored = store.GetInt(PPKeySelectedIndex, 0);
        if (stored < 0 || stored >= SkinDataList.Count || !SkinDataList[stored].IsOwned)
        {
            var fallback = FirstOwnedIndex();
            if (fallback < 0)
            {
                Log.Warning("SkinManager - no skin is owned; nothing is selected", this);
                return;
            }

            Log.Warning("SkinManager - stored skin " + stored + " is not an owned skin; selecting skin " + fallback, this);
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
            store.SetString(PPKeyPurchasedIndices, ShopIndices.Join(SkinDataList.Count, IsPurchasedAt));
        }
    }

    public void ResetSaveData()
    {
        SettingsStore.Current.DeleteKey(PPKeySelectedIndex);
        SettingsStore.Current.DeleteKey(PPKeyPurchasedIndices);
    }

    public int FirstOwnedIndex()
    {
        for (var i = 0; i < SkinDataList.Count; i++)
        {
            if (SkinDataList[i].IsOwned)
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
        var button = cell.GetComponentInChildren<SkinButtonUI>(includeInactive: true);
        if (button is null)
        {
            Log.Error("SkinManager - the skin button template has no SkinButtonUI", this);
            return;
        }

        SkinButtonUIList.Add(button);
        button.Owner = this;
        button.Setup(index, SkinDataList[index]);
    }

    private SkinButtonUI? ButtonAt(int index) => index >= 0 && index < SkinButtonUIList.Count ? SkinButtonUIList[index] : null;

    private void MarkPurchased(int index) => SkinDataList[index].IsPurchased = true;

    private bool IsPurchasedAt(int index) => SkinDataList[index].IsPurchased;
}
