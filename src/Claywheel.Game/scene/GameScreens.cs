using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colouring;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.services;

namespace Claywheel.Game.scene;

/// <summary>
/// The state screens: what each state shows while it is current. Controls act through
/// <see cref="EffectChangeGameState"/> or the states' own operations, never by reaching into the flow. Every
/// word is a language key filled by a binder; the score texts are handed to the HUD, which writes them.
/// </summary>
public static class GameScreens
{
    /// <summary>Font slots of every language: 0 the regular face, 1 the bold one.</summary>
    public const int RegularSlot = 0;
    public const int BoldSlot = 1;

    public const string GameplayBottomTextName = "BottomText";
    public const string GameplayBottomTextKey = "UI_gameplay_hint_carve";

    /// <summary>Centre of the bottom hint above the screen's foot: clear of the 36-pixel ad banner strip.</summary>
    public const float GameplayBottomTextY = 66f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color SoftCocoa = UiPalette.Cocoa.WithAlpha(0.75f);
    private static readonly Color Gold = new(1f, 0.79f, 0.26f);

    /// <summary>The won card's row of offers, and the two offers in it.</summary>
    public const string WonOffersName = "Offers";
    public const string PaintOfferName = "PaintButton";
    public const string DoubleScoreOfferName = "DoubleScoreButton";

    /// <summary>The end-of-level cards: their height, and how far their middle sits below the screen's.</summary>
    public const float ResultCardHeight = 540;
    public const float ResultCardOffset = -40;

    /// <summary>
    /// Where the level's title and number sit on the end screens, from the screen's middle: where the playing
    /// screen had them, at the top, clear of the won pot and of the lost card.
    /// </summary>
    public const float ResultLevelTitleY = 480 - 62;

    /// <summary>The won screen, from the top: the heading, the stars, the score and the best score.</summary>
    public const float WonHeadingY = -170;
    public const float WonStarsY = -244;
    public const float WonScoreY = -314;
    public const float WonBestY = -362;

    /// <summary>The won card, from the screen's foot: clear of the 36-pixel ad banner strip, and its height.</summary>
    public const float WonCardBottom = 46;
    public const float WonCardHeight = 190;

    /// <summary>Continue on the left of the won card's foot, the pot's saving on its right.</summary>
    public const float WonContinueX = -108;

    public const string WonStarsName = "Stars";
    public const string WonPerfectName = "Perfect";

    /// <summary>The part of the won screen the pot is framed into.</summary>
    public const string WonPotFrameName = "PotFrame";

    /// <summary>Makes <paramref name="screens"/> the screen canvas and fills every state's screen.</summary>
    public static void Build(GameObject screens, GameLogic logic)
    {
        RectTransform.Of(screens);
        screens.AddComponent<Canvas>().SortOrder = UiLayers.Screens;
        foreach (var state in logic.States)
        {
            if (state.ObjectToActivate is { } screen)
            {
                RectTransform.Of(screen).StretchToParent();
            }
        }

        // Without a HUD (a scene built for a test of the screens alone) the score texts simply stay unwired.
        var hud = screens.Scene.Find<GameplayUI>(includeInactive: true);
        BuildMenu(Screen<GameStateMenu>(logic), logic.GetState<GameStateSetup>()!, hud);
        BuildGameplay(Screen<GameStateGameplay>(logic), logic.GetState<GameStatePaused>()!, hud);
        BuildPaused(Screen<GameStatePaused>(logic), logic.GetState<GameStatePaused>()!, logic.GetState<GameStateGameplay>()!);
        var pausedLayer = Screen<GameStatePaused>(logic).GameObject.AddComponent<Canvas>();
        pausedLayer.OverrideSorting = true;
        pausedLayer.SortOrder = UiLayers.Cards;
        BuildLevelWon(Screen<GameStateLevelWon>(logic), logic.GetState<GameStateLevelWon>()!, hud);
        BuildGameOver(Screen<GameStateGameOver>(logic), logic.GetState<GameStateGameOver>()!, hud);
    }

    /// <summary>Has <paramref name="text"/> show the current language's value of <paramref name="key"/> in the slot's font.</summary>
    public static LocalizationUITextAssign Bind(Text text, string key, int slot)
    {
        var binder = text.GameObject.AddComponent<LocalizationUITextAssign>();
        binder.ContentKey = key;
        binder.UsePlainText = false;
        binder.Text = text;
        binder.FontIndex = slot;
        return binder;
    }

    /// <summary>A bound, outlined label that shrinks to fit its rectangle when a language's words run long.</summary>
    public static Text BoundLabel(RectTransform rect, string key, float size, Color color, bool bold = false)
    {
        var text = UiKit.Label(rect, string.Empty, size, color, bold);
        Fit(text, size);
        Bind(text, key, bold ? BoldSlot : RegularSlot);
        return text;
    }

    private static Transform Screen<T>(GameLogic logic) where T : State => logic.GetState<T>()!.ObjectToActivate!.Transform;

    private static void BuildMenu(Transform screen, GameStateSetup setup, GameplayUI? hud)
    {
        var title = UiKit.Anchored("Title", screen, Top, new Vector2(0, -210), new Vector2(520, 120));
        BoundLabel(title, "UI_menu_title", 84, UiPalette.Cream, bold: true).OutlineWidth = 5f;
        var tagline = UiKit.Anchored("Tagline", screen, Top, new Vector2(0, -300), new Vector2(500, 48));
        BoundLabel(tagline, "UI_menu_subtitle", 28, UiPalette.Cream).OutlineWidth = 3f;

        var best = UiKit.Anchored("BestScore", screen, Top, new Vector2(0, -410), new Vector2(300, 104));
        UiKit.Panel(best, UiPalette.Sand, 30).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        Plain(BoundLabel(UiKit.Anchored("Label", best.Transform, Top, new Vector2(0, -26), new Vector2(280, 32)), "UI_menu_best", 22, SoftCocoa));
        var bestValue = Plain(UiKit.Label(UiKit.Anchored("Value", best.Transform, Top, new Vector2(0, -68), new Vector2(280, 50)), "0", 42, UiPalette.Cocoa, bold: true));
        if (hud is not null)
        {
            hud.HighScoreMenuText = bestValue;
        }

        var play = BoundButton("PlayButton", screen, Bottom, new Vector2(0, 420), new Vector2(330, 116), UiPalette.Terracotta, "UI_menu_play", null, 52);
        ChangeStateOnClick(play, setup);

        BuildLanguageControl(screen);
    }

    /// <summary>The language control: the current language's own name between a previous and a next arrow.</summary>
    private static void BuildLanguageControl(Transform screen)
    {
        var panel = UiKit.Anchored("Language", screen, Bottom, new Vector2(0, 250), new Vector2(400, 124));
        UiKit.Panel(panel, UiPalette.Sand, 34).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        Plain(BoundLabel(UiKit.Anchored("Label", panel.Transform, Top, new Vector2(0, -24), new Vector2(360, 30)), "UI_menu_language", 20, SoftCocoa));
        var selector = panel.GameObject.AddComponent<LanguageSelectorUI>();
        var name = Plain(UiKit.Label(UiKit.Anchored("Name", panel.Transform, UiKit.Centre, new Vector2(0, -14), new Vector2(240, 50)), string.Empty, 32, UiPalette.Cocoa, bold: true));
        Fit(name, 32);
        selector.NameText = name;
        selector.PreviousButton = ArrowButton("PreviousLanguage", panel.Transform, pointsRight: false, new Vector2(-150, -14));
        selector.NextButton = ArrowButton("NextLanguage", panel.Transform, pointsRight: true, new Vector2(150, -14));
    }

    private static void BuildGameplay(Transform screen, GameStatePaused paused, GameplayUI? hud)
    {
        var pause = UiKit.Button("PauseButton", screen, TopLeft, new Vector2(60, -62), new Vector2(80, 80), UiPalette.Sky, string.Empty, null);
        ChangeStateOnClick(pause, paused);
        foreach (var x in new[] { -10f, 10f })
        {
            UiKit.Panel(UiKit.Anchored("Bar", pause.Transform, UiKit.Centre, new Vector2(x, 0), new Vector2(12, 34)), UiPalette.Cream, 4);
        }

        BuildGameplayBottomText(screen);

        if (hud is null)
        {
            return;
        }

        var title = Row(screen, "LevelTitle", Top, new Vector2(-6, -62), new Vector2(270, 64), 12);
        hud.LevelPrefixText = RowText(title, "Prefix", 38);
        hud.LevelText = RowText(title, "Number", 38);

        var score = UiKit.Label(UiKit.Anchored("Score", screen, TopRight, new Vector2(-78, -62), new Vector2(140, 70)), "0", 46, UiPalette.Cream, bold: true);
        score.OutlineWidth = 4;
        Fit(score, 46);
        hud.CurrentScoreGameplay = score;
        hud.ScoreFloatingTextTargetTransform = score.Transform;
        hud.ScaleCurve = Curve.EaseInOut(0, 1, 1, 1.3f);

        var bar = UiKit.Anchored("ProgressBar", screen, Top, new Vector2(-34, -148), new Vector2(320, 28));
        UiKit.Panel(bar, UiPalette.Ink.WithAlpha(0.35f), 14);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fillArea = UiKit.Stretch("FillArea", bar.Transform);
        fillArea.SizeDelta = new Vector2(-6, -6);
        var fill = UiKit.Stretch("Fill", fillArea.Transform);
        UiKit.Panel(fill, UiPalette.Sage, 11);
        slider.FillRect = fill;
        slider.SetRange(0, 1);
        slider.SetValueWithoutNotify(0);
        hud.ProgressSlider = slider;
        var percent = UiKit.Label(UiKit.Anchored("ProgressPercent", screen, Top, new Vector2(182, -148), new Vector2(96, 40)), "0%", 28, UiPalette.Cream, bold: true, TextAnchor.MiddleLeft);
        Fit(percent, 28);
        hud.ProgressText = percent;
    }

    /// <summary>
    /// The hint along the bottom of the gameplay screen, just above the ad banner strip and below the wheel:
    /// soft enough not to compete with the pot. The tutorial hides it on its own level.
    /// </summary>
    private static void BuildGameplayBottomText(Transform screen)
    {
        // Left of centre and narrow, so a long language shrinks rather than runs under the tool button.
        var rect = UiKit.Anchored(GameplayBottomTextName, screen, Bottom, new Vector2(-20, GameplayBottomTextY), new Vector2(300, 40));
        var text = BoundLabel(rect, GameplayBottomTextKey, 26, UiPalette.Cream.WithAlpha(0.9f));
        text.OutlineColor = UiPalette.Cocoa.WithAlpha(0.6f);
        text.OutlineWidth = 2f;
        text.RaycastTarget = false;
    }

    private static void BuildPaused(Transform screen, GameStatePaused paused, GameStateGameplay gameplay)
    {
        var card = Card(screen, "UI_paused_title", 430, -20, -70);
        var resume = BoundButton("ResumeButton", card, UiKit.Centre, new Vector2(0, -10), new Vector2(300, 96), UiPalette.Sage, "UI_paused_resume", null);
        ChangeStateOnClick(resume, gameplay);
        BoundButton("MenuButton", card, UiKit.Centre, new Vector2(0, -130), new Vector2(300, 96), UiPalette.Terracotta, "UI_button_menu", paused.GoToMenu);
    }

    /// <summary>
    /// The won screen, laid around the pot: the heading, the stars, the score (with "Perfect!" on its left and
    /// the new-record badge on its right) and the best score above the pot's place, and below it the compact
    /// card: a row of the choices a win may bring (paint the pot, double the level's score for a video), each
    /// shown only when offered and the row centred on those shown, then Continue beside the pot's saving.
    /// No veil: the pot is the point of the screen.
    /// </summary>
    private static void BuildLevelWon(Transform screen, GameStateLevelWon won, GameplayUI? hud)
    {
        // Still catches presses, so nothing behind the screen reacts; the win moment's skip reads the pointer.
        UiKit.Panel(UiKit.Stretch("Veil", screen), Color.Clear, raycastTarget: true);

        var heading = UiKit.Anchored("Heading", screen, Top, new Vector2(0, WonHeadingY), new Vector2(460, 64));
        var headingText = BoundLabel(heading, "UI_won_title", 52, UiPalette.Terracotta, bold: true);
        headingText.OutlineColor = UiPalette.Cream;
        headingText.OutlineWidth = 4;

        var stars = UiKit.Anchored(WonStarsName, screen, Top, new Vector2(0, WonStarsY), new Vector2(240, 72));
        var sprite = HudSprites.Star();
        for (var i = 0; i < 3; i++)
        {
            var image = UiKit.Anchored("Star" + i, stars.Transform, UiKit.Centre, new Vector2((i - 1) * 78, i == 1 ? 8 : 0), new Vector2(68, 68)).GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            var shadow = image.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = UiPalette.Ink.WithAlpha(0.3f);
            shadow.EffectDistance = new Vector2(0, -3);
            won.StarImages.Add(image);
        }

        won.StarKeptColor = Gold;
        won.StarMissedColor = UiPalette.Cocoa.WithAlpha(0.25f);

        var score = UiKit.Label(UiKit.Anchored("Score", screen, Top, new Vector2(0, WonScoreY), new Vector2(200, 64)), "0", 58, UiPalette.Cream, bold: true);
        score.OutlineColor = UiPalette.Cocoa;
        score.OutlineWidth = 5;
        Fit(score, 58);
        won.ScoreText = score;

        var perfect = UiKit.Anchored(WonPerfectName, screen, Top, new Vector2(-160, WonScoreY), new Vector2(132, 44));
        UiKit.Panel(perfect, UiPalette.Sage, 22);
        Plain(BoundLabel(UiKit.Stretch("Label", perfect.Transform), "UI_gameplay_perfect", 24, UiPalette.Cream, bold: true)).RectTransform.SizeDelta = new Vector2(-16, -6);
        perfect.GameObject.SetActive(false);
        won.PerfectObject = perfect.GameObject;

        var ribbon = UiKit.Anchored("NewRecord", screen, Top, new Vector2(160, WonScoreY), new Vector2(132, 44));
        UiKit.Panel(ribbon, Gold, 22);
        Plain(BoundLabel(UiKit.Stretch("Label", ribbon.Transform), "UI_result_new_record", 22, UiPalette.Cream, bold: true)).RectTransform.SizeDelta = new Vector2(-16, -6);
        ribbon.GameObject.SetActive(false);

        // Hung on the score, so a level that hides its score (the tutorial) hides the whole line.
        var bestRow = Row(score.Transform, "BestRow", UiKit.Centre, new Vector2(0, WonBestY - WonScoreY), new Vector2(300, 32), 10);
        var bestLabel = RowText(bestRow, "Label", 24);
        bestLabel.Font = "default";
        bestLabel.OutlineWidth = 3;
        bestLabel.OutlineColor = UiPalette.Cocoa.WithAlpha(0.7f);
        Bind(bestLabel, "UI_result_best", RegularSlot);
        var best = RowText(bestRow, "Value", 26);
        best.OutlineWidth = 3;
        best.OutlineColor = UiPalette.Cocoa.WithAlpha(0.7f);
        best.Value = "0";

        // From a little above the card to a little below the best score, the whole width.
        const float frameBottom = WonCardBottom + WonCardHeight + 12, frameTop = -WonBestY + 24;
        won.PotFrame = UiKit.Rect(WonPotFrameName, screen, Vector2.Zero, Vector2.One, new Vector2(0, (frameBottom - frameTop) / 2), new Vector2(0, -(frameBottom + frameTop)));

        if (hud is not null)
        {
            // The moment counts the won score up itself; the HUD keeps it after (a doubling video).
            (hud.CurrentScoreGameWon, hud.HighScoreGameWon, hud.NewRecordGameWon) = (score, best, ribbon.GameObject);
            hud.ShowPerfectOnWonScreen = true;
        }

        var card = UiKit.Anchored("Card", screen, Bottom, new Vector2(0, WonCardBottom + (WonCardHeight / 2)), new Vector2(460, WonCardHeight));
        UiKit.Panel(card, UiPalette.Sand, 36).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        won.Card = card;

        var offers = UiKit.Anchored(WonOffersName, card.Transform, Top, new Vector2(0, -50), new Vector2(420, 68));
        won.Offers = offers;
        var layout = offers.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 16;
        var paint = BoundButton(PaintOfferName, offers.Transform, UiKit.Centre, Vector2.Zero, new Vector2(196, 68), UiPalette.Terracotta, "UI_won_paint", StartPainting, 28);
        paint.GameObject.SetActive(false);
        var video = BoundButton(DoubleScoreOfferName, offers.Transform, UiKit.Centre, Vector2.Zero, new Vector2(196, 68), UiPalette.Sky, "UI_rv_double_score", DoubleScoreForVideo, 26);
        var label = video.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.RectTransform.SizeDelta = new Vector2(-62, -12);
        label.RectTransform.AnchoredPosition = new Vector2(20, 0);
        var mark = UiKit.Anchored("PlayMark", video.Transform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(30, 30)).GameObject.AddComponent<Image>();
        mark.Sprite = HudSprites.Arrow(pointsRight: true);
        mark.Color = UiPalette.Cream;
        mark.RaycastTarget = false;
        video.GameObject.SetActive(false);

        BoundButton("ContinueButton", card.Transform, Bottom, new Vector2(WonContinueX, 54), new Vector2(196, 80), UiPalette.Sage, "UI_button_continue", ContinueWithoutVideo, 34);
    }

    private static void StartPainting() => ColoringManager.Instance?.StartOfferedColoring();

    private static void DoubleScoreForVideo() => TolvaneQuarnAdsManager.Instance?.ShowRewardVideoGameWonDoubleCoinsIntent();

    private static void BuildGameOver(Transform screen, GameStateGameOver over, GameplayUI? hud)
    {
        var card = Card(screen, "UI_lost_title", ResultCardHeight, ResultCardOffset, -104);
        Results(card, hud, ResultRows.Lost);
        BoundButton("ContinueButton", card, Bottom, new Vector2(-106, 78), new Vector2(196, 96), UiPalette.Sage, "UI_button_try_again", ContinueWithoutVideo, 34);
        BoundButton("MenuButton", card, Bottom, new Vector2(106, 78), new Vector2(196, 96), UiPalette.Terracotta, "UI_button_menu", over.ResetAndGoToMenu, 34);
    }

    /// <summary>Heights, from the card's top, of the score's label, the score, the best score and the new-record badge, and the badge's height.</summary>
    private readonly record struct ResultRows(float Label, float Score, float Best, float Record, float RecordHeight)
    {
        public static readonly ResultRows Lost = new(-166, -222, -292, -352, 54);
    }

    /// <summary>
    /// The score, the best score and the new-record badge of the lost card, handed to the HUD. The score's
    /// label hangs on the score, so a level that hides its score (the tutorial) shows no empty score line.
    /// </summary>
    private static void Results(Transform card, GameplayUI? hud, ResultRows rows)
    {
        var score = Plain(UiKit.Label(UiKit.Anchored("Score", card, Top, new Vector2(0, rows.Score), new Vector2(400, 76)), "0", 70, UiPalette.Cocoa, bold: true));
        Plain(BoundLabel(UiKit.Anchored("ScoreLabel", score.Transform, UiKit.Centre, new Vector2(0, rows.Label - rows.Score), new Vector2(400, 34)), "UI_result_score", 24, SoftCocoa));

        var bestRow = Row(score.Transform, "BestRow", UiKit.Centre, new Vector2(0, rows.Best - rows.Score), new Vector2(400, 44), 12);
        var bestLabel = Plain(RowText(bestRow, "Label", 26));
        bestLabel.Font = "default";
        bestLabel.Color = SoftCocoa;
        Bind(bestLabel, "UI_result_best", RegularSlot);
        var best = Plain(RowText(bestRow, "Value", 30));
        best.Color = UiPalette.Cocoa;
        best.Value = "0";

        // A loss is no moment for a record badge, whatever the score.
        if (hud is not null)
        {
            (hud.CurrentScoreGameOver, hud.HighScoreGameOver, hud.NewRecordGameOver) = (score, best, null);
        }
    }

    /// <summary>Continue from an end-of-level screen: through the ads glue, which may show an interstitial first.</summary>
    private static void ContinueWithoutVideo() => TolvaneQuarnAdsManager.Instance?.SetShowInterstitialAndGoToPostOver();

    private static void ChangeStateOnClick(Button button, State target)
    {
        var effect = button.GameObject.AddComponent<EffectChangeGameState>();
        effect.GameState = target;
        button.OnClick += effect.Execute;
    }

    /// <summary>A button of the kit whose label is a language key.</summary>
    private static Button BoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string key, Action? onClick, float labelSize = 40)
    {
        var button = UiKit.Button(name, parent, anchor, position, size, color, string.Empty, onClick, labelSize);
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        label.RectTransform.SizeDelta = new Vector2(-32, -12);
        Fit(label, labelSize);
        Bind(label, key, BoldSlot);
        return button;
    }

    private static Button ArrowButton(string name, Transform parent, bool pointsRight, Vector2 position)
    {
        var button = UiKit.Button(name, parent, UiKit.Centre, position, new Vector2(64, 64), UiPalette.Sage, string.Empty, null);
        var arrow = UiKit.Anchored("Arrow", button.Transform, UiKit.Centre, Vector2.Zero, new Vector2(38, 38)).GameObject.AddComponent<Image>();
        arrow.Sprite = HudSprites.Arrow(pointsRight);
        arrow.Color = UiPalette.Cream;
        arrow.RaycastTarget = false;
        return button;
    }

    /// <summary>A dimmed screen with a rounded card, <paramref name="offset"/> below the middle, and a bound title; returns the card to put controls on.</summary>
    private static Transform Card(Transform screen, string titleKey, float height, float offset, float titleY)
    {
        // The veil catches presses so nothing behind the card reacts.
        UiKit.Panel(UiKit.Stretch("Veil", screen), UiPalette.Veil, raycastTarget: true);
        var card = UiKit.Anchored("Card", screen, UiKit.Centre, new Vector2(0, offset), new Vector2(440, height));
        UiKit.Panel(card, UiPalette.Sand, 40).GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -8);
        var heading = UiKit.Rect("Title", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, titleY), new Vector2(-40, 80));
        BoundLabel(heading, titleKey, 52, UiPalette.Terracotta, bold: true).OutlineColor = UiPalette.Cocoa;
        return card.Transform;
    }

    /// <summary>Texts side by side, centred as a group whatever their lengths.</summary>
    private static RectTransform Row(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing)
    {
        var row = UiKit.Anchored(name, parent, anchor, position, size);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = spacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        row.GameObject.AddComponent<FitRowToWidth>();
        return row;
    }

    private static Text RowText(RectTransform row, string name, float size)
    {
        var text = UiKit.Label(UiKit.Anchored(name, row.Transform, UiKit.Centre, Vector2.Zero, new Vector2(10, size * 1.3f)), string.Empty, size, UiPalette.Cream, bold: true);
        text.Wrap = false;
        text.OutlineWidth = 4;
        return text;
    }

    /// <summary>A dark text on a light card needs no outline.</summary>
    private static Text Plain(Text text)
    {
        text.OutlineWidth = 0;
        return text;
    }

    private static void Fit(Text text, float size)
    {
        text.Wrap = false;
        text.AutoSize = true;
        text.MinSize = MathF.Min(14, size);
        text.MaxSize = size;
    }
}
