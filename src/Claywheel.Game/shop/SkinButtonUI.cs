/*
 * Shows one skin in the shop grid and turns a click on it into a purchase or a selection.
 * SkinManager sets Owner and then calls Setup, which stores the skin and draws its first state.
 * Later the manager calls UpdateDisplay and RefreshPurchaseable, which read selection from the
 * shop and ownership from the shared SkinData.
 */
using System.Globalization;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.shop;

/// <summary>One button of the skin shop: selected, owned or for sale, with the pot picture and price.</summary>
public sealed class SkinButtonUI : Component, IShopButton
{
    public GameObject? SelectedRoot;
    public GameObject? PurchasedRoot;
    public GameObject? UnpurchasedRoot;
    public Image? PotSpriteImage;
    public Text? PriceText;
    public Color PriceTextPurchaseableColor = Color.White;
    public Color PriceTextNonPurchaseableColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Button? PurchaseButton;
    public int MyIndex;
    public SkinData? MySkinData;

    /// <summary>The shop this button belongs to; the scene's shop when not set.</summary>
    public SkinManager? Owner;

    /// <summary>
    /// Keeps Click subscribed once, though both Awake and Setup call Wire. Subscribed twice, one
    /// click could buy the skin and then select it again.
    /// </summary>
    private bool _isWired;

    private SkinManager? Shop => Exists(Owner) ? Owner : Owner = SkinManager.Instance;

    protected override void Awake() => Wire();

    public void Setup(int index, SkinData skinData)
    {
        Wire();
        MyIndex = index;
        MySkinData = skinData;
        if (Exists(PotSpriteImage))
        {
            PotSpriteImage!.Sprite = skinData.PotSprite;
        }

        if (Exists(PriceText))
        {
            PriceText!.Value = skinData.Price.ToString(CultureInfo.InvariantCulture);
        }

        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        // Without a shop the comparison is false, so the skin shows as owned or for sale.
        var selected = Shop?.SelectedIndex == MyIndex;
        var owned = MySkinData?.IsOwned == true;
        ToolButtonUI.SetActive(SelectedRoot, selected);
        // Selection wins over ownership, so one state shows at a time.
        ToolButtonUI.SetActive(UnpurchasedRoot, !selected && !owned);
        ToolButtonUI.SetActive(PurchasedRoot, !selected && owned);
    }

    public void RefreshPurchaseable(int currentCoins)
    {
        if (MySkinData is { IsOwned: false } skin && Exists(PriceText))
        {
            // Equal is enough: at price 50, 50 coins give the purchaseable colour and 49 the
            // other.
            PriceText!.Color = currentCoins < skin.Price ? PriceTextNonPurchaseableColor : PriceTextPurchaseableColor;
        }

        // Purchases restored after Setup reach unselected buttons through this call.
        UpdateDisplay();
    }

    public void Click()
    {
        var shop = Shop;
        if (shop is null || MySkinData is null)
        {
            return;
        }

        // Ownership is checked here because ExternalSetSelectedIndex does not. A successful
        // purchase also selects the skin.
        if (!MySkinData.IsOwned)
        {
            shop.ExternalAttemptPurchase(MyIndex);
        }
        else
        {
            shop.ExternalSetSelectedIndex(MyIndex, true);
        }
    }

    private void Wire()
    {
        if (_isWired || !Exists(PurchaseButton))
        {
            return;
        }

        _isWired = true;
        PurchaseButton!.OnClick += Click;
    }
}
