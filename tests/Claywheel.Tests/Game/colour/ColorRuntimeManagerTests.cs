/*
 * Checks how ColorRuntimeManager turns a theme into material colours, baked textures, background
 * and particle colours, and how it blinks when a life is lost. Create wires a manager and a
 * GameplayManager under an inactive root, lets the test adjust them, and activates the root last.
 * Tests then act through level or life changes, or set override fields and call the matching
 * refresh, since setting a field is followed by a refresh before its result is checked. The
 * materials and themes are fields, so a test can edit a theme before calling Create. The last test
 * uses the real game scene instead, to count baked textures over many setups.
 */
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.colour;

public sealed class ColorRuntimeManagerTests : SceneTest
{
    private static readonly Color Danger = new(1, 0, 0);
    private static readonly Color Normal = new(0, 1, 0);
    private static readonly Color Pink = new(1, 0, 1);
    private static readonly Color Sky = new(0, 1, 1);
    private static readonly Color Gold = new(1, 0.8f, 0);

    private readonly Material _clay = new("clay");
    private readonly Material _wheel = new("clay");
    private readonly Material _wall = new("unlit");
    private readonly Material _target = new("unlit");
    private readonly Material _extra = new("unlit");
    /// <summary>
    /// The bonus theme is kept apart from the list and has its own colour, so a test can tell it
    /// from the four regular ones.
    /// </summary>
    private readonly ColorDataManager _themes = new() { ColorDataSOForBonusLevel = Themed(Gold) };
    private GameplayManager _gameplay = null!;

    public ColorRuntimeManagerTests()
    {
        // The red channel identifies the theme: 0, 0.25, 0.5 and 0.75 for indexes 0 to 3.
        for (var i = 0; i < 4; i++)
        {
            _themes.ColorDataSOList.Add(Themed(new Color(i / 4f, 0.5f, 0.5f)));
        }
    }

    /// <summary>
    /// The clay colour sits at time 0 of all three gradients and in the particles, so one colour is
    /// enough to recognise the theme wherever it is applied.
    /// </summary>
    private static ColorDataSO Themed(Color clay)
    {
        var so = new ColorDataSO();
        so.ColorData.PotteryGradient = ColorRuntimeManager.GradFromColors(clay, Color.White, 0, 1);
        so.ColorData.PotteryWheelGradient = ColorRuntimeManager.GradFromColors(clay, Color.Black, 0, 1);
        so.ColorData.BackgroundGradient = ColorRuntimeManager.GradFromColors(clay, Color.Black, 0, 1);
        so.ColorData.ParticleColor = clay;
        return so;
    }

    private ColorRuntimeManager Create(bool usedInRuntime = true, Action<ColorRuntimeManager>? configure = null)
    {
        // The root stays inactive while references are assigned, so that the manager starts with
        // its materials, themes and gameplay in place.
        var root = NewObject("Root", active: false);
        _gameplay = new GameObject("GameplayManager", root.Transform).AddComponent<GameplayManager>();
        _gameplay.RootObjectToActivate = new GameObject("GameplayRoot", root.Transform, active: false);
        var manager = new GameObject("Colours", root.Transform).AddComponent<ColorRuntimeManager>();
        manager.UsedInRuntime = usedInRuntime;
        manager.Gameplay = _gameplay;
        manager.ColorDataManager = _themes;
        manager.PotteryMaterial = _clay;
        manager.PotteryWheelMaterial = _wheel;
        manager.PotteryWallMaterial = _wall;
        manager.BlinkingTargetCylinderMaterial = _target;
        manager.BlinkingDefaultColor = Normal;
        // Holds the danger colour for the first 85 percent of the blink and fades to normal over
        // the rest.
        manager.BlinkGradient = ColorRuntimeManager.GradFromColors(Danger, Normal, 0.85f, 1);
        manager.PotteryParticleSystem = new GameObject("Chips", root.Transform).AddComponent<ParticleEffect>();
        manager.BackgroundLineRenderer = new GameObject("Background", root.Transform).AddComponent<LineRenderer>();
        // Runs after the defaults and before activation, so a test can replace any value above and
        // have it count at startup.
        configure?.Invoke(manager);
        root.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Looks the texture up afresh on each use, because a refresh can replace it; IsType also fails
    /// when none is set.
    /// </summary>
    private Texture2D ClayTexture => Assert.IsType<Texture2D>(_clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));

    private Texture2D WheelTexture => Assert.IsType<Texture2D>(_wheel.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));

    [Fact]
    public void A_manager_not_used_in_runtime_says_so_and_stays_inert()
    {
        Create(usedInRuntime: false);

        Assert.Contains(LogCapture.Entries, e => e.Message == ColorRuntimeManager.NotUsedInRuntimeMessage);
        Assert.Null(_clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
        // Losing a life would turn the target to the danger colour on a working manager. Here it
        // keeps the white it had, as nothing has written to it.
        _gameplay.SetNewLives(_gameplay.CurrentLives - 1);
        Assert.Equal(Color.White, _target.Color);
    }

    [Fact]
    public void It_shows_theme_0_at_start_and_the_level_s_theme_on_each_level_change()
    {
        var manager = Create();
        Assert.Equal(Normal, _target.Color);
        Assert.Equal(_themes.ColorDataSOList[0].ColorData.ParticleColor, manager.PotteryParticleSystem!.StartColor);

        // Index 6 lies beyond the four listed themes and still resolves to theme 1, recognised by
        // its red of 0.25. Row 0 of the baked texture is the gradient's start and row 511 its end.
        _gameplay.SetCurrentLevelIndex(6);
        Assert.Equal((Color32)new Color(0.25f, 0.5f, 0.5f), ClayTexture.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.White, ClayTexture.GetPixel32(0, 511));
        // The manager works on its own gradient object, so changing the current colours does not
        // write into the shared theme.
        Assert.NotSame(_themes.ColorDataSOList[1].ColorData.PotteryGradient, manager.CurrentColorData!.PotteryGradient);
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f), manager.BackgroundLineRenderer!.GetColorAt(0));

        // Level index 4 takes the bonus theme rather than an entry from the list.
        _gameplay.SetCurrentLevelIndex(4);
        Assert.Equal(Gold, manager.PotteryParticleSystem.StartColor);
    }

    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, false)]
    public void Only_a_lost_life_blinks(int oldLives, int newLives, bool blinks)
    {
        var manager = Create();

        // Called directly, so the old and new counts can be chosen freely, including a gain and no
        // change. The colour is checked without a frame in between: the blink must show at once.
        manager.OnLivesChanged(oldLives, newLives);

        Assert.Equal(blinks, manager.IsBlinking);
        Assert.Equal(blinks ? Danger : Normal, _target.Color);
    }

    [Fact]
    public void A_blink_shows_danger_then_fades_back_in_a_quarter_second_and_a_second_loss_restarts_it()
    {
        var manager = Create();
        var image = new GameObject("Heart", null, Scene).AddComponent<Image>();
        // Extra blink sets accept a material or an image, and both must follow the same blink as
        // the target.
        manager.AddExtraBlinkSet(_extra, Danger, Normal);
        manager.AddExtraBlinkSet(image, Danger, Normal);
        Host.Step();

        _gameplay.SetNewLives(_gameplay.CurrentLives - 1);
        Assert.Equal(Danger, _extra.Color);
        Assert.Equal(Danger, image.Color);
        Host.Step(10);
        Assert.Equal(Danger, _target.Color);

        // Restarts the blink ten frames in. Twelve frames later it is still running, though 22
        // have passed since the first loss; four more end it, so a blink that had not restarted
        // would be over by then.
        _gameplay.SetNewLives(_gameplay.CurrentLives - 1);
        Host.Step(12);
        Assert.True(manager.IsBlinking);
        Assert.NotEqual(Normal, _target.Color);

        Host.Step(4);
        Assert.False(manager.IsBlinking);
        Assert.Equal(Normal, _target.Color);
        Assert.Equal(Normal, _extra.Color);
        Assert.Equal(Normal, image.Color);
    }

    [Fact]
    public void Blink_frames_allocate_nothing()
    {
        var manager = Create();
        manager.AddExtraBlinkSet(_extra, Danger, Normal);
        manager.StartBlinking();
        // Lets the blink get going first, so that one-time work at its start is not measured.
        Host.Step(2);

        var allocated = Allocations.Quietest(_ => Host.Step(), 5);

        // Proves the measured frames were blinking ones; a blink that had already ended would make
        // the zero meaningless.
        Assert.True(manager.IsBlinking);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_blink_of_no_length_sets_the_final_colours_at_once_and_the_override_colours_win()
    {
        var manager = Create(configure: m => m.BlinkingDuration = 0);
        manager.IsOverrideReferenceBlinkColor = true;
        manager.OverrideReferenceBlinkColor = Color.Blue;
        manager.OverrideReferenceDangerColor = Pink;
        manager.RefreshReferenceCylinderColor();
        // Halfway is still the pure override danger colour, so the override gradient holds it
        // before fading just as the normal one does.
        Assert.Equal(Pink, manager.OverrideReferenceBlinkGradient.Evaluate(0.5f));

        manager.StartBlinking();

        Assert.False(manager.IsBlinking);
        // With a duration of 0 there is no frame to fade in, so StartBlinking itself must leave
        // the final colour, and that is the override's blue instead of the normal green.
        Assert.Equal(Color.Blue, _target.Color);
    }

    [Fact]
    public void A_ready_made_clay_texture_is_used_instead_of_baking()
    {
        var ready = new Texture2D(1, 4);
        _themes.ColorDataSOList[0].ColorData.PotteryGradientTexture = ready;
        var manager = Create();

        Assert.Same(ready, _clay.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
        // The supplied texture is not counted as owned, which leaves three baked ones where the
        // pattern test below starts with four.
        Assert.Equal(3, manager.OwnedBakedTextureCount);
    }

    [Fact]
    public void Overrides_take_effect_on_their_refresh_and_a_level_change_puts_the_theme_back()
    {
        var manager = Create();
        // Kept before the refresh, since WheelTexture will return the replacement afterwards and
        // the old one must be seen to be destroyed.
        var themeWheel = WheelTexture;

        manager.IsOverridePlatformColor = true;
        manager.OverrideBottomPlatformColor = Color.Red;
        manager.OverrideTopPlatformColor = Color.Blue;
        manager.RefreshPlatformColor();
        Assert.True(themeWheel.IsDestroyed);

        // The override's colours are shaded as the theme's are: the side from the bottom colour, the rim from the top.
        var background = manager.CurrentColorData!.BackgroundGradient!.Evaluate(manager.WheelBackgroundTime);
        // The expected rows are baked with the same shading and background sample as the manager
        // uses, so a plain red to blue gradient would not match.
        var overridden = WheelShading.For(ColorRuntimeManager.GradFromColors(Color.Red, Color.Blue, 0, 1), background).Bake(512);
        foreach (var row in (int[])[0, 100, 380, 511])
        {
            Assert.Equal((Color32)overridden[row], WheelTexture.GetPixel32(0, row));
        }

        // Guards the comparison itself: the expected colours must really lean red low down and
        // blue higher up.
        Assert.True(overridden[100].R > overridden[100].B && overridden[380].B > overridden[380].R);

        manager.IsOverrideCylColor = true;
        manager.OverrideBottomCylColor = Color.Green;
        manager.OverrideTopCylColor = Color.Black;
        manager.RefreshCylColor();
        Assert.Equal((Color32)Color.Green, ClayTexture.GetPixel32(0, 0));

        manager.IsOverrideBGColor = true;
        manager.OverrideTopBGColor = Sky;
        manager.RefreshBGColor();
        Assert.Equal(Sky, manager.BackgroundLineRenderer!.GetColorAt(0));

        // The wheel goes back to its theme, but the background override survives the level change.
        // The wheel is therefore shaded against the overridden background, starting from Sky, and
        // not against the theme's.
        _gameplay.SetCurrentLevelIndex(1);
        var theme = manager.CurrentColorData!;
        var behind = ColorRuntimeManager.GradFromColors(Sky, manager.OverrideBottomBGColor, 0, 1).Evaluate(manager.WheelBackgroundTime);
        Assert.Equal((Color32)WheelShading.For(theme.PotteryWheelGradient!, behind).Bake(512)[200], WheelTexture.GetPixel32(0, 200));
        Assert.Equal(Sky, manager.BackgroundLineRenderer.GetColorAt(0));
    }

    [Fact]
    public void The_pattern_goes_on_the_target_or_the_clay_as_configured()
    {
        var pattern = new Texture2D(4, 4);
        _themes.ColorDataSOList[0].ColorData.PatternTexture = pattern;
        // Both switches are set before activation, so the pattern is already on the target and the
        // clay after startup.
        var manager = Create(configure: m =>
        {
            m.CanUsePatternOnSculptingCylinder = true;
            m.IsCurrentColorDataSculptingCylinderPatternSource = true;
        });
        Assert.Same(pattern, _target.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Same(pattern, _clay.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Equal(4, manager.OwnedBakedTextureCount);

        var custom = new Texture2D(2, 2);
        manager.CanUsePattern = false;
        manager.CanUsePatternCustom = true;
        manager.CustomPatternTexture = custom;
        // Switching to the custom pattern also removes the target's colour texture, and the owned
        // count falls from four to three as that bake is given up.
        manager.ReapplyCustomPattern();
        Assert.Same(custom, _target.GetTexture(ColorRuntimeManager.PatternTextureProperty));
        Assert.Null(_target.GetTexture(ColorRuntimeManager.ColorMultiplyTextureProperty));
        Assert.Equal(3, manager.OwnedBakedTextureCount);
    }

    [Fact]
    public void Authoring_captures_the_scene_or_the_current_theme_and_needs_a_manager()
    {
        var so = new ColorDataSO();
        // Has to run before Create, while the scene has no manager to read from, to get the logged
        // message.
        so.CacheColorsFromScene();
        Assert.Contains(LogCapture.Entries, e => e.Message == ColorDataSO.NoManagerMessage);

        var manager = Create();
        manager.PotteryParticleSystem!.StartColor = Pink;
        // The scene capture reads the live particle colour, here changed away from the theme's,
        // but leaves the gradient unset. The capture from current colour data fills it with a
        // copy: equal values, separate object.
        so.CacheColorsFromScene();
        Assert.Equal(Pink, so.ColorData.ParticleColor);
        Assert.Null(so.ColorData.PotteryGradient);

        so.CacheColorsFromCurrentColorData();
        Assert.NotSame(manager.CurrentColorData!.PotteryGradient, so.ColorData.PotteryGradient);
        Assert.Equal(manager.CurrentColorData.PotteryGradient!.Evaluate(0), so.ColorData.PotteryGradient!.Evaluate(0));
    }

    [Fact]
    public void A_hundred_level_setups_in_the_game_scene_leave_as_many_baked_textures_as_they_found()
    {
        // The count is shared across managers, so the test compares with the value it found and
        // does not expect zero.
        var before = ColorDataManager.LiveBakedTextureCount;
        global::Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        var root = GameScene.Build(Scene);
        var manager = Scene.Find<ColorRuntimeManager>()!;
        var gameplay = Scene.Find<GameplayManager>()!;

        // The first frame applies the cohort's switches, among them the skins, which take the target's texture.
        Host.Step();
        var held = ColorDataManager.LiveBakedTextureCount;
        Assert.Equal(before + manager.OwnedBakedTextureCount, held);

        for (var i = 0; i < 100; i++)
        {
            gameplay.SetupGameplay(true, false);
            Host.Step(2);
            // Checked in each round, so a leaked texture shows up at the setup that caused it.
            Assert.Equal(held, ColorDataManager.LiveBakedTextureCount);
        }

        // Shows that the setups really moved through the levels, and so through changing themes,
        // instead of repeating one.
        Assert.True(gameplay.CurrentLevelIndex >= 99);
        GameObject.Destroy(root);
        // The frame after Destroy lets the teardown finish before the count is compared with the
        // starting one.
        Host.Step();
        Assert.Equal(before, ColorDataManager.LiveBakedTextureCount);
    }
}
