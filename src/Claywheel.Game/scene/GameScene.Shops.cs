/*
 * Builds the tool shop, the skin shop and the in-level tool picker, and hands their parts to the
 * ToolManager, SkinManager and ToolGameplayManager components that run them. BuildShops is the
 * entry point: ShopScreen makes each shop's screen, and the template methods supply recipes from
 * which columns and cells can be made later, so the grids are empty when it returns. Control then
 * passes through the buttons: an entry button calls OpenShop and Back calls CloseShop, which wrap
 * the manager's own show and hide with the handling of the promotion tile. BuildShopSwitches
 * separately attaches the test behaviours to the first cohort. The menu and gameplay screens must
 * be built before any of this.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.experiments;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.services;
using Claywheel.Game.shop;

namespace Claywheel.Game.scene;

/// <summary>
/// The tool and skin shops: their two entry buttons beside Play, one full screen each with a sideways
/// scrolling grid of columns of two, and the in-game tool picker in the gameplay screen's corner. Everything
/// starts hidden; the cohort's shop switches show the entries and the cohort set-up fills the grids.
/// </summary>
public static partial class GameScene
{
    public const int ShopSortOrder = UiLayers.ModalScreens;
    public const int PickerSortOrder = UiLayers.InLevelControls;

    /// <summary>
    /// Shared by the item cells, the coming-soon cell and the column, so a change here resizes them
    /// together.
    /// </summary>
    public static readonly Vector2 ShopCellSize = new(200, 246);

    /// <summary>
    /// Used both between the two cells of a column and between columns, which keeps the grid even
    /// in both directions.
    /// </summary>
    public const float ShopCellSpacing = 18;

    private static readonly Color ShopGold = new(1f, 0.79f, 0.26f);
    private static readonly Color ShopCard = new(1f, 0.985f, 0.96f);
    /// <summary>
    /// A faint green laid over the card of an owned item, so it differs from one for sale even
    /// before the words are read.
    /// </summary>
    private static readonly Color ShopCardOwned = new(0.93f, 0.97f, 0.94f);
    private static readonly Color ShopGreyPrice = new(0.62f, 0.58f, 0.56f, 1f);

    /// <summary>The shops and the picker, with the packaged tools and skins.</summary>
    private static void BuildShops(GameObject root, GameObject screens, ClayRig rig)
    {
        // The canvas of the game's own screens. Both shops take it into their list of canvases to
        // disable while they are shown, so the menu does not draw beneath them.
        var screensCanvas = screens.GetComponent<Canvas>()!;
        var menuScreen = screens.Transform.Find("MenuScreen")!;
        var content = ShopContent.Instance;
        // The three sounds are made once and given to both managers, so the shops sound alike.
        var click = GameSounds.Effect(GameSounds.Click, 0.6f);
        var bought = GameSounds.Effect(GameSounds.PurchaseSuccess, 0.9f);
        var refused = GameSounds.Effect(GameSounds.PurchaseFail, 0.9f);

        var toolsObject = new GameObject("ToolShop", root.Transform);
        var tools = toolsObject.AddComponent<ToolManager>();
        tools.ToolDataList = content.CreateTools();
        (tools.SFXClick, tools.SFXPurchaseSuccess, tools.SFXPurchaseFail) = (click, bought, refused);
        tools.CanvasesToDisableWhileShownList.Add(screensCanvas);
        // Back is passed as a function that goes through CloseShop and not straight to HideUI;
        // otherwise the promotion tile would stay hidden on returning to the menu. The out values
        // are the parts the manager has to update.
        var toolScreen = ShopScreen(toolsObject, "UI_shop_tools_title", () => CloseShop(tools.HideUI), out var toolScroll, out var toolRoot, out var toolScore, out var toolCoin);
        (tools.ToolCanvas, tools.ToolScrollRect, tools.RootScrollTransform, tools.TextCurrentScore) = (toolScreen, toolScroll, toolRoot, toolScore);
        tools.MoneyIconUIObjectsList.Add(toolCoin);
        // Each manager gets its own templates; these are recipes, and no cell is added to the grid
        // here.
        tools.VerticalGroupTemplate = ShopColumnTemplate();
        tools.ToolButtonUITemplate = ToolButtonTemplate();
        tools.ToolButtonUIDummyComingSoonTemplate = ComingSoonTemplate();
        BuildWallet(menuScreen, screens.Transform.Find("GameplayScreen")!);

        // The first tool's picture stands in until a choice is known, and an empty list gives no
        // picture. The image then joins SelectedItemImages, so that the button can show the tool
        // in use.
        var toolEntry = ShopEntryButton("ToolShopButton", menuScreen, -1, tools.ToolDataList.Count > 0 ? tools.ToolDataList[0].UISprite : null, "UI_menu_tools", () => OpenShop(tools.ShowUI), out var toolEntryPicture);
        // The entry starts hidden, so this list is what lets the manager bring it up when the shop
        // is in use.
        tools.ActivatingObjectList.Add(toolEntry);
        tools.SelectedItemImages.Add(toolEntryPicture);
        tools.PurchaseButtonsObjectList.Add(toolEntry);
        tools.ToolGameplayManager = BuildToolPicker(root, tools);
        // The picker also starts with its object switched off and so has to be activated with the
        // entry button.
        tools.ActivatingObjectList.Add(tools.ToolGameplayManager.GameObject);
        // Looked up by search, inactive objects included, so the hold control has to be built
        // before the shops.
        tools.TapHold = root.GetComponentInChildren<TapHoldUI>(includeInactive: true);

        var skinsObject = new GameObject("SkinShop", root.Transform);
        var skins = skinsObject.AddComponent<SkinManager>();
        skins.SkinDataList = content.CreateSkins();
        (skins.SFXClick, skins.SFXPurchaseSuccess, skins.SFXPurchaseFail) = (click, bought, refused);
        skins.CanvasesToDisableWhileShownList.Add(screensCanvas);
        // The coin is discarded here: only the tool shop passes its coin to its manager.
        var skinScreen = ShopScreen(skinsObject, "UI_shop_skins_title", () => CloseShop(skins.HideUI), out var skinScroll, out var skinRoot, out var skinScore, out _);
        (skins.SkinCanvas, skins.SkinScrollRect, skins.RootScrollTransform, skins.TextCurrentScore) = (skinScreen, skinScroll, skinRoot, skinScore);
        // Two pictures follow the skin in use: this preview inside the shop and the one on the
        // entry button, added below.
        skins.SelectedItemImages.Add(SkinPreview(skinScreen.Transform));
        skins.VerticalGroupTemplate = ShopColumnTemplate();
        skins.SkinButtonUITemplate = SkinButtonTemplate();
        skins.SkinButtonUIDummyComingSoonTemplate = ComingSoonTemplate();
        // Side 1 puts this entry to the right of Play, as the tool shop's -1 puts its own to the
        // left.
        skins.ActivatingObjectList.Add(ShopEntryButton("SkinShopButton", menuScreen, 1, skins.SkinDataList.Count > 0 ? skins.SkinDataList[0].PotSprite : null, "UI_menu_skins", () => OpenShop(skins.ShowUI), out var skinEntryPicture));
        skins.SelectedItemImages.Add(skinEntryPicture);

        // The target pot draws patterns only with the clay's shader; it takes it once the skin shop is in use.
        skins.TargetPotRenderer = rig.Reference.GetComponent<MeshRenderer>();
        skins.PatternedTargetMaterial = new Material(ClayRigAssets.ClayShader, "ReferencePotSkinned") { Color = ReferenceBlinkColor };

        var colours = root.GetComponentInChildren<ColorRuntimeManager>(includeInactive: true);
        // The colour manager is optional, and without it the shops are still complete. When
        // present it takes its patterns from the skin manager, so it must be in the scene before
        // this search.
        if (colours is not null)
        {
            colours.SkinPatternSource = skins;
        }
    }

    /// <summary>
    /// The cross-promotion tile belongs to the menu itself: over a shop it would sit on the title, and a tap
    /// on it would leave the shop for a promotion. Shops open only from the menu, so Back brings it again.
    /// </summary>
    private static void OpenShop(Action show)
    {
        show();
        // The tile's owner is looked up when the button is pressed, not when the scene is built,
        // so build order does not matter; without an owner only the shop is shown.
        TolvaneQuarnCrossPromo.Instance?.HideCrossPromo();
    }

    /// <summary>
    /// Undoes OpenShop, with one condition: the promotion tile belongs to the menu, so it returns
    /// only if the menu is the current state.
    /// </summary>
    private static void CloseShop(Action hide)
    {
        hide();
        // When there is no game logic the test fails and the tile stays hidden.
        if (GameLogic.Instance?.CurrentState is GameStateMenu)
        {
            TolvaneQuarnCrossPromo.Instance?.ShowCrossPromo();
        }
    }

    /// <summary>The default cohort plays with both shops, switched on by their test behaviours.</summary>
    private static void BuildShopSwitches(GameObject experiments, ABTestingManager testing)
    {
        // Both behaviours are added whether or not there is a cohort to use them; only the link to
        // the first cohort depends on the list.
        var tools = experiments.AddComponent<ABTestCarvingTools>();
        var skins = experiments.AddComponent<ABTestSkinManager>();
        if (testing.SetupableDataPerCohortList.Count > 0)
        {
            // Added to what the cohort already has, so its other behaviours are kept.
            testing.SetupableDataPerCohortList[0].CustomAbTestingBehaviourList.AddRange([tools, skins]);
        }
    }

    /// <summary>A shop's own screen: a canvas over everything, hidden until shown, with a title, the score, the scrolling grid and Back.</summary>
    private static Canvas ShopScreen(GameObject owner, string titleKey, Action back, out ScrollView scroll, out RectTransform gridRoot, out Text score, out GameObject coin)
    {
        var screen = UiKit.Stretch("Screen", owner.Transform);
        var canvas = screen.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = ShopSortOrder;
        // Hidden by the canvas alone, with the object left active; the manager shows the shop by
        // enabling the canvas it is given.
        canvas.Enabled = false;
        screen.GameObject.AddComponent<CanvasFit>();
        // Takes presses across the whole screen, so none fall through to what lies under the shop.
        UiKit.Panel(UiKit.Stretch("Background", screen.Transform), UiPalette.Sand, raycastTarget: true);

        var title = UiKit.Anchored("Title", screen.Transform, new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(480, 80));
        GameScreens.BoundLabel(title, titleKey, 52, UiPalette.Terracotta, bold: true).OutlineColor = UiPalette.Cocoa;

        var badge = UiKit.Anchored("Score", screen.Transform, new Vector2(0.5f, 1), new Vector2(0, -178), new Vector2(300, 84));
        UiKit.Panel(badge, ShopCard, 28).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var label = GameScreens.BoundLabel(UiKit.Anchored("Label", badge.Transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(260, 26)), "UI_shop_coins", 20, UiPalette.Cocoa.WithAlpha(0.75f));
        label.OutlineWidth = 0;
        // Returned so that the caller may register the coin as one of the manager's money icons.
        coin = Coin(badge.Transform, new Vector2(-44, -12), 30).GameObject;
        score = UiKit.Label(UiKit.Anchored("Value", badge.Transform, UiKit.Centre, new Vector2(42, -12), new Vector2(130, 44)), "0", 36, UiPalette.Cocoa, bold: true, TextAnchor.MiddleLeft);
        score.OutlineWidth = 0;

        // The offset and the negative height together leave 248 units free at the top and 196 at
        // the foot. The score badge ends at 220 and the Back button at 144, so the grid clears
        // them by 28 and 52 at any screen height.
        var viewport = UiKit.Rect("Viewport", screen.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -26), new Vector2(0, -444));
        // Clips the cells at the viewport's edges; without it, columns scrolled sideways would
        // show outside it.
        viewport.GameObject.AddComponent<RectMask>();
        // Invisible, but it takes presses, so a drag that begins in the gaps between cells can
        // still scroll.
        UiKit.Panel(viewport, Color.Clear, raycastTarget: true);
        // Held to the viewport's left edge with its pivot there, so the grid grows only to the
        // right as columns are added and the first column stays in view.
        gridRoot = UiKit.Rect("Grid", viewport.Transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        var layout = gridRoot.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = ShopCellSpacing;
        layout.Padding = new RectOffset(28, 28, 0, 0);
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // The width follows the contents: three columns of 200 with two gaps of 18 and padding of
        // 28 at each end make 692. The scroll view needs this width to know how far it can move.
        gridRoot.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll = viewport.GameObject.AddComponent<ScrollView>();
        scroll.Content = gridRoot;
        scroll.Vertical = false;
        // Starts off together with the canvas; the manager holds the scroll view and has to enable
        // it for the grid to move.
        scroll.Enabled = false;

        var backButton = UiKit.Button("BackButton", screen.Transform, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(280, 96), UiPalette.Sage, string.Empty, back);
        backButton.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);
        var backLabel = screen.Transform.Find("BackButton")!.Find("Label")!.GameObject.GetComponent<Text>()!;
        GameScreens.Bind(backLabel, "UI_shop_back", GameScreens.BoldSlot);
        return canvas;
    }

    /// <summary>The pot in the skin in use, beside the coins at the top of the skin shop.</summary>
    private static Image SkinPreview(Transform screen)
    {
        // A disc 104 wide whose right edge is at -154, just clear of the score badge, which begins
        // at -150. Widening either one makes them touch.
        var holder = UiKit.Anchored("SkinPreview", screen, new Vector2(0.5f, 1), new Vector2(-206, -180), new Vector2(104, 104));
        UiKit.Panel(holder, ShopCard, 52).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var image = UiKit.Anchored("Picture", holder.Transform, UiKit.Centre, Vector2.Zero, new Vector2(88, 88)).GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// One column of two cells, stacked from the top. The manager fills it; the recipe only fixes
    /// the size.
    /// </summary>
    private static Template ShopColumnTemplate() => new("ShopColumn", go =>
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(ShopCellSize.X, (ShopCellSize.Y * 2) + ShopCellSpacing);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = ShopCellSpacing;
        // A column with a single cell keeps that cell in the upper row, level with its neighbours,
        // and leaves the lower place empty.
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = ShopCellSize.X;
        // Two cells of 246 and a gap of 18 give 510. The size is repeated here because the
        // horizontal group reads preferred sizes, so a column that is only half filled still takes
        // its full place.
        element.PreferredHeight = (ShopCellSize.Y * 2) + ShopCellSpacing;
    });

    /// <summary>A shop cell: a rounded card with the picture, and one of three looks: for sale (coin and price), owned, or in use (a ring).</summary>
    private static RectTransform ShopCell(GameObject go, out Image picture, out Text price, out GameObject selected, out GameObject purchased, out GameObject unpurchased, out Button button)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = ShopCellSize;
        var element = go.AddComponent<LayoutElement>();
        // The preferred size lets the column's layout place the cell; it must match the size set
        // above or the card and its place would differ.
        element.PreferredWidth = ShopCellSize.X;
        element.PreferredHeight = ShopCellSize.Y;
        var card = UiKit.Panel(rt, ShopCard, 30, raycastTarget: true);
        var shadow = go.AddComponent<Shadow>();
        shadow.EffectColor = UiPalette.Ink.WithAlpha(0.25f);
        shadow.EffectDistance = new Vector2(0, -5);
        button = go.AddComponent<Button>();
        button.TargetGraphic = card;

        // The three looks are full-size layers over the same card, and all are left active here.
        // The component that receives them has to leave just the fitting one on, or they would
        // cover each other.
        selected = UiKit.Stretch("Selected", rt.Transform).GameObject;
        // Two stacked panels make the ring: the outer is 210 wide and the inner 198, so a band of
        // 6 units shows all round, part of it outside the cell.
        UiKit.Panel(UiKit.Anchored("Ring", selected.Transform, UiKit.Centre, Vector2.Zero, ShopCellSize + new Vector2(10, 10)), UiPalette.Terracotta, 35);
        UiKit.Panel(UiKit.Anchored("Inner", selected.Transform, UiKit.Centre, Vector2.Zero, ShopCellSize - new Vector2(2, 2)), ShopCard, 29);
        var inUse = UiKit.Anchored("InUse", selected.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(150, 38));
        UiKit.Panel(inUse, UiPalette.Terracotta, 19);
        GameScreens.BoundLabel(UiKit.Stretch("Label", inUse.Transform), "UI_shop_selected", 22, UiPalette.Cream, bold: true).OutlineWidth = 0;

        purchased = UiKit.Stretch("Purchased", rt.Transform).GameObject;
        UiKit.Panel(UiKit.Anchored("Tint", purchased.Transform, UiKit.Centre, Vector2.Zero, ShopCellSize), ShopCardOwned, 30);
        var owned = GameScreens.BoundLabel(UiKit.Anchored("Owned", purchased.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(160, 36)), "UI_shop_owned", 22, UiPalette.Sage, bold: true);
        owned.OutlineWidth = 0;

        unpurchased = UiKit.Stretch("Unpurchased", rt.Transform).GameObject;
        var tag = UiKit.Anchored("PriceTag", unpurchased.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(150, 40));
        UiKit.Panel(tag, UiPalette.Cocoa.WithAlpha(0.12f), 20);
        Coin(tag.Transform, new Vector2(-46, 0), 26);
        // White is the price's ordinary colour; the templates give the button component
        // ShopGreyPrice for an item that cannot be bought.
        price = UiKit.Label(UiKit.Anchored("Price", tag.Transform, UiKit.Centre, new Vector2(20, 0), new Vector2(84, 36)), "0", 26, Color.White, bold: true, TextAnchor.MiddleLeft);
        price.OutlineColor = UiPalette.Cocoa.WithAlpha(0.9f);

        // Created after the three looks, so it is drawn over their panels. Made earlier, it would
        // vanish behind the owned tint or the ring's inner panel.
        picture = UiKit.Anchored("Picture", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(148, 148)).GameObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        // Leaves presses on the picture to the card's button.
        picture.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Builds the common cell and adds the tool shop's component to it, passing on the parts. The
    /// look to show, the picture and the price are left to that component.
    /// </summary>
    private static Template ToolButtonTemplate() => new("ToolButton", go =>
    {
        ShopCell(go, out var picture, out var price, out var selected, out var purchased, out var unpurchased, out var button);
        var ui = go.AddComponent<ToolButtonUI>();
        (ui.ToolSpriteImage, ui.PriceText, ui.SelectedRoot, ui.PurchasedRoot, ui.UnpurchasedRoot, ui.PurchaseButton) = (picture, price, selected, purchased, unpurchased, button);
        ui.PriceTextNonPurchaseableColor = ShopGreyPrice;
    });

    /// <summary>
    /// The same cell as a tool's, but driven by a SkinButtonUI, so a change to ShopCell alters both
    /// shops.
    /// </summary>
    private static Template SkinButtonTemplate() => new("SkinButton", go =>
    {
        ShopCell(go, out var picture, out var price, out var selected, out var purchased, out var unpurchased, out var button);
        var ui = go.AddComponent<SkinButtonUI>();
        (ui.PotSpriteImage, ui.PriceText, ui.SelectedRoot, ui.PurchasedRoot, ui.UnpurchasedRoot, ui.PurchaseButton) = (picture, price, selected, purchased, unpurchased, button);
        ui.PriceTextNonPurchaseableColor = ShopGreyPrice;
    });

    /// <summary>
    /// A filler with the same size as a real cell, so the grid stays in line. It has no button and
    /// its panel takes no presses.
    /// </summary>
    private static Template ComingSoonTemplate() => new("ComingSoon", go =>
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = ShopCellSize;
        var element = go.AddComponent<LayoutElement>();
        element.PreferredWidth = ShopCellSize.X;
        element.PreferredHeight = ShopCellSize.Y;
        UiKit.Panel(rt, UiPalette.Cocoa.WithAlpha(0.1f), 30);
        var text = GameScreens.BoundLabel(UiKit.Anchored("Label", rt.Transform, UiKit.Centre, Vector2.Zero, new Vector2(170, 90)), "UI_shop_coming_soon", 28, UiPalette.Cocoa.WithAlpha(0.55f), bold: true);
        text.OutlineWidth = 0;
        text.Wrap = true;
    });

    /// <summary>A round button beside Play with the picture of the item in use and the shop's name under it; hidden until the shop is in use.</summary>
    private static GameObject ShopEntryButton(string name, Transform menuScreen, int side, Sprite? picture, string labelKey, Action open, out Image image)
    {
        // The side is -1 or 1 and puts the holder's centre 214 units left or right of the middle.
        // At 100 wide it covers 164 to 264 on that side.
        var holder = UiKit.Anchored(name + "Holder", menuScreen, new Vector2(0.5f, 0), new Vector2(side * 214, 430), new Vector2(100, 150));
        // Hangs from the holder's top and fills its upper 96 units, leaving the rest of the 150
        // for the name beneath.
        var button = UiKit.Button(name, holder.Transform, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(96, 96), UiPalette.Cream, string.Empty, open);
        image = UiKit.Anchored("Picture", button.Transform, UiKit.Centre, Vector2.Zero, new Vector2(74, 74)).GameObject.AddComponent<Image>();
        image.Sprite = picture;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var label = GameScreens.BoundLabel(UiKit.Anchored("Label", holder.Transform, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(104, 34)), labelKey, 22, UiPalette.Cream, bold: true);
        label.OutlineWidth = 3;

        // Some languages' names for the shops are longer than the slot beside the Play button, which ends near
        // the screen's edge.
        label.AutoSize = true;
        label.MinSize = 12;
        label.MaxSize = 22;
        button.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);
        // The holder is hidden and returned, not the button, so that the name goes and comes with
        // the picture.
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    /// <summary>
    /// The picker: a round button in the gameplay screen's lower right showing the tool in use, opening a column
    /// of the owned tools above it. Its canvas draws only in the gameplay state.
    /// </summary>
    private static ToolGameplayManager BuildToolPicker(GameObject root, ToolManager tools)
    {
        var pickerObject = UiKit.Stretch("ToolPicker", root.Transform);
        var canvas = pickerObject.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = PickerSortOrder;
        // Two switches keep the picker hidden: this canvas, which follows the gameplay state, and
        // the object itself, which stays off until the tool shop is in use. Both have to be on for
        // it to be seen.
        canvas.Enabled = false;
        pickerObject.GameObject.AddComponent<CanvasFit>();
        var picker = pickerObject.GameObject.AddComponent<ToolGameplayManager>();
        picker.ToolGameplayCanvas = canvas;

        // Raised by the height of the banner strip, so an advertisement at the foot of the screen
        // does not cover it.
        var current = UiKit.Button("CurrentTool", pickerObject.Transform, new Vector2(1, 0), new Vector2(-72, 72 + UiLayers.BannerStrip), new Vector2(104, 104), UiPalette.Cream, string.Empty, picker.ToggleDisplay);
        var currentIcon = UiKit.Anchored("Icon", current.Transform, UiKit.Centre, Vector2.Zero, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        currentIcon.PreserveAspect = true;
        currentIcon.RaycastTarget = false;
        current.GameObject.AddComponent<PlayAudioOnButtonClick>().Data = GameSounds.Effect(GameSounds.Click, 0.6f);
        var currentUi = current.GameObject.AddComponent<ToolGameplayUI>();
        currentUi.IconImage = currentIcon;
        // The button's icon uses the same component type as the entries in the column, so the
        // picker can set the tool on either in one way.
        picker.CurrentToolGameplayUI = currentUi;

        // The panel grows upward from above the button to fit the owned tools the picker shows.
        var panel = UiKit.Rect("Panel", pickerObject.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-72, 140), new Vector2(120, 120), new Vector2(0.5f, 0));
        UiKit.Panel(panel, UiPalette.Cream.WithAlpha(0.95f), 40, raycastTarget: true).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        // The space of 52 at the top is kept for the title, which covers 8 to 48. With three tools
        // the panel comes to 52 + 3 x 84 + 2 x 8 + 18 = 338 units high.
        layout.Padding = new RectOffset(0, 0, 52, 18);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Two lines where a language's words run long: the panel is hardly wider than a tool.
        var titleRect = UiKit.Anchored("Title", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(110, 40));
        // Keeps the title out of the stacking; otherwise it would be laid out as though it were
        // the first tool and add to the panel's height.
        titleRect.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var title = GameScreens.BoundLabel(titleRect, "UI_shop_pick_tool", 18, UiPalette.Cocoa, bold: true);
        title.OutlineWidth = 0;
        title.Wrap = true;
        title.MinSize = 12;
        // The panel has two parts to play: entries are placed under its transform, and its object
        // is what is shown or hidden.
        picker.ToolGameplayUIRoot = panel.Transform;
        picker.ToolDisplayRootObject = panel.GameObject;
        picker.TemplateToolGameplayUI = new Template("ToolPickerEntry", go =>
        {
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(84, 84);
            var element = go.AddComponent<LayoutElement>();
            // Matches the size set above, so the column gives each entry exactly the square it
            // draws.
            element.PreferredWidth = 84;
            element.PreferredHeight = 84;
            var background = UiKit.Panel(rt, UiPalette.Sand, 42, raycastTarget: true);
            var button = go.AddComponent<Button>();
            button.TargetGraphic = background;

            // The tool in use wears the shop's in-use ring.
            var mark = UiKit.Stretch("Selected", rt.Transform).GameObject;
            // At 92 the ring reaches 4 units past the 84-unit entry on each side, which fits in
            // the 8 units between entries. The inner disc of 78 leaves a band of 7 showing.
            UiKit.Panel(UiKit.Anchored("Ring", mark.Transform, UiKit.Centre, Vector2.Zero, new Vector2(92, 92)), UiPalette.Terracotta, 46);
            UiKit.Panel(UiKit.Anchored("Inner", mark.Transform, UiKit.Centre, Vector2.Zero, new Vector2(78, 78)), UiPalette.Cream, 39);
            // Off by default, so a new entry is unmarked until it is known to be the tool in use.
            mark.SetActive(false);
            var icon = UiKit.Anchored("Icon", rt.Transform, UiKit.Centre, Vector2.Zero, new Vector2(66, 66)).GameObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var entry = go.AddComponent<ToolGameplayUI>();
            entry.IconImage = icon;
            entry.Button = button;
            entry.SelectedMark = mark;
        });
        // The column starts closed and only the round button shows; ToggleDisplay is what that
        // button calls.
        panel.GameObject.SetActive(false);
        pickerObject.GameObject.SetActive(false);
        return picker;
    }

}
