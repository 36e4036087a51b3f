/*
 * Builds the local service components, the screens they show and the game's own controls for them,
 * and wires these together by plain property assignment. BuildServices opens one store and shares
 * it between the publisher SDK, the game services, the rating prompt and the progression
 * analytics; it then connects the managers to those services and the buttons to the managers. The
 * view builders follow one pattern: create the objects under the services canvas, switch the root
 * off, and return a view that holds the parts to be filled or pressed later. The game's own
 * buttons take their words from text keys, while the services' screens carry literal text.
 * BuildServicesDevtoolsRows looks the managers up in the scene, so it has to run after
 * BuildServices.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.services;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    /// <summary>The outside services' own screens draw over the game's; their modal screens over everything.</summary>
    public const int ServicesCanvasSortOrder = UiLayers.Services;

    public const int SkipCanvasSortOrder = UiLayers.InLevelControls;

    // The developer menu's rows for the services.
    public const string ShowInterstitialRow = "Show an interstitial";
    public const string ShowRatingPromptRow = "Show the rating prompt";
    public const string AskConsentAgainRow = "Ask for consent again";
    public const string ForgetSkipVideoRow = "Forget the skip video";

    /// <summary>
    /// The skip buttons' place on the gameplay screen, from its bottom middle: left of the middle, between the
    /// hint and the wheel, clear of the tool picker in the lower right corner (and of its column of tools) at
    /// every aspect, shaking included.
    /// </summary>
    public static readonly Vector2 SkipButtonPosition = new(-130, 128);

    /// <summary>
    /// Shared by the banner strip and the interstitial's backdrop; at 0.94 alpha a trace of the
    /// game still shows through.
    /// </summary>
    private static readonly Color AdInk = new(0.12f, 0.09f, 0.08f, 0.94f);

    /// <summary>The cross-promotion tile's tag, in the publisher's words.</summary>
    public const string CrossPromoTag = "PROMO";

    /// <summary>
    /// The outside services and the game's glue to them: the publisher SDK stand-in with its banner, house-ad,
    /// video, consent and cross-promotion screens; the local game services with sign-in and leaderboard
    /// screens; the event store behind both; the ads manager, the analytics bridge, consent, cross-promotion,
    /// leaderboards and the skip placement; and the game's own controls for them on the menu, the game-over
    /// screen and the gameplay screen.
    /// </summary>
    private static LocalPublisherSdk BuildServices(GameObject root, GameObject screens, LocalServicesOptions options)
    {
        var services = new GameObject("Services", root.Transform);
        // One store instance serves the components below, so what one of them records is kept in
        // the same place as the others' data. It is opened first because they are handed it as
        // they are created.
        var store = LocalServiceStore.Open(options.DataFolder);
        var canvasObject = new GameObject("ServicesCanvas", services.Transform);
        RectTransform.Of(canvasObject);
        canvasObject.AddComponent<Canvas>().SortOrder = ServicesCanvasSortOrder;

        // Sized as the game's own screens are, so a wide window does not blow the services' screens up.
        canvasObject.AddComponent<CanvasFit>();
        var canvas = canvasObject.Transform;

        // The SDK gets its store and options first and then its screens. Each builder returns a
        // view whose objects are already switched off, so nothing of the services is on screen
        // when this method ends.
        var sdk = services.AddComponent<LocalPublisherSdk>();
        sdk.Store = store;
        sdk.AdsAvailable = options.AdsAvailable;
        sdk.CompleteAtOnce = options.CompleteAtOnce;
        sdk.Banner = BuildBannerStrip(canvas);
        sdk.CrossPromo = BuildCrossPromoTile(canvas);
        sdk.Consent = BuildConsentScreens(canvas);
        sdk.Interstitial = BuildInterstitialScreen(canvas);
        sdk.Video = BuildVideoScreen(canvas);

        // Takes the same CompleteAtOnce option as the SDK, so the two kinds of service finish
        // their work in the same manner.
        var gameServices = services.AddComponent<LocalGameServices>();
        gameServices.Store = store;
        gameServices.CompleteAtOnce = options.CompleteAtOnce;
        gameServices.SignInScreen = BuildSignInScreen(canvas);
        gameServices.LeaderboardScreen = BuildLeaderboardScreen(canvas);

        // One question at a time: a first launch asks for consent before it asks for a profile name.
        gameServices.HoldSignInScreen = () => sdk.IsConsentInTheWay;

        var rating = services.AddComponent<LocalRatingPrompt>();
        rating.Store = store;
        rating.View = BuildRatingPrompt(canvas);

        // Needs both the SDK and the rating prompt, which is why it comes after them; the
        // game-over buttons further down call its methods.
        var ads = services.AddComponent<TolvaneQuarnAdsManager>();
        ads.Sdk = sdk;
        ads.RatingPrompt = rating;

        var bridge = services.AddComponent<PotteryToQuarnKitEventTrackingBridge>();
        bridge.Sdk = sdk;
        // Permission is passed as a function, so the SDK's present answer is read whenever the
        // analytics ask. A plain value taken here would freeze the answer as it stood before the
        // player had been asked.
        bridge.Progression = new LocalProgressionAnalytics(store) { IsRecordingAllowed = () => sdk.IsAnalyticsAllowed };

        // The screens must be built before the services: this lookup and the one for
        // GameOverScreen below assume a result and have no fallback.
        var menu = screens.Transform.Find("MenuScreen")!;
        var gdpr = services.AddComponent<TolvaneQuarnGDPR>();
        // The one SDK object fills both roles here, answering for consent and for cross-promotion.
        gdpr.Consent = sdk;
        gdpr.CrossPromo = sdk;
        // The corner buttons are placed relative to the first place at x 230. This one has its
        // centre at 80 and covers 10 to 150, and the leaderboard button covers 160 to 300, so 10
        // units separate them.
        var privacy = MenuCornerButton("PrivacyButton", menu, new Vector2(-150, 0), UiPalette.Sky, "UI_menu_privacy", gdpr.ShowGDPRSettings);
        // Starts hidden; the consent component is given the object on the next line and so has the
        // means to show it.
        privacy.GameObject.SetActive(false);
        gdpr.GDPRButtonRootObject = privacy.GameObject;

        services.AddComponent<TolvaneQuarnCrossPromo>().Sdk = sdk;

        var leaderboards = services.AddComponent<TolvaneLeaderboardsManager>();
        // The two refer to each other: the manager calls the services, and the services take the
        // leaderboard's name from the manager. The name is read once, here, so the manager must
        // already have it when it is created.
        leaderboards.Services = gameServices;
        gameServices.LeaderboardName = leaderboards.Leaderboard;

        // Offered to everyone: a desktop player has no other way to see a best score beside its date.
        var board = MenuCornerButton("LeaderboardButton", menu, Vector2.Zero, UiPalette.Terracotta, "UI_menu_leaderboard", leaderboards.LoginWithShowLeaderboards);
        // Sits 66 units under the leaderboard button. With a height of 56 that leaves a gap of 10.
        var signIn = MenuCornerButton("SignInButton", menu, new Vector2(0, -66), UiPalette.Sage, "UI_menu_sign_in", leaderboards.LoginFromButton);
        // Unlike the leaderboard button, which stays active, the sign-in button starts hidden and
        // is handed to the manager as LoginButtonObject.
        signIn.GameObject.SetActive(false);
        leaderboards.ObjectsToEnableIfUsedList.Add(board.GameObject);
        leaderboards.LoginButtonObject = signIn.GameObject;

        // Comes after the ads manager is made, because the buttons bind directly to its methods.
        BuildGameOverVideoButtons(screens.Transform.Find("GameOverScreen")!, ads);
        BuildSkipPlacement(services);
        // The caller gets the SDK alone; the other components stay reachable through the scene, as
        // BuildServicesDevtoolsRows does it.
        return sdk;
    }

    /// <summary>Replay keeping the score, or go on to the next level, each for a rewarded video; below the card, switched on after a game over.</summary>
    private static void BuildGameOverVideoButtons(Transform gameOverScreen, TolvaneQuarnAdsManager ads)
    {
        // Both buttons are 240 wide and centred 128 to either side of the middle, so they cover 8
        // to 248 on each side with 16 units between them.
        var replay = VideoButton("ReplayVideoButton", gameOverScreen, new Vector2(-128, 112), UiPalette.Sky, "UI_rv_replay", ads.ShowRewardVideoWithOldGameOverIntent);
        var next = VideoButton("NextLevelVideoButton", gameOverScreen, new Vector2(128, 112), UiPalette.Terracotta, "UI_rv_next_level", ads.ShowRewardVideoWithGameOverForceNextIntent);
        foreach (var button in new[] { replay, next })
        {
            button.GameObject.SetActive(false);
            // The manager's list is its handle on the buttons, which start hidden.
            ads.RewardVideoButtonsList.Add(button);
        }
    }

    /// <summary>The skip button of levels with obstacles on its own canvas, and the lasting variant's button beside it (off unless a cohort swaps them).</summary>
    private static void BuildSkipPlacement(GameObject services)
    {
        // A canvas of its own lets the skip button be drawn with the in-level controls, and shown
        // or hidden without touching the services' screens.
        var canvasObject = new GameObject("SkipCanvas", services.Transform);
        RectTransform.Of(canvasObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SkipCanvasSortOrder;
        // Only the canvas is off; its object stays active, so the placement component can bring
        // the button up by enabling SkipCanvas.
        canvas.Enabled = false;
        canvasObject.AddComponent<CanvasFit>();

        // Lives on the services object and not on the canvas it controls, so hiding the canvas has
        // no effect on the component.
        var placement = services.AddComponent<GameplayRVPlacementManager>();
        placement.SkipCanvas = canvas;

        // A button that can never pay out is not offered: it waits for a video to be ready.
        placement.OverrideShowButtonEventIfNoVideo = false;
        // No click action is given here: the button itself goes to the placement component, along
        // with its rectangle.
        var skip = VideoButton("SkipButton", canvasObject.Transform, SkipButtonPosition, UiPalette.Sky, "UI_rv_skip_obstacles", null, anchor: new Vector2(0.5f, 0));
        placement.SkipButton = skip;
        placement.ButtonTransform = skip.GameObject.GetComponent<RectTransform>();
        // A shake that dies away over a time of 0 to 1: the peaks run 1, -1, 0.8, -0.6, 0.4, -0.2,
        // changing side each time. The first and last keys are 0, so whatever follows the curve
        // starts and ends at rest; keep them so when tuning it.
        placement.ShakeCurve = new Curve(
            new Keyframe(0, 0), new Keyframe(0.1f, 1), new Keyframe(0.25f, -1), new Keyframe(0.4f, 0.8f),
            new Keyframe(0.55f, -0.6f), new Keyframe(0.7f, 0.4f), new Keyframe(0.85f, -0.2f), new Keyframe(1, 0));

        // Uses the skip button's own position, so the two would cover each other if both were
        // active. This one therefore starts switched off.
        var today = VideoButton("TodaySkipButton", canvasObject.Transform, SkipButtonPosition, UiPalette.Sage, "UI_rv_no_obstacles_today", null, anchor: new Vector2(0.5f, 0));
        today.GameObject.SetActive(false);
    }

    /// <summary>
    /// The developer menu's rows for the services' debug controls, which no screen of the game offers: an
    /// interstitial whatever the pacing, the rating prompt, the consent question again, and the skip video's
    /// stored watch time forgotten.
    /// </summary>
    private static void BuildServicesDevtoolsRows(DevtoolsRows rows, GameObject root)
    {
        // The search includes inactive objects, so the components are found even where their
        // objects are switched off at the time.
        var ads = root.GetComponentInChildren<TolvaneQuarnAdsManager>(includeInactive: true);
        var gdpr = root.GetComponentInChildren<TolvaneQuarnGDPR>(includeInactive: true);
        var placement = root.GetComponentInChildren<GameplayRVPlacementManager>(includeInactive: true);
        // The rows come together or not at all: if one component is missing, not even the section
        // heading is added.
        if (ads is null || gdpr is null || placement is null)
        {
            return;
        }

        rows.Section("Services");
        // Each row calls its component's method directly, so the rows need no state of their own.
        rows.Button(ShowInterstitialRow, UiPalette.Sky).OnClick += ads.TestShowInterstitial;
        rows.Button(ShowRatingPromptRow, UiPalette.Sky).OnClick += ads.TestShowRateBox;
        rows.Button(AskConsentAgainRow, UiPalette.Terracotta).OnClick += gdpr.ResetGDPRConsent;
        rows.Button(ForgetSkipVideoRow, UiPalette.Terracotta).OnClick += placement.ResetTimeLastWatched;
    }

    /// <summary>A small bound button in the menu's top-left corner, <paramref name="offset"/> from the first place.</summary>
    private static Button MenuCornerButton(string name, Transform menu, Vector2 offset, Color color, string key, Action onClick)
    {
        // The anchor is the menu's top-left corner, so x grows to the right and a negative y goes
        // down. The text is left empty because the binding on the next line supplies it.
        var button = UiKit.Button(name, menu, new Vector2(0, 1), new Vector2(230, -60) + offset, new Vector2(140, 56), color, string.Empty, onClick, 22);
        BindButtonLabel(button, key, 22);
        return button;
    }

    /// <summary>A rewarded-video control: a play mark and a bound label.</summary>
    private static Button VideoButton(string name, Transform parent, Vector2 position, Color color, string key, Action? onClick, Vector2? anchor = null)
    {
        // Without an anchor of its own a button hangs from the bottom middle of its parent, so its
        // y is a height above the foot.
        var button = UiKit.Button(name, parent, anchor ?? new Vector2(0.5f, 0), position, new Vector2(240, 84), color, string.Empty, onClick, 26);
        var label = BindButtonLabel(button, key, 26);
        // Replaces the size that BindButtonLabel has just set, so it must come after that call. On
        // the 240-wide button the label becomes 170 wide and, moved 24 to the right, covers 59 to
        // 229; the play mark covers 17 to 51, which leaves 8 units between them.
        label.RectTransform.SizeDelta = new Vector2(-70, -16);
        label.RectTransform.AnchoredPosition = new Vector2(24, 0);
        var mark = UiKit.Anchored("PlayMark", button.Transform, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(34, 34)).GameObject.AddComponent<Image>();
        mark.Sprite = HudSprites.Arrow(pointsRight: true);
        mark.Color = UiPalette.Cream;
        // The mark is only a picture, so presses over it are left to the button.
        mark.RaycastTarget = false;
        return button;
    }

    /// <summary>Binds a button's label to <paramref name="key"/>, one line that shrinks to fit down to a readable size.</summary>
    private static Text BindButtonLabel(Button button, string key, float size, float sidePadding = 20)
    {
        // Relies on UiKit.Button having made a child named Label with a Text on it, even when the
        // text given was empty.
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        // The label is stretched over the button, so negative sizes are insets shared by both
        // sides: a padding of 20 leaves 10 at the left and 10 at the right.
        label.RectTransform.SizeDelta = new Vector2(-sidePadding, -8);
        label.Wrap = false;
        label.AutoSize = true;
        // Keeps the range in order for small labels: a size of 22 may shrink to 12, while a size
        // of 10 gives 10 for both ends and so never shrinks.
        label.MinSize = MathF.Min(12, size);
        label.MaxSize = size;
        GameScreens.Bind(label, key, GameScreens.BoldSlot);
        return label;
    }

    // ---- The stand-ins' own screens (theirs, in their own words) ----

    private static BannerView BuildBannerStrip(Transform canvas)
    {
        // It offers nothing to press, so it takes no press either: the tool picker's foot lies under it.
        var strip = UiKit.Rect("AdBanner", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 18), new Vector2(0, 36));
        UiKit.Panel(strip, AdInk);
        // The tag covers 8 to 48 from the left edge. The message is inset by 64 at the left and 12
        // at the right, so it begins 16 units after the tag at any window width.
        var tag = UiKit.Anchored("Tag", strip.Transform, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(40, 22));
        UiKit.Panel(tag, HudGold, 6);
        PlainLabel(UiKit.Stretch("Label", tag.Transform), "AD", 14, UiPalette.Ink, bold: true);
        var message = PlainLabel(UiKit.Rect("Message", strip.Transform, Vector2.Zero, Vector2.One, new Vector2(26, 0), new Vector2(-76, 0)), string.Empty, 17, UiPalette.Cream);
        strip.GameObject.SetActive(false);
        return new BannerView { Root = strip.GameObject, Message = message };
    }

    /// <summary>
    /// The cross-promotion tile: tagged as a promotion, so that nobody takes it for one of the menu's own
    /// controls. A low strip in the top right corner, under the hidden developer hold (which would take its
    /// presses), above the menu's title and right of the level dots that the game-over screen shows.
    /// </summary>
    private static CrossPromoView BuildCrossPromoTile(Transform canvas)
    {
        // Measured from the top right corner by its centre: the tile's right edge is 7 units from
        // the side of the screen, and it covers 87 to 151 below the top.
        var tile = UiKit.Anchored("CrossPromoTile", canvas, new Vector2(1, 1), new Vector2(-80, -119), new Vector2(146, 64));
        // With the in-level controls, under the game's screens: a dimmed screen or a shop covers it.
        var layer = tile.GameObject.AddComponent<Canvas>();
        // The tile is nested in the services' canvas, whose order is its own. Without this
        // override the sort order on the next line would not apply and the tile would be drawn
        // with the rest of that canvas.
        layer.OverrideSorting = true;
        layer.SortOrder = UiLayers.InLevelControls;
        var image = UiKit.Panel(tile, UiPalette.Sky, 16, raycastTarget: true);
        tile.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        // The whole tile is one button, returned as Next, with the tile's panel as the graphic
        // that takes the press.
        var next = tile.GameObject.AddComponent<Button>();
        next.TargetGraphic = image;
        var tag = UiKit.Anchored("Tag", tile.Transform, new Vector2(0, 1), new Vector2(32, -14), new Vector2(50, 18));
        UiKit.Panel(tag, HudGold, 5);
        PlainLabel(UiKit.Stretch("Label", tag.Transform), CrossPromoTag, 11, UiPalette.Ink, bold: true);
        // Starts 68 units from the left edge, past the tag that ends at 57, and stops 6 short of
        // the right edge. That is 72 units on this tile, so the title keeps to one line and
        // shrinks as far as size 10.
        var title = PlainLabel(UiKit.Rect("Title", tile.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(31, -14), new Vector2(-74, 22)), string.Empty, 15, UiPalette.Cream, bold: true, TextAnchor.MiddleLeft);
        title.Wrap = false;
        title.AutoSize = true;
        title.MinSize = 10;
        title.MaxSize = 15;
        // Covers 4 to 36 above the foot, just below the title row, and may wrap within that height
        // as its text shrinks from 12 to 9.
        var body = PlainLabel(UiKit.Rect("Body", tile.Transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 20), new Vector2(-12, 32)), string.Empty, 12, UiPalette.Cream);
        body.AutoSize = true;
        body.MinSize = 9;
        body.MaxSize = 12;
        body.Wrap = true;
        tile.GameObject.SetActive(false);
        return new CrossPromoView { Root = tile.GameObject, Title = title, Body = body, Next = next };
    }

    /// <summary>
    /// Builds two separate surfaces for one view: a banner with the first question, which leaves
    /// the rest of the screen uncovered, and a modal card with the detailed choices. Each has its
    /// own root, so either can be shown without the other.
    /// </summary>
    private static ConsentView BuildConsentScreens(Transform canvas)
    {
        // Covers 44 to 224 units above the foot of the screen, clear of the 36-unit ad strip below
        // it, with a margin of 12 at either side.
        var banner = UiKit.Rect("ConsentBanner", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 134), new Vector2(-24, 180));
        UiKit.Panel(banner, UiPalette.Cream, 24, raycastTarget: true).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        PlainLabel(UiKit.Anchored("Title", banner.Transform, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(480, 32)), "Your privacy", 24, UiPalette.Cocoa, bold: true);
        var body = PlainLabel(UiKit.Anchored("Body", banner.Transform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(470, 52)), "We would like to use your data for personalised ads\nand to improve the game. Choose what you allow.", 16, UiPalette.Cocoa);
        body.Wrap = true;
        // The three buttons are 144 wide and stand 160 apart, so 16 units separate them. None gets
        // a click action here; they are returned in the view for its owner to listen to.
        var accept = UiKit.Button("AcceptButton", banner.Transform, new Vector2(0.5f, 0), new Vector2(-160, 40), new Vector2(144, 56), UiPalette.Sage, "Accept", null, 22);
        var decline = UiKit.Button("DeclineButton", banner.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(144, 56), UiPalette.Terracotta, "Decline", null, 22);
        var open = UiKit.Button("ConsentSettingsButton", banner.Transform, new Vector2(0.5f, 0), new Vector2(160, 40), new Vector2(144, 56), UiPalette.Sky, "Settings", null, 22);
        banner.GameObject.SetActive(false);

        var settings = ModalCard(canvas, "ConsentSettings", "Privacy settings", new Vector2(440, 420));
        // The switches are given no starting value here; the stored choice has to be put into them
        // before the card is shown.
        var ads = ConsentSwitch(settings.Card, "AdsSwitch", "Personalised ads", -140);
        var analytics = ConsentSwitch(settings.Card, "AnalyticsSwitch", "Analytics", -220);
        var note = PlainLabel(UiKit.Anchored("Note", settings.Card, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(380, 44)), "You can change this at any time\nfrom the menu's Privacy button.", 15, UiPalette.Cocoa.WithAlpha(0.75f));
        note.Wrap = true;
        var save = UiKit.Button("SaveButton", settings.Card, new Vector2(0.5f, 0), new Vector2(-104, 56), new Vector2(190, 72), UiPalette.Sage, "Save", null, 30);
        var cancel = UiKit.Button("CancelButton", settings.Card, new Vector2(0.5f, 0), new Vector2(104, 56), new Vector2(190, 72), UiPalette.Terracotta, "Cancel", null, 30);
        // ModalCard leaves the card showing, so it is switched off once its contents are in place.
        settings.Root.SetActive(false);

        return new ConsentView
        {
            Banner = banner.GameObject,
            Accept = accept,
            Decline = decline,
            OpenSettings = open,
            Settings = settings.Root,
            Ads = ads,
            Analytics = analytics,
            Save = save,
            Cancel = cancel,
        };
    }

    /// <summary>
    /// Builds one labelled tick box. The y is measured down from the card's top, so it is negative,
    /// and the box and its label share it to stay level.
    /// </summary>
    private static Toggle ConsentSwitch(Transform card, string name, string label, float y)
    {
        var box = UiKit.Anchored(name, card, new Vector2(0, 1), new Vector2(70, y), new Vector2(48, 48));
        // This panel is what takes the press. The label is a child of the card and not of the box,
        // so it lies outside the toggle and pressing the words does nothing.
        UiKit.Panel(box, SettingsGroove, 12, raycastTarget: true);
        var check = UiKit.Panel(UiKit.Anchored("Checkmark", box.Transform, UiKit.Centre, Vector2.Zero, new Vector2(30, 30)), UiPalette.Terracotta, 8);
        var toggle = box.GameObject.AddComponent<Toggle>();
        // Gives the toggle the inner square to show or hide as its state changes.
        toggle.Checkmark = check;
        PlainLabel(UiKit.Anchored(name + "Label", card, new Vector2(0, 1), new Vector2(250, y), new Vector2(300, 48)), label, 24, UiPalette.Cocoa, alignment: TextAnchor.MiddleLeft);
        return toggle;
    }

    /// <summary>
    /// Builds a full-screen advertisement whose title, body and countdown are empty, to be filled
    /// through the returned view each time one is shown.
    /// </summary>
    private static InterstitialView BuildInterstitialScreen(Transform canvas)
    {
        var root = UiKit.Stretch("Interstitial", canvas);
        // The backdrop takes presses over the whole screen, so nothing of the game beneath can be
        // pressed while the advertisement is up.
        UiKit.Panel(root, AdInk, raycastTarget: true);
        var card = UiKit.Anchored("Card", root.Transform, UiKit.Centre, new Vector2(0, 20), new Vector2(460, 600));
        UiKit.Panel(card, UiPalette.Sand, 40).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -8);
        var tag = UiKit.Anchored("Tag", card.Transform, new Vector2(0, 1), new Vector2(58, -40), new Vector2(72, 30));
        UiKit.Panel(tag, HudGold, 8);
        PlainLabel(UiKit.Stretch("Label", tag.Transform), "AD", 18, UiPalette.Ink, bold: true);

        // A turning pot of rings as the ad's picture.
        var picture = UiKit.Anchored("Picture", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(220, 200));
        for (var i = 0; i < 6; i++)
        {
            // A sine over the ring's index gives the pot its belly. From top to bottom the widths
            // are about 139, 161, 170, 164, 146 and 120, so the third ring is the widest and the
            // foot the narrowest.
            var width = 120 + (50 * MathF.Sin(i * 0.55f + 0.4f));
            // The rings are 28 high and 32 apart, leaving gaps of 4; the stack covers 94 units
            // above and below the middle, inside the picture's height of 200.
            UiKit.Panel(UiKit.Anchored("Ring" + i, picture.Transform, UiKit.Centre, new Vector2(0, 80 - (i * 32)), new Vector2(width, 28)), i % 2 == 0 ? UiPalette.Terracotta : UiPalette.Terracotta.WithAlpha(0.8f), 14);
        }

        // Made with UiKit.Label and not PlainLabel, because this heading keeps its outline and
        // PlainLabel would remove it.
        var title = UiKit.Label(UiKit.Anchored("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(420, 60)), string.Empty, 42, UiPalette.Terracotta, bold: true);
        title.OutlineColor = UiPalette.Cocoa;
        var body = PlainLabel(UiKit.Anchored("Body", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(420, 80)), string.Empty, 22, UiPalette.Cocoa);
        body.Wrap = true;
        var countdown = PlainLabel(UiKit.Anchored("Countdown", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 34)), string.Empty, 22, UiPalette.Cocoa.WithAlpha(0.75f));
        var close = UiKit.Button("CloseButton", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(220, 72), UiPalette.Terracotta, "Close", null, 30);
        root.GameObject.SetActive(false);
        return new InterstitialView { Root = root.GameObject, Title = title, Body = body, Countdown = countdown, Close = close };
    }

    /// <summary>
    /// Builds the video's screen and, apart from it, a toast for messages. The two have separate
    /// roots in the view and both start switched off.
    /// </summary>
    private static RewardedVideoView BuildVideoScreen(Transform canvas)
    {
        var root = UiKit.Stretch("RewardedVideo", canvas);
        UiKit.Panel(root, new Color(0.05f, 0.04f, 0.04f, 0.97f), raycastTarget: true);
        var screen = UiKit.Anchored("Screen", root.Transform, UiKit.Centre, new Vector2(0, 80), new Vector2(480, 300));
        UiKit.Panel(screen, UiPalette.Cocoa, 18);
        var caption = UiKit.Label(UiKit.Anchored("Caption", screen.Transform, UiKit.Centre, Vector2.Zero, new Vector2(440, 120)), string.Empty, 36, UiPalette.Cream, bold: true);
        caption.Wrap = true;

        var track = UiKit.Anchored("ProgressTrack", root.Transform, UiKit.Centre, new Vector2(0, -100), new Vector2(440, 18));
        UiKit.Panel(track, UiPalette.Cream.WithAlpha(0.25f), 9);
        // An empty bar at the track's left end: it spans the track's height, has no width, and has
        // its pivot at the left. Widening it therefore grows it only to the right, and a width of
        // 220 fills half of the 440-unit track.
        var fill = UiKit.Rect("ProgressFill", track.Transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        UiKit.Panel(fill, HudGold, 9);
        var timeLeft = PlainLabel(UiKit.Anchored("TimeLeft", root.Transform, UiKit.Centre, new Vector2(0, -140), new Vector2(300, 34)), string.Empty, 22, UiPalette.Cream);
        var close = UiKit.Button("CloseButton", root.Transform, UiKit.Centre, new Vector2(0, -230), new Vector2(220, 72), UiPalette.Terracotta, "Close", null, 30);
        // The label goes into the view beside its button, so the button's words can be changed
        // while the screen is up.
        var closeLabel = close.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        root.GameObject.SetActive(false);

        // Beside the video's screen, not in it: it stays up over the game after the video closes.
        var toast = UiKit.Anchored("VideoToast", canvas, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(420, 64));
        UiKit.Panel(toast, UiPalette.Cocoa.WithAlpha(0.92f), 32);
        var toastText = PlainLabel(UiKit.Stretch("Text", toast.Transform), string.Empty, 22, UiPalette.Cream, bold: true);
        toast.GameObject.SetActive(false);
        return new RewardedVideoView { Root = root.GameObject, Caption = caption, TimeLeft = timeLeft, ProgressFill = fill, Close = close, CloseLabel = closeLabel, Toast = toast.GameObject, ToastText = toastText };
    }

    /// <summary>
    /// Builds the profile-name card: a field that takes typing and the two answers. The view
    /// carries the field and the buttons, and the prompt above them stays fixed.
    /// </summary>
    private static SignInView BuildSignInScreen(Transform canvas)
    {
        var modal = ModalCard(canvas, "SignIn", "Sign in", new Vector2(440, 400));
        PlainLabel(UiKit.Anchored("Prompt", modal.Card, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(380, 34)), "Profile name on this computer", 20, UiPalette.Cocoa);
        var field = UiKit.Anchored("NameField", modal.Card, new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(360, 64));
        var fieldImage = UiKit.Panel(field, UiPalette.Cream, 16, raycastTarget: true);
        // Inset by 14 units at each side, so typed letters keep clear of the field's rounded ends.
        var typed = PlainLabel(UiKit.Rect("Text", field.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-28, 0)), string.Empty, 28, UiPalette.Cocoa, alignment: TextAnchor.MiddleLeft);
        var entry = field.GameObject.AddComponent<TextEntry>();
        entry.TargetGraphic = fieldImage;
        entry.TextComponent = typed;
        // Takes the limit from the service that stores the name, so the field and the service
        // cannot disagree about how long a name may be.
        entry.CharacterLimit = LocalGameServices.MaxProfileNameLength;
        var signIn = UiKit.Button("SignInConfirmButton", modal.Card, new Vector2(0.5f, 0), new Vector2(-104, 64), new Vector2(190, 72), UiPalette.Sage, "Sign in", null, 28);
        var notNow = UiKit.Button("NotNowButton", modal.Card, new Vector2(0.5f, 0), new Vector2(104, 64), new Vector2(190, 72), UiPalette.Terracotta, "Not now", null, 28);
        modal.Root.SetActive(false);
        return new SignInView { Root = modal.Root, Name = entry, SignIn = signIn, NotNow = notNow };
    }

    /// <summary>
    /// Builds a card with a fixed set of rows, one for each place the service keeps. The rows are
    /// only text to be filled in, and nothing is created when the scores change.
    /// </summary>
    private static LeaderboardView BuildLeaderboardScreen(Transform canvas)
    {
        var modal = ModalCard(canvas, "Leaderboard", "Best scores", new Vector2(460, 720));
        var profile = PlainLabel(UiKit.Anchored("Profile", modal.Card, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(400, 30)), string.Empty, 18, UiPalette.Cocoa.WithAlpha(0.75f));
        var view = new LeaderboardView { Root = modal.Root, Profile = profile };
        for (var i = 0; i < LocalGameServices.LeaderboardPlaces; i++)
        {
            // Rows are 40 high and 44 apart. The Close button's top edge is 624 units below the
            // card's top, and the tenth row ends at 586, but an eleventh would end at 630 and run
            // into the button. Raising LeaderboardPlaces past ten needs a taller card.
            var row = UiKit.Anchored("Row" + i, modal.Card, new Vector2(0.5f, 1), new Vector2(0, -170 - (i * 44)), new Vector2(400, 40));
            UiKit.Panel(row, i % 2 == 0 ? UiPalette.Cream.WithAlpha(0.7f) : Color.Clear, 12);
            // Added from top to bottom, so the index in Rows is the place less one. The text is
            // inset by 12 at each side.
            view.Rows.Add(PlainLabel(UiKit.Rect("Text", row.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0)), string.Empty, 20, UiPalette.Cocoa, alignment: TextAnchor.MiddleLeft));
        }

        // Lies across the fourth and fifth rows, so it is readable only while those rows are
        // blank, and it has to be hidden once there are scores.
        view.Empty = PlainLabel(UiKit.Anchored("Empty", modal.Card, UiKit.Centre, new Vector2(0, 40), new Vector2(400, 60)), "No scores yet:\nfinish a level to set one.", 22, UiPalette.Cocoa);
        view.Close = UiKit.Button("CloseButton", modal.Card, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(220, 72), UiPalette.Terracotta, "Close", null, 30);
        modal.Root.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds five stars and a way out. The stars are kept in order from left to right, so the
    /// index of the pressed star plus one is the rating.
    /// </summary>
    private static RatingView BuildRatingPrompt(Transform canvas)
    {
        var modal = ModalCard(canvas, "RatingPrompt", "Enjoying the game?", new Vector2(460, 340));
        PlainLabel(UiKit.Anchored("Prompt", modal.Card, new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(400, 30)), "Tap a star to rate it", 20, UiPalette.Cocoa);
        var view = new RatingView { Root = modal.Root };
        for (var i = 0; i < 5; i++)
        {
            // Counting from -2 to 2 centres the row: the stars stand at -152, -76, 0, 76 and 152,
            // and at 64 wide they have 12 units between them.
            var star = UiKit.Anchored("Star" + (i + 1), modal.Card, new Vector2(0.5f, 1), new Vector2((i - 2) * 76, -190), new Vector2(64, 64));
            var image = star.GameObject.AddComponent<Image>();
            image.Sprite = HudSprites.Star();
            image.Color = HudGold;
            var button = star.GameObject.AddComponent<Button>();
            // The star's own picture takes the press, so it needs no panel behind it.
            button.TargetGraphic = image;
            view.Stars.Add(button);
        }

        view.NotNow = UiKit.Button("NotNowButton", modal.Card, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(200, 64), UiPalette.Terracotta, "Not now", null, 26);
        modal.Root.SetActive(false);
        return view;
    }

    /// <summary>A veil that takes every press and a card with a title, as the game's own cards look.</summary>
    private static (GameObject Root, Transform Card) ModalCard(Transform canvas, string name, string title, Vector2 size)
    {
        // The root fills the whole canvas and carries the veil, so it shuts off what lies beneath
        // however small the card is.
        var root = UiKit.Stretch(name, canvas);
        UiKit.Panel(root, UiPalette.Veil, raycastTarget: true);
        var card = UiKit.Anchored("Card", root.Transform, UiKit.Centre, Vector2.Zero, size);
        UiKit.Panel(card, UiPalette.Sand, 40).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -8);
        var heading = UiKit.Label(UiKit.Rect("Title", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(-40, 70)), title, 44, UiPalette.Terracotta, bold: true);
        heading.OutlineColor = UiPalette.Cocoa;
        // Contents go under the card, while showing and hiding is done on the root, which takes
        // the veil along. The root is returned still active, so each caller switches it off after
        // filling the card.
        return (root.GameObject, card.Transform);
    }

    /// <summary>
    /// A label without an outline, for small or dark text on light panels. The width is set to zero
    /// after the label is made because UiKit.Label is not passed one.
    /// </summary>
    private static Text PlainLabel(RectTransform rect, string value, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiKit.Label(rect, value, size, color, bold, alignment);
        text.OutlineWidth = 0;
        return text;
    }
}
