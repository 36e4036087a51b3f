/*
 * Checks the effects of the experiment behaviours in two ways. Cohort tests build the full game
 * scene under a named cohort through BuildCohort and then read the managers that the cohort's
 * behaviours changed. The other tests create a behaviour by hand, fill in its fields and either
 * call SetupOnStart or activate its object. Stored settings have to be written before the scene is
 * built, because the managers read them while starting.
 */
using Claywheel.Engine.Audio;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.experiments;
using Claywheel.Game.feedback;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scene;
using Claywheel.Game.scoring;
using Claywheel.Game.services;
using Claywheel.Game.tutorial;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.experiments;

/// <summary>Each feature switch's effect, through the cohorts that list them in the real scene and on its own.</summary>
public sealed class CustomABTestingBehavioursTests : GameFlowTest
{
    /// <summary>
    /// Searched for at each use, so it follows the current scene and needs one that holds the SDK.
    /// </summary>
    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    /// <summary>
    /// Marks the tutorial as played before building, so the scene starts as it would for a
    /// returning player. One frame is stepped before the checks. The cohort name and the error
    /// count are asserted here so that a misspelt or unlisted cohort fails at once, not later as a
    /// puzzling difference in some manager.
    /// </summary>
    private void BuildCohort(string cohort)
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, cohortName: cohort);
        Host.Step();
        Assert.Equal(cohort, Claywheel.Game.experiments.TolvaneQuarnCohortManager.Instance!.CurrentCohortName);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void PrettyPots_patterns_both_pots_flashes_the_screen_and_turns_on_the_streak_and_the_special_score_texts()
    {
        BuildCohort(GameScene.PrettyPotsCohortName);
        var colours = ColorRuntimeManager.Instance!;
        Assert.True(colours.CanUsePattern);
        Assert.True(colours.CanUsePatternOnSculptingCylinder);
        Assert.True(colours.IsOverrideReferenceBlinkColor);
        Assert.Equal(Color.White, colours.OverrideReferenceBlinkColor);
        // The flash image is recognised by its object's name, so renaming that object in the scene
        // breaks this check.
        Assert.Contains(colours.ExtraBlinkSetUIList, set => set.Image!.GameObject.Name == "ScreenFlash");
        Assert.True(ScoreManager.Instance!.UseStreakBonusScore);
        Assert.True(GameplayUI.Instance!.StreakScoreUI!.Enabled);

        // Inactive objects are included in the search, so a switch that was left off fails on the
        // ActiveSelf check and not on a null reference.
        var floating = Scene.Find<ABTestFloatingTextSetup>(includeInactive: true)!;
        Assert.True(floating.GameObject.ActiveSelf);
        var texts = new List<FloatingText>();
        // Pooled texts may be inactive while they wait for use, so they have to be asked for
        // explicitly.
        floating.PooledFloatingTextRoot!.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        // Assert.All passes on an empty list, so without this line the look checks could succeed
        // without looking at a single text.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.UseOverrideGradient && !t.UseGradient && t.ScaleCurve == floating.SpecialCurveScale));

        // Turning the object off must undo the look on the pooled texts: the override gradient
        // goes, and the ordinary gradient and position curve come back.
        floating.GameObject.SetActive(false);
        Assert.All(texts, t => Assert.True(!t.UseOverrideGradient && t.UseGradient && t.PositionCurve == floating.NormalCurvePosition));
    }

    [Fact]
    public void The_floating_text_look_resets_only_its_template_when_destroyed()
    {
        var pool = NewObject("Pool");
        var pooled = NewObject("Text", pool.Transform).AddComponent<FloatingText>();
        var template = NewObject("Template", active: false).AddComponent<FloatingText>();
        // Created inactive so that the pool and the template are assigned before activation.
        // Activating it is enough to apply the look, as the first assertion shows without a call
        // to Setup.
        var setup = NewObject("Setup", active: false).AddComponent<ABTestFloatingTextSetup>();
        setup.PooledFloatingTextRoot = pool.Transform;
        setup.FloatingTextTemplate = template;
        setup.GameObject.SetActive(true);
        Assert.True(pooled.UseOverrideGradient && template.UseOverrideGradient);

        // With isDestroy true the look is taken off the template only. The pooled text keeps its
        // override gradient, unlike when the object is merely deactivated.
        setup.Setup(false, isDestroy: true);

        Assert.True(pooled.UseOverrideGradient);
        Assert.False(template.UseOverrideGradient);
        Assert.Same(setup.NormalCurveScale, template.ScaleCurve);
    }

    [Fact]
    public void NoRingsToday_swaps_in_its_button_and_a_lasting_day_before_the_placement_reads_the_stored_time()
    {
        // A fixed time keeps the case independent of the machine's clock. The last watch is 23
        // hours, or 82800 seconds, earlier, which is still inside the 86400-second period, so the
        // obstacles stay disabled.
        var now = new DateTime(2026, 6, 1, 15, 0, 0);
        var watched = now.AddHours(-23).ToString(GameplayRVPlacementManager.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        // Stored ahead of the build so that the placement finds it while starting, by which time
        // the cohort must already have put in its own button and period.
        Claywheel.Engine.Settings.SettingsStore.Current.SetString(GameplayRVPlacementManager.PPKey_LastWatchedSkipTime, watched);
        BuildCohort(GameScene.NoRingsTodayCohortName);
        var placement = GameplayRVPlacementManager.Instance!;
        placement.Now = () => now;

        Assert.Equal("TodaySkipButton", placement.SkipButton!.GameObject.Name);
        // The transform has to be swapped together with the button; otherwise the placement would
        // go on animating the replaced one.
        Assert.Same(placement.SkipButton.GameObject.GetComponent<RectTransform>(), placement.ButtonTransform);
        Assert.True(placement.UseSkipPeriod);
        Assert.Equal(86400f, placement.SkipPeriod);
        Assert.Equal(5f, placement.ShakeAngleRotation);
        Assert.Equal(watched, placement.LastWatchedDateTimeString);
        Assert.True(placement.AreObstaclesDisabledByLastWatch);
        Assert.True(placement.SkipButton.GameObject.ActiveSelf);
        // The ordinary button is looked up by name under the canvas and must be hidden, or two
        // skip buttons would show at once.
        Assert.False(placement.SkipCanvas!.Transform.Find("SkipButton")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaderboards_offers_the_leaderboards_and_hands_the_SDK_its_pacing_with_the_warning()
    {
        BuildCohort(GameScene.LeaderboardsCohortName);
        Assert.True(TolvaneLeaderboardsManager.Instance!.CanBeUsed);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "SetInterstitialAdsDisplayConditions to (45,45,4)"));
        // The warning prints the first three of these values. The two remaining limits are
        // expected to reach the SDK as -1.
        Assert.Equal((45, 45, 4, -1, -1), (Sdk.DelayInSecondsBeforeFirstInterstitialAd, Sdk.DelayInSecondsBetweenInterstitialAds, Sdk.MaxGamesBetweenInterstitialAds, Sdk.MaxGamesOverBetweenInterstitialAds, Sdk.MaxGamesWonBetweenInterstitialAds));
    }

    [Fact]
    public void GentleStart_eases_the_first_levels_and_shows_the_outline_instead_of_the_guide()
    {
        BuildCohort(GameScene.GentleStartCohortName);
        var tutorial = TutorialManager.Instance!;

        Assert.Equal(3, Gameplay.MaxLevelIndexToPreventGameOver);
        Assert.Equal(0.5f, Gameplay.AllowedCarveTimeWithoutTakingLife);
        Assert.False(Gameplay.CanUseDangerToolColoringAlways);
        Assert.True(Gameplay.CanUseDangerToolColoringTutorialOnly);
        Assert.True(Scene.FindObject("TargetOutline")!.ActiveSelf);
        Assert.Equal("To beat the level\nmatch the guide.", tutorial.Step2TextPart2!.Value);
        Assert.Equal("Do not carve\nbeyond the guide,\nor you will\nlose 1 star.", tutorial.Step3Text!.Value);
        var indexing = Scene.Find<ABTestCustomLevelIndexing>()!;
        // Gameplay holds the very list of the component and not a copy, so both have to be thought
        // of together when either one is edited.
        Assert.Same(indexing.CustomLevelIndexList, Gameplay.CustomLevelIndexList);
        indexing.ReduceIndicesBy1();
        // The leading -1 shows that the reduction does not stop at zero.
        Assert.Equal([-1, 1, 0, 2, 3], Gameplay.CustomLevelIndexList);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void The_onboarding_value_chooses_when_the_tool_shows_its_danger_colour(int value, bool always, bool tutorialOnly)
    {
        Build();
        // Both flags are first set to the opposite of what the row expects, so setup must write
        // each of them. Value 0 gives always, 1 gives tutorial only, and 2 must clear both.
        Gameplay.CanUseDangerToolColoringAlways = !always;
        Gameplay.CanUseDangerToolColoringTutorialOnly = !tutorialOnly;
        var onboarding = NewObject("Onboarding").AddComponent<ABTestOnboardingSetup>();
        onboarding.OnboardingSetup = value;
        onboarding.SetupOnStart();

        Assert.Equal((always, tutorialOnly), (Gameplay.CanUseDangerToolColoringAlways, Gameplay.CanUseDangerToolColoringTutorialOnly));
    }

    [Fact]
    public void SoundAndTouch_sets_the_carving_tone_and_vibration_and_fades_in_the_extra_layer()
    {
        BuildCohort(GameScene.SoundAndTouchCohortName);
        Assert.False(Audio.CanChangePitch);
        Assert.Same(GameSounds.Load(GameSounds.ClayLoop), Audio.AudioSourceClayDeformationLoop!.Clip);
        Assert.True(VibrationManager.Instance!.CanUseVibration);
        var extra = Scene.Find<ABTestExtraAudio>()!;
        // At 60 frames a second this is half a second, twice the quarter-second fade, so the layer
        // has reached its target.
        Host.Step(30);
        Assert.Equal(extra.TargetVolumeBase * Audio.SliderVolume, extra.Source!.Volume, 3);
    }

    [Fact]
    public void The_extra_audio_rises_from_0_to_half_over_a_quarter_second_at_half_volume_and_follows_changes()
    {
        Build();
        Audio.ChangeVolume(0.5f);
        // Kept inactive until the source is assigned, because activation is what starts the fade.
        // The source is put at full volume first, so reading 0 straight after activation proves
        // that the behaviour silenced it.
        var go = NewObject("Extra", active: false);
        var source = go.AddComponent<AudioSource>();
        source.Volume = 1;
        var extra = go.AddComponent<ABTestExtraAudio>();
        extra.Source = source;
        go.SetActive(true);
        Assert.Equal(0f, source.Volume);
        var volumes = new List<float>();
        // Twenty frames are a third of a second, five more than the fade's fifteen, so the last
        // sample is at the target.
        for (var i = 0; i < 20; i++)
        {
            Host.Step();
            volumes.Add(source.Volume);
        }

        // The target follows the master volume: 0.5 here and 0.8 after the later change, which
        // means this component's own base is 1.
        Assert.Equal(0.5f, extra.CurrentTargetVolume);
        // The sixth sample has to lie strictly between the two ends, which rules out a jump. A
        // straight ramp would give 0.5 * 6 / 15 = 0.2, but the wide range leaves the shape of the
        // curve free.
        Assert.InRange(volumes[5], 0.05f, 0.45f);
        Assert.Equal(0.5f, volumes[^1], 3);
        // Checks each neighbouring pair, so the volume may rest but may not dip on its way up.
        for (var i = 1; i < volumes.Count; i++)
        {
            Assert.True(volumes[i] >= volumes[i - 1]);
        }

        Audio.ChangeVolume(0.8f);
        Assert.Equal(0.8f, extra.CurrentTargetVolume, 3);
        // Deactivation resets the volume to 0, so a later activation would again begin from
        // silence.
        go.SetActive(false);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void SeeThroughGuide_draws_the_target_with_its_own_camera_only_while_the_tool_is_on_and_puts_the_material_back()
    {
        BuildCohort(GameScene.SeeThroughGuideCohortName);
        var guide = Scene.Find<ABTestTransparentGuide>()!;
        // Held in a local because it is read again after the guide has been destroyed.
        var material = ColorRuntimeManager.Instance!.BlinkingTargetCylinderMaterial!;
        // The main camera draws every layer except the reference pot's, which leaves that pot to
        // the reference camera. If both drew it, hiding it by switching one camera off would not
        // work.
        Assert.Equal(~GameLayers.ReferencePotMask, guide.MainCamera!.CullingMask);
        Assert.Equal(2f, material.GetFloat(ABTestTransparentGuide.RimPowerProperty));
        Assert.Equal(2f, material.GetFloat(ABTestTransparentGuide.ColorScaleProperty));
        Assert.Equal(new Color(0, 1, 0, 0.25f), ColorRuntimeManager.Instance.OverrideReferenceBlinkColor);
        Assert.True(guide.CanUpdate && guide.Enabled);
        Assert.False(Scene.FindObject("Wheel")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Contains(Scene.FindObject("BonusRibbon")!, Gameplay.BonusLevelObjects);

        // With the tool idle, one frame is enough for the guide to switch its camera off.
        Host.Step();
        Assert.False(guide.ReferenceCamera!.Enabled);
        var tool = guide.TapHold!;
        PlayFromMenu();
        // Holding the pointer down turns the tool on. Two frames pass before the check, both here
        // and after the release, so that the tool and then the camera that follows it can react.
        Host.Input.PointerPosition = new System.Numerics.Vector2(60, 300);
        Host.Input.PointerHeld = true;
        Host.Step(2);
        Assert.True(tool.IsToolActive);
        Assert.True(guide.ReferenceCamera.Enabled);
        Host.Input.PointerHeld = false;
        Host.Step(2);
        Assert.False(tool.IsToolActive);
        Assert.False(guide.ReferenceCamera.Enabled);

        // Destruction is complete only after a further frame. The material belongs to the colour
        // manager and outlives the guide, so its colour scale and rim power have to be put back to
        // 1 and -1 or the see-through look would remain.
        Claywheel.Engine.Scenes.GameObject.Destroy(guide.GameObject);
        Host.Step();
        Assert.Equal(1f, material.GetFloat(ABTestTransparentGuide.ColorScaleProperty));
        Assert.Equal(-1f, material.GetFloat(ABTestTransparentGuide.RimPowerProperty));
    }

    [Fact]
    public void FrequentAds_shows_an_interstitial_after_a_won_level_once_past_a_new_players_first_levels()
    {
        // New players are spared interstitials by level and by time. The level is stored before
        // the build and the clock is moved on after it, so both limits are met and only the
        // cohort's own pacing decides.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, Claywheel.Game.services.TolvaneQuarnAdsManager.DefaultFirstInterstitialLevelIndex);
        BuildCohort(GameScene.FrequentAdsCohortName);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "SetInterstitialAdsDisplayConditions to (0,0,1)"));
        Host.AdvanceRealTime(Claywheel.Game.services.TolvaneQuarnAdsManager.DefaultFirstInterstitialSeconds);
        PlayFromMenu();
        // Passes through the won state into the post-over state, then gives the ad two frames to
        // appear. Exactly one is expected, so a second one for the same win would fail.
        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();
        Host.Step(2);

        Assert.Equal(1, Sdk.InterstitialsShown);
    }

    [Fact]
    public void Switches_on_their_own_objects_renderers_and_flags()
    {
        Build();
        // Each object starts in the state opposite to the one its switch should give it, so a
        // behaviour that did nothing would fail.
        var on = NewObject("On", active: false);
        var off = NewObject("Off");
        var onOff = NewObject("OnOff").AddComponent<ABTestObjectsOnOff>();
        onOff.ObjectsToActivate.Add(on);
        onOff.ObjectsToDeactivate.Add(off);
        onOff.SetupOnStart();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        var renderer = NewObject("Drawn").AddComponent<MeshRenderer>();
        var renderers = NewObject("Renderers").AddComponent<ABTestRenderersOnOff>();
        renderers.RenderersToTurnOff.Add(renderer);
        renderers.SetupOnStart();
        Assert.False(renderer.Enabled);

        // Nothing is set on this behaviour or on the carve-time one below, so the expected 2 and 1
        // are their built-in values. The gentle-start cohort configures 3 and 0.5 instead.
        var prevent = NewObject("Prevent").AddComponent<ABTestLevelIndexPreventGameOver>();
        prevent.SetupOnStart();
        Assert.Equal(2, Gameplay.MaxLevelIndexToPreventGameOver);
        var carve = NewObject("Carve").AddComponent<CustomABTestingBehaviorCarveTimeBeforeTakingLife>();
        carve.SetupOnStart();
        Assert.Equal(1f, Gameplay.AllowedCarveTimeWithoutTakingLife);
    }
}
