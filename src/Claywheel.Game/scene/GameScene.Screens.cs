/*
 * Builds the 2D interface in code: a canvas, the contents of the menu, gameplay, paused, won and
 * game-over screens, and an overlay shared by them. BuildScreens runs the builders in order and
 * needs GameLogic, with its states and their screen objects, and GameplayUI to exist under root.
 * Each builder fills its state's object, stores the texts and images that change in GameplayUI,
 * and connects its buttons to state changes. The small helpers at the end create the rectangles,
 * panels, labels and buttons, so sizes and styling follow the same rules on every screen.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.localisation;
using Claywheel.Game.scoring;
using Claywheel.Game.services;

namespace Claywheel.Game.scene;

/// <summary>
/// The screens of the states and the HUD: one canvas over the 3D scene, every word bound to a language key,
/// everything anchored to an edge or the middle so that a resized window keeps it in place.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// Font names given directly to texts. Label picks between them from the slot number, and Bind
    /// passes the same slot on as the font index, so a text should use one slot for both.
    /// </summary>
    public const string BoldFont = "bold";
    public const string RegularFont = "default";

    /// <summary>Font slots of every language: 0 the regular face, 1 the bold one.</summary>
    public const int RegularSlot = 0;
    public const int BoldSlot = 1;

    /// <summary>
    /// Light card colour, very slightly transparent. Dark text on it is drawn without an outline,
    /// while white text over the scene needs one.
    /// </summary>
    private static readonly Color Cream = new(1f, 0.965f, 0.925f, 0.97f);
    private static readonly Color Ink = new(0.33f, 0.22f, 0.19f);
    private static readonly Color SoftInk = new(0.33f, 0.22f, 0.19f, 0.75f);
    private static readonly Color Coral = new(0.95f, 0.52f, 0.38f);
    private static readonly Color CoralDeep = new(0.84f, 0.40f, 0.29f);
    private static readonly Color Teal = new(0.29f, 0.66f, 0.63f);
    private static readonly Color Gold = new(1f, 0.79f, 0.26f);
    private static readonly Color Leaf = new(0.45f, 0.80f, 0.47f);
    private static readonly Color Outline = new(0.28f, 0.16f, 0.11f, 0.9f);
    private static readonly Color Dim = new(0.12f, 0.08f, 0.06f, 0.4f);
    private static readonly Color ShadowColor = new(0.2f, 0.1f, 0.05f, 0.28f);

    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards. Offsets from Top are
    /// therefore negative and offsets from Bottom positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>The canvas, the HUD that outlives the screens, and every state's screen.</summary>
    private static void BuildScreens(GameObject root, GameObject screens)
    {
        var canvas = screens.AddComponent<Canvas>();
        RectTransform.Of(screens);
        // Every size and position in the builders is in units of this 540 by 960 portrait layout,
        // so changing it means revisiting them all.
        canvas.ReferenceResolution = new Vector2(540, 960);
        screens.AddComponent<CanvasFit>();

        var logic = root.GetComponentInChildren<GameLogic>(includeInactive: true)!;
        var hud = root.GetComponentInChildren<GameplayUI>(includeInactive: true)!;
        // Gives every state's object a rectangle that fills the canvas before anything is placed
        // in it, since the children's anchors are relative to that rectangle. A state without an
        // object to activate would fail here.
        foreach (var state in logic.States)
        {
            RectTransform.Of(state.ObjectToActivate!).StretchToParent();
        }

        var star = HudSprites.Star();
        BuildMenuScreen(logic, hud);
        BuildGameplayScreen(logic, hud);
        BuildPausedScreen(logic);
        BuildLevelWonScreen(logic, hud);
        BuildGameOverScreen(logic, hud);
        // Comes after the state screens because the overlay has to lie on top of them.
        BuildHudOverlay(screens, logic, hud, star);
    }

    /// <summary>
    /// Places the title and best score from the top edge and the play button and language panel
    /// from the bottom, so extra window height opens up in the middle.
    /// </summary>
    private static void BuildMenuScreen(GameLogic logic, GameplayUI hud)
    {
        var screen = logic.GetState<GameStateMenu>()!.ObjectToActivate!;

        var title = Label(screen, "Title", Top, new Vector2(0, -220), new Vector2(520, 110), 80, Color.White, BoldSlot);
        title.OutlineWidth = 5;
        Bind(title, "UI_menu_title", BoldSlot);
        var subtitle = Label(screen, "Subtitle", Top, new Vector2(0, -300), new Vector2(500, 44), 26, Color.White, RegularSlot);
        subtitle.OutlineWidth = 2;
        Bind(subtitle, "UI_menu_subtitle", RegularSlot);

        var best = Panel(screen, "BestPanel", Top, new Vector2(0, -410), new Vector2(300, 104), Cream, 30);
        // The last argument turns the outline off, because dark text on the cream panel does not
        // need it.
        Bind(Label(best.GameObject, "Label", Top, new Vector2(0, -26), new Vector2(280, 32), 22, SoftInk, RegularSlot, 0), "UI_menu_best", RegularSlot);
        // Left unbound, because it shows a number and not a translated phrase. The HUD holds the
        // reference, and "0" is just the starting text.
        hud.HighScoreMenuText = Label(best.GameObject, "Value", Top, new Vector2(0, -68), new Vector2(280, 50), 42, Ink, BoldSlot, 0);
        hud.HighScoreMenuText.Value = "0";

        var play = TextButton(screen, "PlayButton", "UI_menu_play", Bottom, new Vector2(0, 340), new Vector2(330, 112), Coral, 52);
        // Play leads to the setup state, not straight to gameplay.
        play.OnClick += ChangeStateOn(play.GameObject, logic.GetState<GameStateSetup>()!);

        var language = Panel(screen, "LanguagePanel", Bottom, new Vector2(0, 150), new Vector2(400, 124), Cream, 34);
        Bind(Label(language.GameObject, "Label", Top, new Vector2(0, -24), new Vector2(360, 30), 20, SoftInk, RegularSlot, 0), "UI_menu_language", RegularSlot);
        var selector = language.GameObject.AddComponent<LanguageSelectorUI>();
        // The name has no language key, because the selector holds this text directly. Its
        // neighbours in the panel are bound as usual.
        selector.NameText = Label(language.GameObject, "Name", Middle, new Vector2(0, -14), new Vector2(240, 50), 32, Ink, BoldSlot, 0);
        selector.NameText.AutoSize = true;
        // Raises the lower limit from the 14 set by Label to 18, so long names stay readable.
        selector.NameText.MinSize = 18;
        selector.NameText.MaxSize = 32;
        selector.PreviousButton = ArrowButton(language.GameObject, "PreviousLanguage", pointsRight: false, new Vector2(-150, -14));
        selector.NextButton = ArrowButton(language.GameObject, "NextLanguage", pointsRight: true, new Vector2(150, -14));
    }

    /// <summary>
    /// The gameplay screen shows values that change during play, so most of what it creates is
    /// stored in the HUD.
    /// </summary>
    private static void BuildGameplayScreen(GameLogic logic, GameplayUI hud)
    {
        var screen = logic.GetState<GameStateGameplay>()!.ObjectToActivate!;

        // Positions refer to the centre of a rectangle: 60 from the left at 78 wide leaves a
        // margin of 21 units.
        var pause = Panel(screen, "PauseButton", TopLeft, new Vector2(60, -62), new Vector2(78, 78), Cream, 26);
        var pauseButton = pause.GameObject.AddComponent<Button>();
        pauseButton.OnClick += ChangeStateOn(pause.GameObject, logic.GetState<GameStatePaused>()!);
        // The two bars of the pause symbol ignore raycasts, so a press on them reaches the button
        // underneath.
        Panel(pause.GameObject, "BarLeft", Middle, new Vector2(-10, 0), new Vector2(12, 34), Ink, 4, shadow: false).RaycastTarget = false;
        Panel(pause.GameObject, "BarRight", Middle, new Vector2(10, 0), new Vector2(12, 34), Ink, 4, shadow: false).RaycastTarget = false;

        var title = Row(screen, "LevelTitle", Top, new Vector2(0, -62), new Vector2(320, 64), 12);
        hud.LevelPrefixText = RowText(title, "Prefix", 38);
        hud.LevelText = RowText(title, "Number", 38);

        hud.CurrentScoreGameplay = Label(screen, "Score", TopRight, new Vector2(-78, -62), new Vector2(140, 70), 46, Color.White, BoldSlot);
        hud.CurrentScoreGameplay.OutlineWidth = 4;
        hud.CurrentScoreGameplay.Value = "0";
        // Makes the score display itself the target of the flying score texts, so moving the label
        // moves their destination too.
        hud.ScoreFloatingTextTargetTransform = hud.CurrentScoreGameplay.Transform;
        // Runs from normal size to 1.3 times.
        hud.ScaleCurve = Curve.EaseInOut(0, 1, 1, 1.3f);

        // Shifted 34 left to make room for the percentage. The bar spans -194 to 126 and the text
        // starts at 182 - 48 = 134, which leaves a gap of 8 units.
        var bar = Panel(screen, "ProgressBar", Top, new Vector2(-34, -148), new Vector2(320, 28), new Color(0.2f, 0.12f, 0.08f, 0.35f), 14, shadow: false);
        bar.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        // The slider only displays progress; the player cannot drag it.
        slider.Interactable = false;
        var fillArea = Rect(bar.GameObject, "FillArea", Middle, Vector2.Zero, Vector2.Zero);
        fillArea.StretchToParent();
        // Set after stretching, so the size is relative to the bar: 3 units less on each side, or
        // 314 by 22. The fill's corner radius of 11 is half that height and keeps its ends round.
        fillArea.SizeDelta = new Vector2(-6, -6);
        var fill = Panel(fillArea.GameObject, "Fill", Middle, Vector2.Zero, Vector2.Zero, Leaf, 11, shadow: false);
        fill.RaycastTarget = false;
        fill.RectTransform.StretchToParent();
        slider.FillRect = fill.RectTransform;
        slider.SetRange(0, 1);
        // Sets the starting value without raising the change event.
        slider.SetValueWithoutNotify(0);
        hud.ProgressSlider = slider;
        hud.ProgressText = Label(screen, "ProgressPercent", Top, new Vector2(182, -148), new Vector2(96, 40), 28, Color.White, BoldSlot);
        hud.ProgressText.Alignment = TextAnchor.MiddleLeft;
        hud.ProgressText.OutlineWidth = 3;
        hud.ProgressText.Value = "0%";
    }

    private static void BuildPausedScreen(GameLogic logic)
    {
        var state = logic.GetState<GameStatePaused>()!;
        var screen = state.ObjectToActivate!;
        // Created before the card, so that the dimming lies behind it.
        Backdrop(screen);
        var card = Panel(screen, "Card", Middle, Vector2.Zero, new Vector2(420, 400), Cream, 40);
        Bind(Label(card.GameObject, "Title", Top, new Vector2(0, -70), new Vector2(380, 70), 50, CoralDeep, BoldSlot, 0), "UI_paused_title", BoldSlot);

        var resume = TextButton(card.GameObject, "ResumeButton", "UI_paused_resume", Middle, new Vector2(0, -10), new Vector2(310, 96), Coral, 40);
        // Resuming is a plain change back to the gameplay state, whereas the menu button below
        // calls the paused state's own method, so leaving the level goes through that state.
        resume.OnClick += ChangeStateOn(resume.GameObject, logic.GetState<GameStateGameplay>()!);
        var menu = TextButton(card.GameObject, "MenuButton", "UI_button_menu", Bottom, new Vector2(0, 78), new Vector2(310, 86), Teal, 36);
        menu.OnClick += state.GoToMenu;
    }

    private static void BuildLevelWonScreen(GameLogic logic, GameplayUI hud)
    {
        var screen = logic.GetState<GameStateLevelWon>()!.ObjectToActivate!;
        // The card is built by the helper shared with the game-over screen. Its out values give
        // the caller the texts and badge that differ between the two screens' HUD fields.
        var card = ResultCard(screen, "UI_won_title", out var score, out var best, out var badge);
        hud.CurrentScoreGameWon = score;
        hud.HighScoreGameWon = best;
        hud.NewRecordGameWon = badge;

        var next = TextButton(card, "ContinueButton", "UI_button_continue", Bottom, new Vector2(0, 76), new Vector2(320, 100), Coral, 42);
        next.OnClick += ContinueAfterLevel;
    }

    /// <summary>
    /// Same card as the won screen, but with a second button that leaves for the menu.
    /// </summary>
    private static void BuildGameOverScreen(GameLogic logic, GameplayUI hud)
    {
        var state = logic.GetState<GameStateGameOver>()!;
        var card = ResultCard(state.ObjectToActivate!, "UI_lost_title", out var score, out var best, out var badge);
        hud.CurrentScoreGameOver = score;
        hud.HighScoreGameOver = best;
        hud.NewRecordGameOver = badge;

        // Two buttons share the row: centred at -108 and 108 and 196 wide, they leave a gap of 20
        // and span 412 of the card's 450 units.
        var next = TextButton(card, "ContinueButton", "UI_button_continue", Bottom, new Vector2(-108, 76), new Vector2(196, 96), Coral, 34);
        next.OnClick += ContinueAfterLevel;
        var menu = TextButton(card, "MenuButton", "UI_button_menu", Bottom, new Vector2(108, 76), new Vector2(196, 96), Teal, 34);
        // Goes through the game-over state's reset method, not a plain state change.
        menu.OnClick += state.ResetAndGoToMenu;
    }

    /// <summary>
    /// What stays on screen across the states: level dots and stars, the level title of the end screens, the
    /// floating texts, the streak display and the room for the tap-and-hold indicator.
    /// </summary>
    private static void BuildHudOverlay(GameObject screens, GameLogic logic, GameplayUI hud, Sprite star)
    {
        var overlay = Rect(screens, "HudOverlay", Middle, Vector2.Zero, Vector2.Zero);
        overlay.StretchToParent();

        var dotsRoot = Rect(overlay.GameObject, "LevelDots", Top, new Vector2(0, -108), new Vector2(240, 30));
        // The dots have a container of their own inside the root, so they can be hidden while the
        // root stays active.
        var dots = Rect(dotsRoot.GameObject, "Dots", Middle, Vector2.Zero, Vector2.Zero);
        dots.StretchToParent();
        dots.GameObject.SetActive(false);
        hud.LevelDotsRootRootObject = dotsRoot.GameObject;
        hud.LevelDotsRootObject = dots.GameObject;
        for (var i = 0; i < 5; i++)
        {
            // Spaced 46 units apart around the centre dot. The 18-unit fill inside the 28-unit
            // ring leaves a rim of 5 units, which carries the selected colour while the fill
            // carries the active one.
            var ring = Panel(dots.GameObject, "Dot" + i, Middle, new Vector2((i - 2) * 46, 0), new Vector2(28, 28), Color.White, 14, shadow: false);
            ring.RaycastTarget = false;
            var inner = Panel(ring.GameObject, "Fill", Middle, Vector2.Zero, new Vector2(18, 18), Color.White, 9, shadow: false);
            inner.RaycastTarget = false;
            var node = ring.GameObject.AddComponent<LevelAreaNode>();
            node.BGImage = ring;
            node.FillImage = inner;
            node.BGSelectedColor = Color.White;
            node.BGDeselectedColor = new Color(1, 1, 1, 0.45f);
            node.FillActiveColor = Leaf;
            node.FillInactiveColor = new Color(0.25f, 0.16f, 0.12f, 0.45f);
            node.SetBGSelected(false);
            node.SetFillActive(false);
            // The list order is the screen order, left to right.
            hud.LevelAreaNodeList.Add(node);
        }

        var lives = Rect(overlay.GameObject, "Stars", Top, new Vector2(0, -202), new Vector2(210, 64));
        lives.GameObject.SetActive(false);
        // Both fields refer to the same row, so hiding either hides the stars.
        hud.LivesObject = lives.GameObject;
        hud.StarsLivesRootObject = lives.GameObject;
        hud.LifeNormalColor = Gold;
        hud.LifeLostColor = new Color(0.86f, 0.33f, 0.30f, 0.85f);
        for (var i = 0; i < 3; i++)
        {
            // Star centres are 66 units apart with the second one in the middle. All three use the
            // one sprite passed in.
            var image = Rect(lives.GameObject, "Star" + i, Middle, new Vector2((i - 1) * 66, 0), new Vector2(58, 58)).GameObject.AddComponent<Image>();
            image.Sprite = star;
            image.Color = Gold;
            image.RaycastTarget = false;
            var shadow = image.GameObject.AddComponent<Shadow>();
            shadow.EffectColor = ShadowColor;
            shadow.EffectDistance = new Vector2(0, -3);
            hud.LivesImageList.Add(image);
        }

        // Sits above the result card: the row's lower edge is at 310 - 36 = 274, and the card's
        // top at -20 + 245 = 225.
        var header = Row(overlay.GameObject, "ResultLevelTitle", Middle, new Vector2(0, 310), new Vector2(440, 72), 14);
        hud.LevelPrefixTextGameOver = RowText(header, "Prefix", 44);
        hud.LevelTextGameOver = RowText(header, "Number", 44);
        // Kept on the overlay, because a component on the header itself would be deactivated along
        // with it.
        var headerVisibility = overlay.GameObject.AddComponent<StateVisibility>();
        headerVisibility.Target = header.GameObject;
        headerVisibility.States.Add(logic.GetState<GameStateLevelWon>()!);
        headerVisibility.States.Add(logic.GetState<GameStateGameOver>()!);

        var floating = Rect(overlay.GameObject, "FloatingTexts", Middle, new Vector2(0, 170), new Vector2(460, 120));
        hud.FloatingTextScreenMiddleRoot = floating;
        // Only the build steps are stored here. Each runs on the object it is given when a text is
        // made, so no floating text exists yet.
        hud.FloatingTextWordTemplate = FloatingWordTemplate();
        hud.ScoreFloatingTextWordTemplate = FloatingScoreTemplate();
        hud.ScoreFloatingTextOffsetStart = new Vector3(0, 70, 0);
        hud.ResetFloatingTextKeys();

        BuildStreakDisplay(overlay.GameObject, hud);

        // Uses the bottom-left corner as its anchor, so a position in canvas units can be assigned
        // as it is.
        var tapHold = Rect(overlay.GameObject, "TapHoldUI", BottomLeft, Vector2.Zero, new Vector2(150, 150));
        tapHold.GameObject.SetActive(false);
        var tool = Rect(tapHold.GameObject, "Tool", Middle, Vector2.Zero, new Vector2(120, 120)).GameObject.AddComponent<Image>();
        tool.RaycastTarget = false;
        hud.TapHoldUIRectTransform = tapHold;
    }

    /// <summary>Hidden until an experiment enables its component: "+factor" in a ring that fills toward the next step.</summary>
    private static void BuildStreakDisplay(GameObject overlay, GameplayUI hud)
    {
        // The component gets a separate holder that stays active, since the visual root is
        // switched off a few lines below.
        var holder = new GameObject("StreakDisplay", overlay.Transform);
        var streak = holder.AddComponent<StreakScoreUI>();
        streak.Enabled = false;

        var root = Rect(overlay, "StreakRoot", Middle, new Vector2(0, 40), new Vector2(10, 10));
        root.GameObject.SetActive(false);
        var ringBack = Panel(root.GameObject, "Ring", Middle, new Vector2(170, 0), new Vector2(90, 90), new Color(1, 1, 1, 0.5f), 45, shadow: false);
        ringBack.RaycastTarget = false;
        // Three layers make the ring: a pale disc, a radial fill of the same size, and a smaller
        // face on top that leaves an 11-unit rim of the fill visible. Their order of creation
        // matters.
        var fill = Rect(ringBack.GameObject, "Fill", Middle, Vector2.Zero, new Vector2(90, 90)).GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0;
        fill.Color = Coral;
        fill.RaycastTarget = false;
        var face = Panel(ringBack.GameObject, "Face", Middle, Vector2.Zero, new Vector2(68, 68), Cream, 34, shadow: false);
        face.RaycastTarget = false;
        var factor = Label(ringBack.GameObject, "Factor", Middle, Vector2.Zero, new Vector2(68, 50), 30, Ink, BoldSlot, 0);
        // The component receives its parts only here, and it stays disabled until something
        // enables it.
        streak.StreakFactorText = factor;
        streak.FillImage = fill;
        streak.StreakScoreUIRootTransform = root.Transform;
        hud.StreakScoreUI = streak;
    }

    /// <summary>The card of an end screen: title, score, best score and the new-record badge; returns the card.</summary>
    private static GameObject ResultCard(GameObject screen, string titleKey, out Text score, out Text best, out GameObject badge)
    {
        // The dimming goes in first so that the card, created next, covers it.
        Backdrop(screen);
        var card = Panel(screen, "Card", Middle, new Vector2(0, -20), new Vector2(450, 490), Cream, 40).GameObject;
        Bind(Label(card, "Title", Top, new Vector2(0, -62), new Vector2(420, 64), 44, CoralDeep, BoldSlot, 0), titleKey, BoldSlot);
        Bind(Label(card, "ScoreLabel", Top, new Vector2(0, -124), new Vector2(400, 34), 24, SoftInk, RegularSlot, 0), "UI_result_score", RegularSlot);
        score = Label(card, "Score", Top, new Vector2(0, -182), new Vector2(400, 76), 70, Ink, BoldSlot, 0);
        score.Value = "0";

        // The label and its value share a row, so the pair stays centred whatever the translation
        // or the number of digits.
        var bestRow = Row(card, "BestRow", Top, new Vector2(0, -256), new Vector2(400, 44), 12);
        var bestLabel = RowText(bestRow, "Label", 26);
        // RowText styles for white, outlined, bold text over the scene. On the light card the
        // font, colour and outline are overridden, and the binding below uses the regular slot to
        // match the font set here.
        bestLabel.Font = RegularFont;
        bestLabel.Color = SoftInk;
        bestLabel.OutlineWidth = 0;
        Bind(bestLabel, "UI_result_best", RegularSlot);
        best = RowText(bestRow, "Value", 30);
        best.Color = Ink;
        best.OutlineWidth = 0;
        best.Value = "0";

        var ribbon = Panel(card, "NewRecord", Top, new Vector2(0, -318), new Vector2(280, 54), Gold, 27);
        ribbon.RaycastTarget = false;
        var ribbonText = Label(ribbon.GameObject, "Text", Middle, Vector2.Zero, new Vector2(260, 46), 28, Color.White, BoldSlot);
        ribbonText.OutlineWidth = 3;
        Bind(ribbonText, "UI_result_new_record", BoldSlot);
        badge = ribbon.GameObject;
        // Hidden by default, so a screen shows the badge only if other code switches it on.
        badge.SetActive(false);
        return card;
    }

    /// <summary>
    /// Shared by the continue buttons of both end screens. The ads manager is looked up at the
    /// moment of the click: if there is one, it takes over the step to the post-over state,
    /// otherwise the state changes directly. With no GameLogic instance either, the click does
    /// nothing.
    /// </summary>
    private static void ContinueAfterLevel()
    {
        var ads = TolvaneQuarnAdsManager.Instance;
        if (ads is not null)
        {
            ads.SetShowInterstitialAndGoToPostOver();
        }
        else
        {
            GameLogic.Instance?.ChangeState<GameStatePostOver>();
        }
    }

    /// <summary>
    /// Puts a state-change component on the control and returns its Execute method, which the
    /// caller must add to OnClick itself. The target is fixed when the screen is built, so the
    /// states have to exist by then.
    /// </summary>
    private static Action ChangeStateOn(GameObject control, State target)
    {
        var effect = control.AddComponent<EffectChangeGameState>();
        effect.GameState = target;
        return effect.Execute;
    }

    /// <summary>
    /// Describes how to turn an empty object into a floating word; the object supplies the place in
    /// the hierarchy, and the lambda adds the text, animation and timed removal.
    /// </summary>
    private static Template FloatingWordTemplate() => new("FloatingTextWord", go =>
    {
        var text = FloatingLabel(go, new Vector2(460, 96), 58, Color.White);
        var floating = go.AddComponent<FloatingText>();
        floating.Enabled = false;
        floating.Text = text;
        floating.GraphicsToColor.Add(text);
        floating.Duration = 1.1f;
        floating.PositionOffset = new Vector3(0, 150, 0);
        floating.PositionCurve = Curve.EaseInOut(0, 0, 1, 1);
        // Overshoots before settling: half size at the start, 1.15 after about 0.2 of the 1.1
        // seconds, normal size from 35% onwards.
        floating.ScaleCurve = new Curve(new Keyframe(0, 0.5f, 0, 6), new Keyframe(0.18f, 1.15f), new Keyframe(0.35f, 1f), new Keyframe(1, 1f));
        floating.Gradient.SetKeys(
            [new GradientColorKey(Gold, 0), new GradientColorKey(Color.White, 0.6f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 0.65f), new GradientAlphaKey(0, 1)]);
        // Must stay longer than Duration, or the word is removed before it has faded out. Here the
        // margin is 0.05 seconds.
        go.AddComponent<DespawnTimed>().TimeToDespawn = 1.15f;
    });

    /// <summary>
    /// The score variant is smaller and about twice as fast as the word, and it shrinks from 1.1 to
    /// 0.7 on the way.
    /// </summary>
    private static Template FloatingScoreTemplate() => new("FloatingTextScore", go =>
    {
        var text = FloatingLabel(go, new Vector2(170, 64), 40, Gold);
        var floating = go.AddComponent<FloatingText>();
        floating.Enabled = false;
        floating.Text = text;
        floating.GraphicsToColor.Add(text);
        floating.Duration = 0.55f;
        // The slope rises from 0 to 2.2, so the movement accelerates all the way instead of easing
        // out.
        floating.PositionCurve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.2f, 2.2f));
        floating.ScaleCurve = Curve.Linear(0, 1.1f, 1, 0.7f);
        floating.Gradient.SetKeys(
            [new GradientColorKey(Color.White, 0), new GradientColorKey(Gold, 0.5f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0.85f, 1)]);
        // Leaves 0.05 seconds after the 0.55-second flight before removal.
        go.AddComponent<DespawnTimed>().TimeToDespawn = 0.6f;
        go.AddComponent<OnDisableRefreshScore>();
    });

    /// <summary>
    /// Adds the rectangle before the text and sets only its size, leaving the position to whoever
    /// spawns it. Unlike Label it works on an existing object and does not shrink long texts.
    /// </summary>
    private static Text FloatingLabel(GameObject go, Vector2 size, float fontSize, Color color)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var text = go.AddComponent<Text>();
        text.Font = BoldFont;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.Color = color;
        text.OutlineColor = Outline;
        text.OutlineWidth = 4;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Darkens everything behind an end or pause card. Unlike the decorative images, it does not
    /// switch RaycastTarget off.
    /// </summary>
    private static void Backdrop(GameObject screen)
    {
        var dim = Rect(screen, "Backdrop", Middle, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        dim.RectTransform.StretchToParent();
        dim.Color = Dim;
    }

    /// <summary>
    /// The base of nearly every element here. Both anchors are the same point and the pivot is the
    /// centre, so size is the real size and position is the offset of the element's centre from the
    /// anchor. Callers that want a stretched element pass zeros and call StretchToParent
    /// afterwards.
    /// </summary>
    private static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rounded panel with a soft drop shadow.</summary>
    private static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius, bool shadow = true)
    {
        var image = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        // Half the height gives fully rounded ends, and half of a square's side gives a circle;
        // several callers rely on this.
        image.CornerRadius = radius;
        if (shadow)
        {
            var s = image.GameObject.AddComponent<Shadow>();
            s.EffectColor = ShadowColor;
            s.EffectDistance = new Vector2(0, -5);
        }

        return image;
    }

    /// <summary>A centred single-line text; light texts get a dark outline to read over the scene.</summary>
    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, int slot, float outline = 3)
    {
        var text = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Text>();
        // Any slot other than BoldSlot falls back to the regular font.
        text.Font = slot == BoldSlot ? BoldFont : RegularFont;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.AutoSize = true;
        // Keeps the lower limit from exceeding the upper one: a font size of 10 gives a range of
        // 10 to 10, while 52 gives 14 to 52.
        text.MinSize = MathF.Min(14, fontSize);
        text.MaxSize = fontSize;
        text.Color = color;
        text.OutlineColor = Outline;
        text.OutlineWidth = outline;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Texts side by side, centred as a group whatever their lengths.</summary>
    private static RectTransform Row(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing)
    {
        var row = Rect(parent, name, anchor, position, size);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = spacing;
        // The group sets the width and height of its children, so sizes given to the texts in the
        // row are only starting values.
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>
    /// For children of a Row. The width of 10 is replaced by the layout, and the height is 1.3
    /// times the font size, so 38 starts at 49.4. Automatic sizing is not turned on, because the
    /// row adapts to the text and not the other way round.
    /// </summary>
    private static Text RowText(RectTransform row, string name, float fontSize)
    {
        var text = Rect(row.GameObject, name, Middle, Vector2.Zero, new Vector2(10, fontSize * 1.3f)).GameObject.AddComponent<Text>();
        text.Font = BoldFont;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.Color = Color.White;
        text.OutlineColor = Outline;
        text.OutlineWidth = 4;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Attaches the component that fills the text from a language key. The slot must agree with the
    /// font the text was created with, or the face may change once the binding is applied. Texts
    /// that show numbers are not bound.
    /// </summary>
    private static LocalizationUITextAssign Bind(Text text, string key, int slot)
    {
        var binder = text.GameObject.AddComponent<LocalizationUITextAssign>();
        binder.ContentKey = key;
        binder.UsePlainText = false;
        binder.Text = text;
        binder.FontIndex = slot;
        return binder;
    }

    /// <summary>A rounded button with a bound, outlined label.</summary>
    private static Button TextButton(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        // A radius of half the height makes a pill: a button 112 units high gets 56.
        var image = Panel(parent, name, anchor, position, size, color, size.Y * 0.5f);
        var button = image.GameObject.AddComponent<Button>();
        // Tints close to 1: 1.04 lightens the button slightly under the pointer and 0.86 darkens
        // it while pressed.
        button.HighlightedColor = new Color(1.04f, 1.04f, 1.04f);
        button.PressedColor = new Color(0.86f, 0.86f, 0.86f);
        // The label is 36 narrower and 16 lower than the button, so 330 by 112 leaves 294 by 96
        // and long translations shrink before reaching the round ends. It ignores raycasts, so
        // clicks land on the button.
        var label = Label(image.GameObject, "Label", Middle, new Vector2(0, 2), size - new Vector2(36, 16), fontSize, Color.White, BoldSlot);
        Bind(label, key, BoldSlot);
        return button;
    }

    /// <summary>
    /// Returns a round button with no click handler; the language selector gets the pair and holds
    /// them as its previous and next buttons. It shows a picture in place of a word, so there is no
    /// language key to bind.
    /// </summary>
    private static Button ArrowButton(GameObject parent, string name, bool pointsRight, Vector2 position)
    {
        var face = Panel(parent, name, Middle, position, new Vector2(64, 64), Teal, 32);
        var button = face.GameObject.AddComponent<Button>();
        var arrow = Rect(face.GameObject, "Arrow", Middle, Vector2.Zero, new Vector2(38, 38)).GameObject.AddComponent<Image>();
        arrow.Sprite = HudSprites.Arrow(pointsRight);
        arrow.RaycastTarget = false;
        return button;
    }
}
