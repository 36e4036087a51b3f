/*
 * Drives the tutorial panels from gameplay events. OnEnable loads which steps have been passed and
 * subscribes; the handlers then start a named sequence that shows a panel, blocks the screen and
 * runs a slider down to 0. The slider is also the lock: taps reaching OnTapDown dismiss steps 3, 4
 * and 5 only once it reads 0, while step 6 has its own public DeactivateStep6. Passed steps are
 * stored as 1 in the settings, so they stay passed in later sessions. Unsubscribe undoes the
 * subscriptions and drops the flash materials.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scoring;

namespace Claywheel.Game.tutorial;

/// <summary>
/// The steps: each panel is shown on a game event the first time it happens, blocks carving while shown and
/// is dismissed by a tap once its countdown has run out. Step 1 points at where to press; step 2 hints at the
/// goal; step 3 warns on the first lost star; step 4 on the first lost level; step 5 introduces the bonus
/// level; step 6 says the first levels cannot be lost yet.
/// </summary>
public sealed partial class TutorialManager
{
    /// <summary>
    /// Sequences are started and stopped by these names. CRT1, the two star sequences and the flash
    /// loop without end, so StopSequence with the matching name is what finishes them.
    /// </summary>
    public const string CRT1 = "CRT1";
    public const string CRT3 = "CRT3";
    public const string CRT3_Star = "CRT3_Star";
    public const string CRT4 = "CRT4";
    public const string CRT4_Star = "CRT4_Star";
    public const string CRT5 = "CRT5";
    public const string CRT5_Flash = "CRT5_Flash";
    public const string CRT6 = "CRT6";

    public GameObject? LevelTextPrefixGO;
    public GameObject? GameplayBottomTextRootGO;
    public GameObject? TutorialPanelRootGOLeft;

    public Transform? Step1TopPosition;
    public Transform? Step1BottomPosition;

    /// <summary>Seconds of one sweep of the step-1 picture.</summary>
    public float Step1ToolTweenTime = 1f;

    /// <summary>Easing of the sweep: 0..1 in, the interpolation factor out.</summary>
    public Curve Step1ToolCurve = new();

    public RectTransform? Step1ToolTargetRect;
    public bool DidPassStep1;
    public GameObject? TutorialStep1BeforeTouch;
    public GameObject? TutorialStep2AfterTouch;

    public GameObject? TutorialStep3AfterLifeLoss;
    public Slider? Step3TimeSlider;
    public float Step3Time = 2f;
    public bool DidPassStep3;
    public CanvasGroup? StartStarLifeCanvasGroup;

    public GameObject? TutorialStep4;
    public Slider? Step4TimeSlider;
    public float Step4Time = 2f;
    public CanvasGroup? EndStarLifeCanvasGroup;

    /// <summary>Half period of the star blink, in seconds.</summary>
    public float BlinkPeriod = 1f;

    /// <summary>Star opacity over the normalised half period.</summary>
    public Curve BlinkCurve = new();

    public GameObject? TutorialStep5;
    public Slider? Step5TimeSlider;
    public float Step5Time = 2f;
    public GameObject? BlackBackgroundObject;
    public GameObject? ForegroundObject;
    public MeshRenderer? ColoredForegroundObjectMeshRenderer;
    public Material? ForegroundMaterial;
    public float Step5BlinkPeriod = 1f;

    /// <summary>Flash factor over the normalised half period: 0 the guide's colour, 1 transparent.</summary>
    public Curve Step5BlinkCurve = new();

    public GameObject? TutorialStep6;
    public Slider? Step6TimeSlider;
    public float Step6Time = 2f;
    /// <summary>
    /// Step 6 has one flag for the tutorial level, one for level index 0 and one for index 1, so
    /// its panel can appear once in each of the three cases.
    /// </summary>
    public bool DidPassStep6_Tut;
    public bool DidPassStep6_0;
    public bool DidPassStep6_1;

    // The flash's copies are held, never read back: the tutorial owns them until DestroyFlashMaterials lets them go.
#pragma warning disable IDE0052
    private Material? _tempBlinkingMaterial;
    private Material? _tempLRblinkingMaterial;
#pragma warning restore IDE0052
    /// <summary>
    /// Keeps a component that is enabled again from adding its listeners a second time, which would
    /// run each handler twice per event.
    /// </summary>
    private bool _didSubscribe;
    /// <summary>
    /// These two handlers can leave their events early, once their work is done. The flags record
    /// that, so Unsubscribe does not remove them again.
    /// </summary>
    private bool _isListeningToSetup;
    private bool _isListeningToWin;
    private GameplayManager? _gameplay;
    private MeshController? _controller;

    private GameplayManager? Gameplay => Exists(_gameplay) ? _gameplay : _gameplay = GameplayManager.Instance;

    protected override void OnEnable()
    {
        if (_didSubscribe)
        {
            return;
        }

        _didSubscribe = true;
        var store = SettingsStore.Current;
        // A key that was never written reads as 0, so a new player starts with the step not
        // passed.
        DidPassStep1 = store.GetInt(PPKey_TutorialStep1, 0) == 1;
        DidPassStep3 = store.GetInt(PPKey_TutorialStep3, 0) == 1;
        DidPassStep4 = store.GetInt(PPKey_TutorialStep4, 0) == 1;
        DidPassStep5 = store.GetInt(PPKey_TutorialStep5, 0) == 1;
        DidPassStep6_Tut = store.GetInt(PPKey_TutorialStep6_Tut, 0) == 1;
        DidPassStep6_0 = store.GetInt(PPKey_TutorialStep6_0, 0) == 1;
        DidPassStep6_1 = store.GetInt(PPKey_TutorialStep6_1, 0) == 1;

        var gameplay = Gameplay;
        if (gameplay is null)
        {
            return;
        }

        gameplay.OnSetupGameplayDone.AddListener(OnSetupGameplayDone);
        gameplay.OnGameWon.AddListener(OnGameWon);
        _isListeningToSetup = _isListeningToWin = true;
        // Kept in a field so that Unsubscribe removes the tap listener from the same controller it
        // was added to, even if the gameplay manager is gone by then.
        _controller = gameplay.ModifyingMeshController;
        _controller?.OnTapDown.AddListener(OnTapDown);
        gameplay.OnLivesChanged.AddListener(OnLivesChanged);
        gameplay.OnGameStart.AddListener(OnGameStart);
        gameplay.OnPreGameWon.AddListener(OnPreGameWon);
    }

    private void Unsubscribe()
    {
        // Uses the field and not the Gameplay property, which could look up a different manager,
        // one that never had these listeners.
        if (_gameplay is not null)
        {
            StopListeningToSetup(_gameplay);
            StopListeningToWin(_gameplay);
            _gameplay.OnLivesChanged.RemoveListener(OnLivesChanged);
            _gameplay.OnGameStart.RemoveListener(OnGameStart);
            _gameplay.OnPreGameWon.RemoveListener(OnPreGameWon);
        }

        _controller?.OnTapDown.RemoveListener(OnTapDown);
        DestroyFlashMaterials();
    }

    /// <summary>
    /// While the tutorial level is played, each set-up hides the level texts and the score, and
    /// shows step 1 if it has not been passed. The first set-up of an ordinary level brings
    /// everything back and then stops listening, so later levels no longer pass through here.
    /// </summary>
    public void OnSetupGameplayDone(bool didWin, bool keepScore)
    {
        var gameplay = Gameplay;
        if (gameplay is null)
        {
            return;
        }

        if (gameplay.IsPlayingTutorial)
        {
            SetShown(LevelTextPrefixGO, false);
            SetShown(GameplayBottomTextRootGO, false);
            if (!DidPassStep1)
            {
                SetShown(TutorialPanelRootGOLeft, true);
                SetShown(TutorialStep1BeforeTouch, true);
                SetShown(GameplayUI.Instance?.LevelDotsRootRootObject, false);
                StartSequence(CRT1, Step1CRT());
                gameplay.IsUsingIgnoreArea = true;
                // This first call is what starts the band: it saves the manager's own range, and
                // Update refits the band only while a saved range exists. Update puts that range
                // back once IsUsingIgnoreArea is off.
                FitBand(gameplay);
            }

            SetScoreShown(false);
            return;
        }

        SetShown(GameplayUI.Instance?.LevelDotsRootRootObject, true);
        SetShown(LevelTextPrefixGO, true);
        SetShown(GameplayBottomTextRootGO, true);
        gameplay.IsUsingIgnoreArea = false;
        StopListeningToSetup(gameplay);
        SetScoreShown(true);
    }

    public void OnTapDown(System.Numerics.Vector2 position)
    {
        // The first tap swaps step 1 for step 2 and is saved at once, as neither has a countdown.
        // Step 2 then stays until the first star is lost or the tutorial level is won.
        if (IsShown(TutorialStep1BeforeTouch))
        {
            SetShown(TutorialStep1BeforeTouch, false);
            StopSequence(CRT1);
            SetShown(TutorialStep2AfterTouch, true);
            DidPassStep1 = true;
            SettingsStore.Current.SetInt(PPKey_TutorialStep1, 1);
        }

        if (IsShown(TutorialStep3AfterLifeLoss))
        {
            // With Step3Time at 2, a tap 1.5 seconds in finds the bar near 0.25 and only buzzes;
            // once the bar reads 0 the tap closes the panel.
            if (SliderValue(Step3TimeSlider) > 0)
            {
                VibrationManager.Instance?.VibrateWarning();
            }
            else
            {
                StopStep3Star();
                SetShown(TutorialStep3AfterLifeLoss, false);
                SetShown(TutorialPanelRootGOLeft, false);
                SetIgnoreAreas(false);
            }
        }

        // Both are called on every tap and return at once, without a buzz, when their panel is not
        // showing.
        DeactivateStep4();
        DeactivateStep5();
    }

    public void OnLivesChanged(int oldLives, int newLives)
    {
        // A gain, or a refill at the start of a level, is not a loss: any noted obstacle hit is
        // dropped so that it cannot colour the text of a later loss.
        if (newLives >= oldLives)
        {
            _starLostToObstacle = false;
            return;
        }

        if (newLives == 2 && !DidPassStep3)
        {
            // Sets the panel's text before Step3CRT shows it, so an obstacle's hit is explained
            // from the first frame.
            ShowStarLossCause();
            StartSequence(CRT3, Step3CRT());
            StartSequence(CRT3_Star, StarCRT(StartStarLifeCanvasGroup));
            return;
        }

        var gameplay = Gameplay;
        // Going from 2 lives to 1 ends here with no panel; only the last life leads on to step 4
        // or step 6.
        if (newLives != 0 || gameplay is null)
        {
            return;
        }

        // From this index on, running out of lives is a real loss and belongs to step 4; below it,
        // step 6 explains that the level cannot be lost yet. With a limit of 2, indices 0 and 1 go
        // to step 6 and index 2 to step 4.
        if (gameplay.CurrentLevelIndex >= gameplay.MaxLevelIndexToPreventGameOver)
        {
            if (!DidPassStep4)
            {
                StartSequence(CRT4, Step4CRT());
                StartSequence(CRT4_Star, StarCRT(EndStarLifeCanvasGroup));
            }

            return;
        }

        // Doubles as the decision to show: it stays null when the case was already passed or has
        // no flag, and then nothing is saved or started.
        string? key = null;
        if (gameplay.IsPlayingTutorial)
        {
            if (!DidPassStep6_Tut)
            {
                DidPassStep6_Tut = true;
                key = PPKey_TutorialStep6_Tut;
            }
        }
        else if (gameplay.CurrentLevelIndex == 0)
        {
            if (!DidPassStep6_0)
            {
                DidPassStep6_0 = true;
                key = PPKey_TutorialStep6_0;
            }
        }
        else if (gameplay.CurrentLevelIndex == 1 && !DidPassStep6_1)
        {
            DidPassStep6_1 = true;
            key = PPKey_TutorialStep6_1;
        }

        if (key is not null)
        {
            // Step 6 is saved before its panel appears, unlike steps 3 to 5, which are saved when
            // their countdown ends.
            SettingsStore.Current.SetInt(key, 1);
            StartSequence(CRT6, Step6CRT());
        }
    }

    public void OnGameStart(int index)
    {
        var bonus = GameplayManager.IsIndexBonusLevel(index);
        // Once step 5 has been passed, a start only switches the two backdrop objects: off for a
        // bonus level, on for others. Before that, an ordinary level leaves them untouched.
        if (DidPassStep5)
        {
            if (bonus)
            {
                SetShown(BlackBackgroundObject, false);
                SetShown(ForegroundObject, false);
            }
            else
            {
                SetShown(BlackBackgroundObject, true);
                SetShown(ForegroundObject, true);
            }

            return;
        }

        if (bonus)
        {
            StartSequence(CRT5, Step5CRT());
            // DeactivateStep5 tests the same override, so the guide's material is put back only
            // where the flash could have replaced it.
            if (!IsABOverrideForStep5)
            {
                StartSequence(CRT5_Flash, Step5FlashCRT());
            }
        }
    }

    /// <summary>
    /// A level won while the lost-star step still shows (on any level): the step goes with the level, or its
    /// veil would stay over the won screen's Continue with no tap on the clay left to dismiss it.
    /// </summary>
    public void OnPreGameWon()
    {
        if (IsShown(TutorialStep3AfterLifeLoss))
        {
            StopStep3Star();
            SetShown(TutorialStep3AfterLifeLoss, false);
            SetShown(TutorialPanelRootGOLeft, false);
            SetIgnoreAreas(false);
        }
    }

    public void OnGameWon(int levelIndex)
    {
        var gameplay = Gameplay;
        // Wins on ordinary levels are ignored. The tutorial's own win clears its panels and blocks
        // and then ends the listening, since that work is needed only once.
        if (gameplay is null || !gameplay.IsPlayingTutorial)
        {
            return;
        }

        SetShown(TutorialPanelRootGOLeft, false);
        SetShown(TutorialStep2AfterTouch, false);
        if (IsShown(TutorialStep3AfterLifeLoss))
        {
            StopStep3Star();
            SetShown(TutorialStep3AfterLifeLoss, false);
        }

        SetIgnoreAreas(false);
        StopListeningToWin(gameplay);
    }

    private void StopListeningToSetup(GameplayManager gameplay)
    {
        if (_isListeningToSetup)
        {
            _isListeningToSetup = false;
            gameplay.OnSetupGameplayDone.RemoveListener(OnSetupGameplayDone);
        }
    }

    private void StopListeningToWin(GameplayManager gameplay)
    {
        if (_isListeningToWin)
        {
            _isListeningToWin = false;
            gameplay.OnGameWon.RemoveListener(OnGameWon);
        }
    }

    public void DeactivateStep4()
    {
        // The visibility test must come first: StillCounting buzzes, and OnTapDown calls this for
        // every tap.
        if (!IsShown(TutorialStep4) || StillCounting(Step4TimeSlider))
        {
            return;
        }

        StopStep4Star();
        SetShown(TutorialStep4, false);
        SetShown(TutorialPanelRootGOLeft, false);
        SetIgnoreAreas(false);
    }

    public void DeactivateStep5()
    {
        if (!IsShown(TutorialStep5) || StillCounting(Step5TimeSlider))
        {
            return;
        }

        if (!IsABOverrideForStep5)
        {
            // The order matters: stop the flash, give the guide its own material back, then let go
            // of the copies, so that the guide is not left drawing a copy the tutorial has
            // dropped.
            StopSequence(CRT5_Flash);
            var outline = OutlineManager.Instance;
            if (outline is not null)
            {
                outline.RestoreOriginalLRMaterial();
            }
            else if (Exists(ColoredForegroundObjectMeshRenderer))
            {
                ColoredForegroundObjectMeshRenderer!.Material = ForegroundMaterial;
            }

            DestroyFlashMaterials();
        }

        SetShown(ForegroundObject, false);
        SetShown(TutorialStep5, false);
        SetShown(TutorialPanelRootGOLeft, false);
        var gameplay = Gameplay;
        if (gameplay is not null)
        {
            gameplay.IsUsingIgnoreArea = false;
            // The carve-from-memory bonus level keeps the screen blocked for its own countdown.
            if (NewBonusLevelManager.Instance is not { IsUsed: true })
            {
                gameplay.UseEntireScreehAsIgnoreArea = false;
            }
        }

        // Step5CRT sets this to false when the panel opens; it turns true only after the panel is
        // gone and the ignore areas have been dealt with.
        DidDeactivateStep5 = true;
    }

    public void DeactivateStep6()
    {
        if (!IsShown(TutorialStep6) || StillCounting(Step6TimeSlider))
        {
            return;
        }

        SetShown(TutorialStep6, false);
        SetIgnoreAreas(false);
    }

    public void StopStep3Star()
    {
        SetShown(StartStarLifeCanvasGroup?.GameObject, false);
        StopSequence(CRT3_Star);
    }

    public void StopStep4Star()
    {
        SetShown(EndStarLifeCanvasGroup?.GameObject, false);
        StopSequence(CRT4_Star);
    }

    /// <summary>The ping-pong phase: t mod 2P folded back after P, over P.</summary>
    public static float PingPong(float t, float halfPeriod)
    {
        // A zero or negative half period gives a steady 0, which avoids a remainder and a division
        // by zero.
        if (halfPeriod <= 0)
        {
            return 0;
        }

        // With a half period of 1, t = 0.25 gives 0.25, t = 1 gives 1, t = 1.5 folds back to 0.5
        // and t = 2 is 0 again, so a full cycle lasts twice the half period.
        var s = t % (2 * halfPeriod);
        var h = s <= halfPeriod ? s : (2 * halfPeriod) - s;
        return h / halfPeriod;
    }

    private IEnumerator<Wait> Step1CRT()
    {
        var t = 0f;
        while (true)
        {
            // Projected every frame: a resized window moves the clay on the screen.
            var camera = Camera.Main;
            // PressFor turns the clay's screen point into the place where the finger has to press,
            // because the carving point is shifted from the finger. Without a camera or a marker
            // the point falls back to the origin.
            var a = camera is not null && Step1TopPosition is not null ? PressFor(camera.WorldToScreenPoint(Step1TopPosition.Position)) : default;
            var b = camera is not null && Step1BottomPosition is not null ? PressFor(camera.WorldToScreenPoint(Step1BottomPosition.Position)) : default;
            b.Z = 0;
            t += Time.DeltaTime;
            var k = Step1ToolCurve.Evaluate(PingPong(t, Step1ToolTweenTime));
            if (Exists(Step1ToolTargetRect))
            {
                Step1ToolTargetRect!.Position = System.Numerics.Vector3.Lerp(a, b, k);
            }

            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Step3CRT()
    {
        if (IsShown(TutorialStep2AfterTouch))
        {
            SetShown(TutorialStep2AfterTouch, false);
        }

        SetShown(TutorialPanelRootGOLeft, true);
        SetShown(TutorialStep3AfterLifeLoss, true);
        // The screen is blocked before the first wait, so the press that lost the star cannot go
        // on carving behind the panel in the following frames.
        BlockScreen();
        // Countdown is a plain iterator, so each of its waits has to be handed on here; otherwise
        // the whole countdown would run through within one frame.
        foreach (var wait in Countdown(Step3TimeSlider, Step3Time))
        {
            yield return wait;
        }

        // Saved only when the countdown has run out. A sequence cut short before this leaves the
        // step unpassed, and it shows again at the next drop to 2 lives. Hiding the panel on a win
        // does not stop the sequence.
        DidPassStep3 = true;
        SettingsStore.Current.SetInt(PPKey_TutorialStep3, 1);
    }

    private IEnumerator<Wait> Step4CRT()
    {
        SetShown(TutorialPanelRootGOLeft, true);
        SetShown(TutorialStep4, true);
        BlockScreen();
        foreach (var wait in Countdown(Step4TimeSlider, Step4Time))
        {
            yield return wait;
        }

        DidPassStep4 = true;
        SettingsStore.Current.SetInt(PPKey_TutorialStep4, 1);
    }

    private IEnumerator<Wait> Step5CRT()
    {
        DidDeactivateStep5 = false;
        SetShown(BlackBackgroundObject, false);
        SetShown(TutorialPanelRootGOLeft, true);
        SetShown(TutorialStep5, true);
        BlockScreen();
        foreach (var wait in Countdown(Step5TimeSlider, Step5Time))
        {
            yield return wait;
        }

        // The guide is hidden only after the countdown, so it stays in view while the panel
        // explains the bonus level. With an outline manager its whole root is switched off;
        // otherwise the gameplay manager hides the guide's renderers.
        var outline = OutlineManager.Instance;
        if (outline is not null && GameObject.Exists(outline.LRRoot))
        {
            outline.LRRoot!.SetActive(false);
        }
        else
        {
            Gameplay?.SetGuideRenderersVisible(false);
        }

        DidPassStep5 = true;
        SettingsStore.Current.SetInt(PPKey_TutorialStep5, 1);
    }

    private IEnumerator<Wait> Step6CRT()
    {
        // Nothing is stored in this sequence, because OnLivesChanged has already saved the flag
        // for the case that started it.
        SetShown(TutorialPanelRootGOLeft, true);
        SetShown(TutorialStep6, true);
        BlockScreen();
        foreach (var wait in Countdown(Step6TimeSlider, Step6Time))
        {
            yield return wait;
        }
    }

    /// <summary>The bar runs from full to empty over <paramref name="duration"/> seconds of game time, then shows 0.</summary>
    private static IEnumerable<Wait> Countdown(Slider? bar, float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            // Written before t grows, so the bar starts at exactly 1; with a duration of 2 it
            // reads 0.5 after one second. A duration of 0 skips the loop.
            bar?.SetValueWithoutNotify(1 - (t / duration));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        // The last value written in the loop is still above 0, and the taps test for 0, so without
        // this line the panel could never be dismissed.
        bar?.SetValueWithoutNotify(0);
    }

    private IEnumerator<Wait> StarCRT(CanvasGroup? star)
    {
        SetShown(star?.GameObject, true);
        var t = 0f;
        // Runs until StopStep3Star or StopStep4Star ends it by name; they also hide the star,
        // whatever opacity the blink had reached.
        while (true)
        {
            t += Time.DeltaTime;
            if (Exists(star))
            {
                star!.Alpha = BlinkCurve.Evaluate(PingPong(t, BlinkPeriod));
            }

            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Step5FlashCRT()
    {
        Material? copy;
        var outline = OutlineManager.Instance;
        if (outline is not null)
        {
            // With no material to copy, the sequence ends before changing anything: the step still
            // shows, only without the flash.
            if (outline.OriginalLRMaterial is null)
            {
                yield break;
            }

            DestroyFlashMaterials();
            // The flash works on a copy, so the original material keeps its colour and can be put
            // back unchanged afterwards.
            copy = _tempLRblinkingMaterial = new Material(outline.OriginalLRMaterial);
            outline.OverrideSetLRMaterial(copy);
        }
        else
        {
            if (ForegroundMaterial is null || !Exists(ColoredForegroundObjectMeshRenderer))
            {
                yield break;
            }

            DestroyFlashMaterials();
            copy = _tempBlinkingMaterial = new Material(ForegroundMaterial);
            ColoredForegroundObjectMeshRenderer!.Material = copy;
        }

        // Read once, before the loop. Taken from the copy each frame, the start would already be
        // faded and the guide would not return to its full colour.
        var start = copy.Color;
        var end = start.WithAlpha(0);
        var t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            copy.Color = Color.Lerp(start, end, Step5BlinkCurve.Evaluate(PingPong(t, Step5BlinkPeriod)));
            yield return Wait.NextFrame;
        }
    }

    // The copies are the tutorial's own; nothing else holds them once the guide has its material back.
    private void DestroyFlashMaterials()
    {
        _tempBlinkingMaterial = null;
        _tempLRblinkingMaterial = null;
    }

    private void BlockScreen()
    {
        if (Gameplay is { } gameplay)
        {
            // Leaves IsUsingIgnoreArea as it is, so a step-1 band stays in place under the panel.
            // Update hides the ignored-press hint while the whole screen is blocked.
            gameplay.UseEntireScreehAsIgnoreArea = true;
        }
    }

    private void SetIgnoreAreas(bool value)
    {
        if (Gameplay is { } gameplay)
        {
            // Switching this off also makes Update restore the ignore range saved before the
            // tutorial's band, so the range needs no handling here.
            gameplay.IsUsingIgnoreArea = value;
            gameplay.UseEntireScreehAsIgnoreArea = value;
        }
    }

    private void SetScoreShown(bool shown)
    {
        SetShown(WinStateScoreGO, shown);
        SetShown(LoseStateScoreGO, shown);
        SetShown(GameplayScoreGO, shown);
        if (ScoreManager.Instance is { } score)
        {
            // Hiding the score also stops scoring, so the tutorial level cannot add points that
            // the player does not see.
            score.IsScoringAllowed = shown;
        }
    }

    /// <summary>A countdown still running: the tap only buzzes.</summary>
    private static bool StillCounting(Slider? bar)
    {
        if (SliderValue(bar) <= 0)
        {
            return false;
        }

        VibrationManager.Instance?.VibrateWarning();
        return true;
    }

    /// <summary>
    /// A missing slider reads as 0, which counts as run out: a panel without a bar can be dismissed
    /// by the first tap.
    /// </summary>
    private static float SliderValue(Slider? bar) => Exists(bar) ? bar!.Value : 0;

    private static bool IsShown(GameObject? o) => GameObject.Exists(o) && o!.ActiveSelf;

    private static void SetShown(GameObject? o, bool shown)
    {
        // Missing or destroyed objects are skipped, so scene references may be left unset, and an
        // object already in the wanted state is not switched again.
        if (GameObject.Exists(o) && o!.ActiveSelf != shown)
        {
            o.SetActive(shown);
        }
    }
}
