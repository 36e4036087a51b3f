using System.Globalization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.scoring;

namespace Claywheel.Game.shop;

/// <summary>
/// What the tool and skin shops share: which items are owned and which is selected, buying with the wallet's
/// coins, the stored indices and the shop screen. A manager names its own lists, keys and screen objects and says what
/// a selection does.
/// </summary>
public abstract class ShopManagerBase<TManager, TItem, TButton> : Component
    where TManager : ShopManagerBase<TManager, TItem, TButton>
    where TItem : ShopItem
    where TButton : Component, IShopButton
{
    private static TManager? _instance;

    /// <summary>The shop is in use for this cohort; set by the experiment behaviour.</summary>
    public bool IsUsed;

    public List<GameObject> ActivatingObjectList = [];
    public List<Canvas> CanvasesToDisableWhileShownList = [];
    public RectTransform? RootScrollTransform;
    public Template? VerticalGroupTemplate;
    /// <summary>Shows the wallet on the shop screen.</summary>
    public Text? TextCurrentScore;
    public AudioSFXData? SFXClick;
    public AudioSFXData? SFXPurchaseSuccess;
    public AudioSFXData? SFXPurchaseFail;

    /// <summary>Pictures of the selected item outside its button (the menu's entry, the shop's preview); each follows the selection.</summary>
    public List<Image> SelectedItemImages = [];

    /// <summary>-1 until the first selection.</summary>
    public int SelectedIndex = -1;

    /// <summary>Raised with the new index after every change of selection.</summary>
    public readonly SafeEvent<int> OnSelectedIndexChanged = new();

    private ScoreManager? _score;

    public static TManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>The items in shop order; an item's index is its position here.</summary>
    protected abstract List<TItem> Items { get; }

    /// <summary>The buttons built by <see cref="SetupShop"/>, one per item in the same order.</summary>
    protected abstract List<TButton> Buttons { get; }

    protected abstract Canvas? ShopCanvas { get; }

    protected abstract ScrollView? ShopScrollView { get; }

    protected abstract Template? ButtonTemplate { get; }

    protected abstract Template? ComingSoonTemplate { get; }

    protected abstract string SelectedIndexKey { get; }

    protected abstract string PurchasedIndicesKey { get; }

    /// <summary>What the logs call one item, such as "tool".</summary>
    protected abstract string ItemNoun { get; }

    /// <summary>The selected item, or null before the first selection.</summary>
    protected TItem? SelectedItem => SelectedIndex >= 0 && SelectedIndex < Items.Count ? Items[SelectedIndex] : null;

    protected ScoreManager? Score => Exists(_score) ? _score : _score = ScoreManager.Instance;

    /// <summary>What the player can spend: the wallet.</summary>
    protected int Coins => Score?.Coins ?? 0;

    protected override void Awake() => _instance = (TManager)this;

    protected override void OnDestroy()
    {
        _score?.OnCoinsChanged.RemoveListener(OnCoinsChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public virtual void SetUIObjectsActive(bool value)
    {
        foreach (var o in ActivatingObjectList)
        {
            if (GameObject.Exists(o) && IsActivated(o))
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

    public void ShowUI()
    {
        SetCanvasesEnabled(false);
        RefreshScoreDisplay(Coins, true);
        SetEnabled(ShopScrollView, true);
        SetEnabled(ShopCanvas, true);
    }

    public void HideUI()
    {
        SetEnabled(ShopCanvas, false);
        SetEnabled(ShopScrollView, false);
        SetCanvasesEnabled(true);
    }

    public void OnCoinsChanged(int coins) => RefreshScoreDisplay(coins, false);

    /// <summary>Only while the shop is shown, or when forced: the wallet's text and the buttons' prices.</summary>
    public void RefreshScoreDisplay(int coins, bool force)
    {
        var canvas = ShopCanvas;
        if (!force && !(Exists(canvas) && canvas!.Enabled))
        {
            return;
        }

        if (Exists(TextCurrentScore))
        {
            TextCurrentScore!.Value = coins.ToString(CultureInfo.InvariantCulture);
        }

        RefreshPurchaseable();
    }

    public void RefreshPurchaseable()
    {
        var coins = Coins;
        foreach (var button in Buttons)
        {
            button.RefreshPurchaseable(coins);
        }
    }

    /// <summary>Selects an item; re-selecting the selected one only clicks. Ownership is the caller's to check.</summary>
    public void ExternalSetSelectedIndex(int index, bool shouldAddFXToSelection)
    {
        if (index == SelectedIndex)
        {
            SFXClick?.Play();
            return;
        }

        if (index < 0 || index >= Items.Count)
        {
            Log.Warning(GetType().Name + " - there is no " + ItemNoun + " at index " + index + "; the selection stays at " + SelectedIndex, this);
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
        ApplySelection();
        var picture = PictureOf(Items[index]);
        foreach (var image in SelectedItemImages)
        {
            if (Exists(image))
            {
                image.Sprite = picture;
            }
        }

        OnSelectedIndexChanged.Invoke(SelectedIndex);
    }

    /// <summary>
    /// Buys an item with the wallet's coins when they reach its price (equal is enough) and selects it. The
    /// payment, the bought item and the new selection are stored in one write: a crash keeps all or none.
    /// </summary>
    public void ExternalAttemptPurchase(int index)
    {
        if (index < 0 || index >= Items.Count)
        {
            Log.Warning(GetType().Name + " - there is no " + ItemNoun + " at index " + index + " to buy", this);
            return;
        }

        var item = Items[index];
        var score = Score;
        if (score is null || score.Coins < item.Price)
        {
            SFXPurchaseFail?.Play();
            return;
        }

        var wasPurchased = item.IsPurchased;
        item.IsPurchased = true;
        var bought = ShopIndices.Join(Items.Count, IsPurchasedAt);
        if (!score.TryPayCoins(item.Price, SettingsStore.Change.ForString(PurchasedIndicesKey, bought), SettingsStore.Change.ForInt(SelectedIndexKey, index)))
        {
            item.IsPurchased = wasPurchased;
            SFXPurchaseFail?.Play();
            return;
        }

        SFXPurchaseSuccess?.Play();

        // Both already stored with the payment, so these write nothing more.
        ExternalSetSelectedIndex(index, false);
        SaveData(false, true);
    }

    /// <summary>
    /// Restores the bought items and the selection. Stored indices that name no item are dropped, and a stored
    /// selection of an item that is missing or not owned falls back to the first owned item, each with one warning.
    /// </summary>
    public void LoadData()
    {
        var store = SettingsStore.Current;
        var items = Items;
        var rejected = ShopIndices.Parse(store.GetString(PurchasedIndicesKey, string.Empty), items.Count, MarkPurchased);
        if (rejected.Length > 0)
        {
            Log.Warning(GetType().Name + " - stored bought " + ItemNoun + "s " + rejected + " name no " + ItemNoun + " and are ignored", this);
        }

        var stored = store.GetInt(SelectedIndexKey, 0);
        if (stored < 0 || stored >= items.Count || !items[stored].IsOwned)
        {
            var fallback = FirstOwnedIndex();
            if (fallback < 0)
            {
                Log.Warning(GetType().Name + " - no " + ItemNoun + " is owned; nothing is selected", this);
                return;
            }

            Log.Warning(GetType().Name + " - stored " + ItemNoun + " " + stored + " is not an owned " + ItemNoun + "; selecting " + ItemNoun + " " + fallback, this);
            stored = fallback;
        }

        ExternalSetSelectedIndex(stored, false);
    }

    public void SaveData(bool saveSelected, bool savePurchased)
    {
        var store = SettingsStore.Current;
        if (saveSelected)
        {
            store.SetInt(SelectedIndexKey, SelectedIndex);
        }

        if (savePurchased)
        {
            store.SetString(PurchasedIndicesKey, ShopIndices.Join(Items.Count, IsPurchasedAt));
        }
    }

    public void ResetSaveData()
    {
        SettingsStore.Current.DeleteKey(SelectedIndexKey);
        SettingsStore.Current.DeleteKey(PurchasedIndicesKey);
    }

    /// <summary>The first owned item's index; -1 when none is owned.</summary>
    public int FirstOwnedIndex()
    {
        var items = Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].IsOwned)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Builds the buttons, restores the stored items and selection and starts following the wallet.</summary>
    protected void SetupShop()
    {
        Buttons.Clear();
        ShopLayout.Build(RootScrollTransform?.Transform, VerticalGroupTemplate, ButtonTemplate, ComingSoonTemplate, Items.Count, SetupButton);
        OnButtonsBuilt();
        LoadData();
        Score?.OnCoinsChanged.AddListener(OnCoinsChanged);
        RefreshScoreDisplay(Coins, false);
    }

    /// <summary>Called by <see cref="SetupShop"/> between building the buttons and restoring the stored items.</summary>
    protected virtual void OnButtonsBuilt()
    {
    }

    /// <summary>Whether <see cref="SetUIObjectsActive"/> switches <paramref name="o"/>.</summary>
    protected virtual bool IsActivated(GameObject o) => true;

    /// <summary>Puts the newly selected item to use; called after every change of selection.</summary>
    protected abstract void ApplySelection();

    /// <summary>The picture that stands for an item outside the shop's grid.</summary>
    protected abstract Sprite? PictureOf(TItem item);

    /// <summary>Gives a newly built button its owner and its item.</summary>
    protected abstract void AttachButton(TButton button, int index, TItem item);

    private static void SetEnabled(Component? component, bool value)
    {
        if (Exists(component))
        {
            component!.Enabled = value;
        }
    }

    private void SetupButton(int index, GameObject cell)
    {
        var button = cell.GetComponentInChildren<TButton>(includeInactive: true);
        if (button is null)
        {
            Log.Error(GetType().Name + " - the " + ItemNoun + " button template has no " + typeof(TButton).Name, this);
            return;
        }

        Buttons.Add(button);
        AttachButton(button, index, Items[index]);
    }

    private TButton? ButtonAt(int index) => index >= 0 && index < Buttons.Count ? Buttons[index] : null;

    private void MarkPurchased(int index) => Items[index].IsPurchased = true;

    private bool IsPurchasedAt(int index) => Items[index].IsPurchased;
}
