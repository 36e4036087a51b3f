using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.flow;

namespace Claywheel.Game.shop;

/// <summary>
/// The skin shop: the target pot's skins, which are owned and which is selected, and the shop screen. The
/// selected skin's pattern, tiling and base colour go to the colour-theme manager, which puts them on the
/// target pot. Set up once by the cohort set-up when an experiment has marked it used.
/// </summary>
public sealed class SkinManager : ShopManagerBase<SkinManager, SkinData, SkinButtonUI>, ISkinPatternSource
{
    public const string PPKeySelectedIndex = "SkinSelectedIndex";
    public const string PPKeyPurchasedIndices = "SkinPurchasedIndices";

    /// <summary>Authoring only: where the pattern pictures are made. Not read by the game.</summary>
    public string PatternPathNoAssets = "Tolvane/Textures/Patterns";

    /// <summary>Authoring only: where the pot pictures are made. Not read by the game.</summary>
    public string SpritePathNoAssets = "Tolvane/Textures/Sprites";

    public Canvas? SkinCanvas;
    public ScrollView? SkinScrollRect;
    public Template? SkinButtonUITemplate;
    public Template? SkinButtonUIDummyComingSoonTemplate;

    /// <summary>The skins in shop order; a skin's index is its position here.</summary>
    public List<SkinData> SkinDataList = [];

    public List<SkinButtonUI> SkinButtonUIList = [];

    /// <summary>The target pot's renderer and a material for it that draws patterns; when both are set, the set-up puts it on.</summary>
    public MeshRenderer? TargetPotRenderer;

    public Material? PatternedTargetMaterial;

    private GameplayManager? _gameplay;

    public SkinData? SelectedSkin => SelectedItem;

    public int SkinCount => SkinDataList.Count;

    protected override List<SkinData> Items => SkinDataList;

    protected override List<SkinButtonUI> Buttons => SkinButtonUIList;

    protected override Canvas? ShopCanvas => SkinCanvas;

    protected override ScrollView? ShopScrollView => SkinScrollRect;

    protected override Template? ButtonTemplate => SkinButtonUITemplate;

    protected override Template? ComingSoonTemplate => SkinButtonUIDummyComingSoonTemplate;

    protected override string SelectedIndexKey => PPKeySelectedIndex;

    protected override string PurchasedIndicesKey => PPKeyPurchasedIndices;

    protected override string ItemNoun => "skin";

    public Texture? GetSkinPatternTexture(int index) => index >= 0 && index < SkinDataList.Count ? SkinDataList[index].Texture : null;

    public Vector2 GetSkinPatternScale(int index) => index >= 0 && index < SkinDataList.Count ? SkinDataList[index].Tiling : Vector2.One;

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

        SetupShop();
        _gameplay = GameplayManager.Instance;
        _gameplay?.OnGameWon.AddListener(OnGameWon);
    }

    /// <summary>Gives every skin the same tiling (an authoring aid).</summary>
    public void ApplyCommonTiling(Vector2 tiling)
    {
        foreach (var skin in SkinDataList)
        {
            skin.Tiling = tiling;
        }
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

    protected override void ApplySelection() => SetupColorManager();

    protected override Sprite? PictureOf(SkinData item) => item.PotSprite;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _gameplay?.OnGameWon.RemoveListener(OnGameWon);
    }

    /// <summary>
    /// The won pot wears the selected skin. While a level is carved the clay stays in the level's theme, so the
    /// target pot, in the skin's colour, still shows wherever a cut goes too deep.
    /// </summary>
    public void OnGameWon(int levelIndex) => GlazeClay();

    /// <summary>The selected skin's pattern and colour onto the clay.</summary>
    public void GlazeClay()
    {
        var skin = SelectedSkin;
        if (skin is not null)
        {
            ColorRuntimeManager.Instance?.GlazeClay(skin.Texture, skin.Tiling, skin.BaseColor);
        }
    }

    protected override void AttachButton(SkinButtonUI button, int index, SkinData item)
    {
        button.Owner = this;
        button.Setup(index, item);
    }
}
