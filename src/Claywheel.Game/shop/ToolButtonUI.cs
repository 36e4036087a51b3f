/*
 * Shows one tool in the shop and passes its clicks on. Setup stores the index and tool, fills in
 * picture and price, and ends in UpdateDisplay, which turns on one of three roots from the shop's
 * selected index and the tool's ownership. Click reads the same ownership to either buy or select,
 * and leaves the outcome to the shop, so the display changes when UpdateDisplay or
 * RefreshPurchaseable is next called.
 */
using System.Globalization;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Game.shop;

/// <summary>One button of the tool shop: selected, owned or for sale, with the tool's picture and price.</summary>
public sealed class ToolButtonUI : Component, IShopButton
{
    public GameObject? SelectedRoot;
    public GameObject? PurchasedRoot;
    public GameObject? UnpurchasedRoot;
    public Image? ToolSpriteImage;
    public Text? PriceText;
    public Color PriceTextPurchaseableColor = Color.White;
    public Color PriceTextNonPurchaseableColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Button? PurchaseButton;
    public int MyIndex;
    public ToolData? MyToolData;

    /// <summary>The shop this button belongs to; the scene's shop when not set.</summary>
    public ToolManager? Owner;

    private bool _isWired;

    /// <summary>
    /// The shop found through the singleton is stored in Owner, so later reads skip the lookup
    /// until that shop no longer exists.
    /// </summary>
    private ToolManager? Shop => Exists(Owner) ? Owner : Owner = ToolManager.Instance;

    protected override void Awake() => Wire();

    public void Setup(int index, ToolData toolData)
    {
        Wire();
        MyIndex = index;
        MyToolData = toolData;
        if (Exists(ToolSpriteImage))
        {
            ToolSpriteImage!.Sprite = toolData.UISprite;
        }

        if (Exists(PriceText))
        {
            PriceText!.Value = toolData.Price.ToString(CultureInfo.InvariantCulture);
        }

        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        // Selected wins over owned, so the three conditions exclude each other: a selected tool
        // shows SelectedRoot even when it is owned too.
        var selected = Shop?.SelectedIndex == MyIndex;
        var owned = MyToolData?.IsOwned == true;
        SetActive(SelectedRoot, selected);
        SetActive(UnpurchasedRoot, !selected && !owned);
        SetActive(PurchasedRoot, !selected && owned);
    }

    public void RefreshPurchaseable(int currentCoins)
    {
        if (MyToolData is { IsOwned: false } tool && Exists(PriceText))
        {
            // Having exactly the price is enough: at price 50, 49 coins give the non-purchaseable
            // colour and 50 the purchaseable one.
            PriceText!.Color = currentCoins < tool.Price ? PriceTextNonPurchaseableColor : PriceTextPurchaseableColor;
        }

        UpdateDisplay();
    }

    public void Click()
    {
        var shop = Shop;
        if (shop is null || MyToolData is null)
        {
            return;
        }

        if (!MyToolData.IsOwned)
        {
            shop.ExternalAttemptPurchase(MyIndex);
        }
        else
        {
            shop.ExternalSetSelectedIndex(MyIndex, true);
        }
    }

    internal static void SetActive(GameObject? o, bool value)
    {
        if (GameObject.Exists(o) && o!.ActiveSelf != value)
        {
            o.SetActive(value);
        }
    }

    private void Wire()
    {
        // Awake and Setup both come here, in either order; the flag keeps a second subscription
        // from making one press count as two clicks. Without a button it stays false, so a later
        // call can still wire.
        if (_isWired || !Exists(PurchaseButton))
        {
            return;
        }

        _isWired = true;
        PurchaseButton!.OnClick += Click;
    }
}
