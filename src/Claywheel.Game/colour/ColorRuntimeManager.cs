/*
 * Turns a colour theme into what materials, particles, images and the background show. A level
 * change reaches OnCurrentLevelNumberChangedListener, which looks the theme up and passes it to
 * SetColorDataInstant; that stores a copy in CurrentColorData, and SetCurrentColorDataToScene
 * pushes it out through the refresh and apply helpers. CurrentColorData, the override flags and
 * the four baked texture fields are the state these methods share. A lost life takes a separate
 * path: OnLivesChanged starts the BlinkingCRT sequence, which writes colours frame by frame and
 * finishes on a resting colour. Awake connects both paths, and does so only when UsedInRuntime is
 * set.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.flow;

namespace Claywheel.Game.colour;

/// <summary>
/// Shows the level's colour theme on the scene's materials, particles, images and background line, and blinks
/// the target cylinder when a life is lost. It owns every gradient texture it bakes (one per area at most) and
/// releases each before baking its replacement. Outside callers set the override and pattern fields and then
/// call the matching refresh.
/// </summary>
public sealed class ColorRuntimeManager : Component
{
    public const string NotUsedInRuntimeMessage = "ColorRuntimeManager active, but not used in runtime";
    /// <summary>
    /// Key under which the blink is started, stopped and queried; the three uses must agree, or a
    /// restart would not stop the running blink.
    /// </summary>
    public const string BlinkingSequenceName = "BlinkingCRT";
    /// <summary>
    /// Slot that takes the gradient texture on the clay, wheel and target cylinder. The wall
    /// differs: its gradient goes into MainTexture.
    /// </summary>
    public const string ColorMultiplyTextureProperty = "_ColorMultiplyTexture";
    public const string PatternTextureProperty = "_PatternTex";
    public const string PatternColorProperty = "_PatternColor";

    /// <summary>How much darker a glaze is at the pot's foot than at its rim.</summary>
    public const float GlazeFootShade = 0.8f;

    private static ColorRuntimeManager? _instance;

    public LineRenderer? BackgroundLineRenderer;

    /// <summary>Takes the background's middle colour, so that whatever the line does not cover matches it.</summary>
    public Camera? BackgroundCamera;

    public Material? PotteryMaterial;
    public Material? PotteryReferenceMaterial;
    public Material? PotteryWheelMaterial;

    /// <summary>Where on the background gradient (0 at the top of the view) the wheel stands, which its rim must stand out from.</summary>
    public float WheelBackgroundTime = 0.75f;
    public ParticleEffect? PotteryParticleSystem;
    public Image? PickUIImage;
    public Material? FrontPotReferenceMaterial;
    public Material? PotteryWallMaterial;
    public Material? BlinkingTargetCylinderMaterial;
    public Color BlinkingDefaultColor = new(0, 1, 0, 1);

    /// <summary>Seconds.</summary>
    public float BlinkingDuration = 0.25f;

    /// <summary>
    /// Colours of the blink from its start (0) to its end (1) while the reference override is off.
    /// The blink then settles on BlinkingDefaultColor, so a gradient that ends on another colour
    /// shows a jump.
    /// </summary>
    public Gradient BlinkGradient = new();
    public List<Graphic> UIGraphicsList = [];
    public bool IsOverrideBGColor;
    public Color OverrideTopBGColor = Color.White;
    public Color OverrideBottomBGColor = Color.White;
    public bool IsOverrideCylColor;
    public Color OverrideTopCylColor = Color.White;
    public Color OverrideBottomCylColor = Color.White;
    public bool IsOverridePlatformColor;
    public Color OverrideTopPlatformColor = Color.White;
    public Color OverrideBottomPlatformColor = Color.White;
    public bool IsOverrideReferenceBlinkColor;
    public Color OverrideReferenceBlinkColor = Color.White;
    public Color OverrideReferenceDangerColor = Color.White;
    /// <summary>
    /// Rebuilt by RefreshReferenceCylinderColor from the danger and blink colours. The running
    /// blink reads this gradient and not the two colours, so changing them has no effect on its
    /// frames until that refresh is called.
    /// </summary>
    public Gradient OverrideReferenceBlinkGradient = new();
    public List<ExtraBlinkSet> ExtraBlinkSetList = [];
    public List<ExtraBlinkSetUI> ExtraBlinkSetUIList = [];
    /// <summary>
    /// A copy of the last theme set, or a default one created by the first method that needs it.
    /// </summary>
    public ColorData? CurrentColorData;
    /// <summary>
    /// Read once, in Awake, so it has to be true before then for the manager to follow levels and
    /// lives.
    /// </summary>
    public bool UsedInRuntime;
    /// <summary>
    /// Concerns the target cylinder only, and wins over CanUsePatternCustom when both are set. The
    /// clay has its own switch, CanUsePatternOnSculptingCylinder.
    /// </summary>
    public bool CanUsePattern = true;
    public bool CanUsePatternOnSculptingCylinder;
    /// <summary>
    /// Chooses where the clay's pattern comes from: the theme when true, the skins when false. It
    /// matters only while CanUsePatternOnSculptingCylinder is on.
    /// </summary>
    public bool IsCurrentColorDataSculptingCylinderPatternSource;
    public bool CanUsePatternCustom;
    public Texture? CustomPatternTexture;
    public Vector2 CustomPatternScale = Vector2.One;

    /// <summary>The skins whose patterns the clay takes when the theme is not its pattern source; none until the skin shop provides them.</summary>
    public ISkinPatternSource? SkinPatternSource;

    /// <summary>The gameplay manager whose events drive the theme; the scene's when unset.</summary>
    public GameplayManager? Gameplay;

    /// <summary>The theme list; <see cref="ColorDataManager.Instance"/> when unset.</summary>
    public ColorDataManager? ColorDataManager;

    /// <summary>
    /// These four fields hold only textures baked here. A ready-made texture that comes with a
    /// theme goes straight to the material and must not be stored in them, because whatever they
    /// hold gets released.
    /// </summary>
    private Texture2D? _currentPotteryWallTexture;
    private Texture2D? _currentPotteryMultiplyTexture;
    private Texture2D? _currentPotteryWheelMultiplyTexture;
    private Texture2D? _currentTargetCylinderMultiplyTexture;

    /// <summary>The scene's manager, found on first use.</summary>
    public static ColorRuntimeManager? Instance
    {
        get
        {
            // A destroyed manager counts as missing and is searched for again. A failed search is
            // not remembered, so each access repeats it until a manager turns up.
            if (_instance is null || !_instance.IsAlive)
            {
                _instance = Scene.Current?.Find<ColorRuntimeManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    /// <summary>The baked textures this manager holds now: at most one per area (clay, wheel, wall, target cylinder).</summary>
    public int OwnedBakedTextureCount =>
        (_currentPotteryWallTexture is null ? 0 : 1) + (_currentPotteryMultiplyTexture is null ? 0 : 1) +
        (_currentPotteryWheelMultiplyTexture is null ? 0 : 1) + (_currentTargetCylinderMultiplyTexture is null ? 0 : 1);

    public bool IsBlinking => IsSequenceRunning(BlinkingSequenceName);

    /// <summary>
    /// The field and its type share a name: the left operand is the field, while the right one
    /// reads the static Instance of the type.
    /// </summary>
    private ColorDataManager Themes => ColorDataManager ?? ColorDataManager.Instance;

    /// <summary>A new gradient with two colour keys, <paramref name="c0"/> at <paramref name="startingValue"/> and <paramref name="c1"/> at <paramref name="endingValue"/>; opaque.</summary>
    public static Gradient GradFromColors(Color c0, Color c1, float startingValue, float endingValue)
    {
        var gradient = new Gradient();
        gradient.ColorKeys = [new GradientColorKey(c0, startingValue), new GradientColorKey(c1, endingValue)];
        return gradient;
    }

    public void SetColorDataInstant(ColorData colorData)
    {
        // Works on a copy, so assigning other values to CurrentColorData later leaves the caller's
        // theme object as it was.
        CurrentColorData = colorData.Copy();
        SetCurrentColorDataToScene();
    }

    public void SetCurrentColorDataToScene()
    {
        // With no theme set yet, a default one is created and kept, so the steps below and later
        // refreshes work on the same object.
        var data = CurrentColorData ??= new ColorData();

        if (IsOverrideBGColor)
        {
            RefreshBGColor();
        }
        else
        {
            // The line gets a clone, so changing the gradient it displays does not alter the
            // stored theme.
            SetBackground(data.BackgroundGradient?.Clone() ?? new Gradient());
        }

        RefreshCylColor();
        ApplyThemeWheel(data);

        PotteryParticleSystem?.SetColor(data.ParticleColor);
        if (PickUIImage is not null)
        {
            PickUIImage.Color = data.PickColor;
        }

        if (FrontPotReferenceMaterial is not null)
        {
            FrontPotReferenceMaterial.Color = data.FrontPotColor;
        }

        for (var i = 0; i < UIGraphicsList.Count; i++)
        {
            if (UIGraphicsList[i] is { } graphic)
            {
                graphic.Color = data.UIColor;
            }
        }

        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryWallTexture);
        // Baked even when no wall material is assigned; the field still owns the result and the
        // next theme or OnDestroy releases it.
        _currentPotteryWallTexture = Themes.GenerateTextureFromGradient(data.PotteryWallGradient ?? new Gradient());
        if (PotteryWallMaterial is not null)
        {
            PotteryWallMaterial.MainTexture = _currentPotteryWallTexture;
        }

        // The target cylinder takes the first case that applies: the theme's pattern, then the
        // custom pattern, then none. The last case empties both slots, since a material keeps its
        // earlier textures until they are replaced.
        if (CanUsePattern)
        {
            ColorDataManager.ReleaseBakedTexture(ref _currentTargetCylinderMultiplyTexture);
            _currentTargetCylinderMultiplyTexture = Themes.GenerateTextureFromGradient(data.BlinkMultiplyTextureGradient);
            if (BlinkingTargetCylinderMaterial is { } target)
            {
                target.SetTexture(PatternTextureProperty, data.PatternTexture);
                target.SetTextureScale(PatternTextureProperty, data.PatternScale);
                target.SetTextureOffset(PatternTextureProperty, data.PatternOffset);
                target.SetColor(PatternColorProperty, data.PatternColor);
                target.SetTexture(ColorMultiplyTextureProperty, _currentTargetCylinderMultiplyTexture);
            }
        }
        else if (CanUsePatternCustom)
        {
            ReapplyCustomPattern();
        }
        else
        {
            ColorDataManager.ReleaseBakedTexture(ref _currentTargetCylinderMultiplyTexture);
            BlinkingTargetCylinderMaterial?.SetTexture(PatternTextureProperty, null);
            BlinkingTargetCylinderMaterial?.SetTexture(ColorMultiplyTextureProperty, null);
        }
    }

    public void RefreshBGColor()
    {
        // Top comes first because time 0 is the top of the view. The clay and wheel overrides
        // below run the other way, with the bottom colour at 0. With the override off, this
        // restores the theme's own background.
        SetBackground(IsOverrideBGColor
            ? GradFromColors(OverrideTopBGColor, OverrideBottomBGColor, 0, 1)
            : CurrentColorData?.BackgroundGradient?.Clone() ?? new Gradient());

        // The wheel's rim keeps its difference from whatever background now stands behind it.
        RefreshPlatformColor();
    }

    /// <summary>
    /// Sets the clay's colour texture first and its pattern second. With patterns off, the colour
    /// comes from the override or the theme and the pattern slot is emptied. With patterns on, a
    /// pattern is chosen and the colour texture is baked at the end, replacing what the first step
    /// put on the clay.
    /// </summary>
    public void RefreshCylColor()
    {
        var data = CurrentColorData ??= new ColorData();
        if (!IsOverrideCylColor)
        {
            // The theme's ready texture is used as it is and not recorded as owned, so no later
            // release here touches it.
            if (data.PotteryGradientTexture is { } ready)
            {
                PotteryMaterial?.SetTexture(ColorMultiplyTextureProperty, ready);
                PotteryReferenceMaterial?.SetTexture(ColorMultiplyTextureProperty, ready);
            }
            else
            {
                BakeClay(data.PotteryGradient ?? new Gradient());
            }
        }
        else if (!CanUsePatternOnSculptingCylinder)
        {
            // Skipped when the clay may carry a pattern, because the bake at the end of the method
            // then applies the override.
            BakeClay(GradFromColors(OverrideBottomCylColor, OverrideTopCylColor, 0, 1));
        }

        if (!CanUsePatternOnSculptingCylinder)
        {
            // Removes a pattern left by an earlier theme, skin or glaze, which would otherwise
            // stay on the material.
            PotteryMaterial?.SetTexture(PatternTextureProperty, null);
            return;
        }

        if (IsCurrentColorDataSculptingCylinderPatternSource)
        {
            SetClayPattern(data.PatternTexture, data.PatternScale, data.PatternOffset, data.PatternColor);
        }
        else if (SkinPatternSource is { SkinCount: > 0 } skins)
        {
            // Falls back to level 0 when there is no gameplay manager to ask.
            var level = Gameplay?.CurrentLevelIndex ?? GameplayManager.Instance?.CurrentLevelIndex ?? 0;
            // Wraps the level into 0 to SkinCount − 1, also for negative levels, where % alone
            // gives a negative result. With 4 skins, level 6 gives 2, and level −1 gives −1, then
            // 3, then 3.
            var i = ((level % skins.SkinCount) + skins.SkinCount) % skins.SkinCount;
            SetClayPattern(skins.GetSkinPatternTexture(i), skins.GetSkinPatternScale(i), Vector2.Zero, Color.White);
        }

        // Under a pattern the clay's colour is this texture, so the override has to go here or it would
        // change nothing on screen.
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryMultiplyTexture);
        _currentPotteryMultiplyTexture = Themes.GenerateTextureFromGradient(
            IsOverrideCylColor ? GradFromColors(OverrideBottomCylColor, OverrideTopCylColor, 0, 1) : data.BlinkMultiplyTextureGradient);
        PotteryMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryMultiplyTexture);
    }

    /// <summary>
    /// The shading takes in the colour behind the wheel at the moment of baking, so this has to run
    /// again whenever the background changes, as RefreshBGColor does.
    /// </summary>
    public void RefreshPlatformColor()
    {
        if (!IsOverridePlatformColor)
        {
            ApplyThemeWheel(CurrentColorData ??= new ColorData());
            return;
        }

        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryWheelMultiplyTexture);
        _currentPotteryWheelMultiplyTexture = Themes.GenerateTextureFromGradient(
            WheelShading.For(GradFromColors(OverrideBottomPlatformColor, OverrideTopPlatformColor, 0, 1), WheelBackground()));
        PotteryWheelMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryWheelMultiplyTexture);
    }

    public void RefreshReferenceCylinderColor()
    {
        if (!IsOverrideReferenceBlinkColor)
        {
            SetTargetColor(BlinkingDefaultColor);
            return;
        }

        SetTargetColor(OverrideReferenceBlinkColor);
        // The keys at 0.85 and 1 keep the danger colour for most of the blink and move to the
        // blink colour over its last 15%. With a duration of 0.25 s, that change begins after
        // about 0.21 s.
        OverrideReferenceBlinkGradient = GradFromColors(OverrideReferenceDangerColor, OverrideReferenceBlinkColor, 0.85f, 1);
    }

    public void ReapplyCustomPattern()
    {
        // Released before the material check, so the baked theme texture goes even when there is
        // no target material. The multiply slot is emptied below for the same reason: the custom
        // pattern is shown without a theme gradient.
        ColorDataManager.ReleaseBakedTexture(ref _currentTargetCylinderMultiplyTexture);
        if (BlinkingTargetCylinderMaterial is not { } target)
        {
            return;
        }

        target.SetColor(PatternColorProperty, Color.White);
        target.SetTexture(PatternTextureProperty, CustomPatternTexture);
        target.SetTextureScale(PatternTextureProperty, CustomPatternScale);
        target.SetTexture(ColorMultiplyTextureProperty, null);
    }

    /// <summary>
    /// Glazes the clay: the skin's colour, a little darker toward the foot, with its pattern in the pattern's own
    /// ink. The next theme applied to the scene gives the clay back its theme colours.
    /// </summary>
    public void GlazeClay(Texture? pattern, Vector2 tiling, Color baseColor)
    {
        // Scales the three colour channels and leaves alpha alone: (1, 0.5, 0.25, 1) gives a foot
        // of (0.8, 0.4, 0.2, 1).
        var foot = new Color(baseColor.R * GlazeFootShade, baseColor.G * GlazeFootShade, baseColor.B * GlazeFootShade, baseColor.A);
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryMultiplyTexture);
        // Full colour is reached at 0.7 of the gradient, so the darkening is confined to the part
        // below that. CurrentColorData is not changed, which is why the next RefreshCylColor
        // replaces the glaze.
        _currentPotteryMultiplyTexture = Themes.GenerateTextureFromGradient(GradFromColors(foot, baseColor, 0, 0.7f));
        PotteryMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryMultiplyTexture);
        SetClayPattern(pattern, tiling, Vector2.Zero, Color.White);
    }

    /// <summary>
    /// Nothing checks for duplicates: a material added twice has two sets, and both are applied at
    /// each blink step in list order.
    /// </summary>
    public void AddExtraBlinkSet(Material material, Color dangerColor, Color okColor) =>
        ExtraBlinkSetList.Add(new ExtraBlinkSet { Material = material, Gradient = GradFromColors(dangerColor, okColor, 0.85f, 1) });

    public void AddExtraBlinkSet(Image image, Color dangerColor, Color okColor) =>
        ExtraBlinkSetUIList.Add(new ExtraBlinkSetUI { Image = image, Gradient = GradFromColors(dangerColor, okColor, 0.85f, 1) });

    /// <summary>
    /// Keeps a clone, so the caller can go on editing its gradient without changing the blink.
    /// </summary>
    public void AddExtraBlinkSet(Image image, Gradient gradient) =>
        ExtraBlinkSetUIList.Add(new ExtraBlinkSetUI { Image = image, Gradient = gradient.Clone() });

    /// <summary>Starts the blink, from its beginning when one is already running.</summary>
    public void StartBlinking()
    {
        // Stopping first makes a second lost life during a blink restart it from time 0 instead of
        // leaving two sequences writing the same colour.
        StopSequence(BlinkingSequenceName);
        StartSequence(BlinkingSequenceName, BlinkingCRT());
    }

    /// <summary>
    /// Uses the default colour even when the reference override is on;
    /// RefreshReferenceCylinderColor is the call that respects the override. A running blink paints
    /// over it on its next frame.
    /// </summary>
    public void ResetBlinkingColor() => SetTargetColor(BlinkingDefaultColor);

    /// <summary>Sculpt-only mode changes nothing in the colours.</summary>
    public void SetSculptOnlyMode(bool value)
    {
    }

    public void CacheColorsToColorDataSO(ColorDataSO cd, bool fromScene)
    {
        if (!fromScene)
        {
            // Stores a copy, so the asset does not share its ColorData object with the live theme.
            cd.ColorData = (CurrentColorData ?? new ColorData()).Copy();
            return;
        }

        // Builds the theme from what the scene objects hold now, not from CurrentColorData. A
        // missing object gives white for a colour and null for a gradient or texture, and fields
        // not read here keep the defaults of ColorData.
        var data = new ColorData
        {
            BackgroundGradient = (BackgroundLineRenderer?.ColorGradient as Gradient)?.Clone(),
            PotteryTexture = PotteryMaterial?.MainTexture,
            PotteryWheelTexture = PotteryWheelMaterial?.MainTexture,
            ParticleColor = PotteryParticleSystem?.GetColor() ?? Color.White,
            PickColor = PickUIImage?.Color ?? Color.White,
            FrontPotColor = FrontPotReferenceMaterial?.Color ?? Color.White,
        };
        if (BlinkingTargetCylinderMaterial is { } target)
        {
            data.PatternTexture = target.GetTexture(PatternTextureProperty);
            data.PatternScale = target.GetTextureScale(PatternTextureProperty);
            data.PatternOffset = target.GetTextureOffset(PatternTextureProperty);
            data.PatternColor = target.GetColor(PatternColorProperty);
        }

        cd.ColorData = data;
    }

    public void OnLivesChanged(int oldLives, int newLives)
    {
        // Only a drop counts: gaining a life, or an event with equal values, starts nothing.
        if (newLives < oldLives)
        {
            StartBlinking();
        }
    }

    public void OnCurrentLevelNumberChangedListener(int level)
    {
        var gameplay = Gameplay ?? GameplayManager.Instance;
        // The bonus state is asked of the gameplay manager and not worked out from the level
        // argument, so the manager must already be on the new level when it raises the event.
        var isBonus = gameplay?.IsBonusLevel() ?? false;
        SetColorDataInstant(Themes.GetColorDataForIndex(level, isBonus).ColorData);
    }

    protected override void Awake()
    {
        // Without the flag the manager stays passive: no listeners, no first theme, and no claim
        // on the static instance, although Instance can still find it through the scene.
        if (!UsedInRuntime)
        {
            Log.Error(NotUsedInRuntimeMessage);
            return;
        }

        _instance = this;
        var gameplay = Gameplay ??= GameplayManager.Instance;
        gameplay?.OnCurrentLevelIndexChanged.AddListener(OnCurrentLevelNumberChangedListener);
        // Theme 0, non-bonus, colours the scene until the first level change arrives.
        SetColorDataInstant(Themes.GetColorDataForIndex(0, false).ColorData);
        ResetBlinkingColor();
        gameplay?.OnLivesChanged.AddListener(OnLivesChanged);
    }

    protected override void OnDestroy()
    {
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryMultiplyTexture);
        // The slot is emptied whether it held a baked texture or a theme's ready one, so the
        // material does not go on referring to a released texture.
        PotteryMaterial?.SetTexture(ColorMultiplyTextureProperty, null);
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryWheelMultiplyTexture);
        PotteryWheelMaterial?.SetTexture(ColorMultiplyTextureProperty, null);
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryWallTexture);
        if (PotteryWallMaterial is not null)
        {
            PotteryWallMaterial.MainTexture = null;
        }

        ColorDataManager.ReleaseBakedTexture(ref _currentTargetCylinderMultiplyTexture);
        // Clears the static reference only if it is this manager, so destroying an old one does
        // not drop a newer one that has taken its place.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private IEnumerator<Wait> BlinkingCRT()
    {
        var t = 0f;
        // A duration of zero or less skips the loop, which also avoids the division by zero, and
        // goes straight to the resting colours. With 0.25 s and frames of 0.1 s, u takes the
        // values 0, 0.4 and 0.8.
        while (t < BlinkingDuration)
        {
            var u = t / BlinkingDuration;
            SetTargetColor((IsOverrideReferenceBlinkColor ? OverrideReferenceBlinkGradient : BlinkGradient).Evaluate(u));
            ApplyExtraSets(u);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        // The loop ends before u reaches 1, so the final state is written here; without it the
        // target and the extra sets would stay at the last frame's colour.
        SetTargetColor(IsOverrideReferenceBlinkColor ? OverrideReferenceBlinkColor : BlinkingDefaultColor);
        ApplyExtraSets(1f);
    }

    /// <summary>
    /// Gives both lists the same progress u, from 0 to 1, so materials and images blink in step
    /// with the target cylinder.
    /// </summary>
    private void ApplyExtraSets(float u)
    {
        for (var i = 0; i < ExtraBlinkSetList.Count; i++)
        {
            ExtraBlinkSetList[i].Apply(u);
        }

        for (var i = 0; i < ExtraBlinkSetUIList.Count; i++)
        {
            ExtraBlinkSetUIList[i].Apply(u);
        }
    }

    private void ApplyThemeWheel(ColorData data)
    {
        if (data.PotteryWheelGradientTexture is { } ready)
        {
            // A ready texture is used without any shading against the background. An earlier baked
            // wheel texture stays owned until the next bake or OnDestroy.
            PotteryWheelMaterial?.SetTexture(ColorMultiplyTextureProperty, ready);
            return;
        }

        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryWheelMultiplyTexture);
        _currentPotteryWheelMultiplyTexture = Themes.GenerateTextureFromGradient(WheelShading.For(data.PotteryWheelGradient ?? new Gradient(), WheelBackground()));
        PotteryWheelMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryWheelMultiplyTexture);
    }

    /// <summary>The background colour behind the wheel, as the background is now shown.</summary>
    private Color WheelBackground()
    {
        var data = CurrentColorData;
        // Works from the override colours or the stored theme, not from the line renderer, so it
        // gives an answer even when no line is assigned. At the default time of 0.75 an override
        // yields a colour three quarters of the way from top to bottom; with no gradient the
        // result is white.
        var gradient = IsOverrideBGColor ? GradFromColors(OverrideTopBGColor, OverrideBottomBGColor, 0, 1) : data?.BackgroundGradient;
        return gradient?.Evaluate(WheelBackgroundTime) ?? Color.White;
    }

    private void BakeClay(Gradient gradient)
    {
        ColorDataManager.ReleaseBakedTexture(ref _currentPotteryMultiplyTexture);
        // One texture serves both the clay and its reference, so the two match and one field is
        // enough to own it.
        _currentPotteryMultiplyTexture = Themes.GenerateTextureFromGradient(gradient);
        PotteryMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryMultiplyTexture);
        PotteryReferenceMaterial?.SetTexture(ColorMultiplyTextureProperty, _currentPotteryMultiplyTexture);
    }

    private void SetClayPattern(Texture? texture, Vector2 scale, Vector2 offset, Color color)
    {
        if (PotteryMaterial is not { } clay)
        {
            return;
        }

        // Texture, scale, offset and colour are set together, so a new pattern does not inherit
        // the placement or tint of the one before. A null texture is passed on as it is.
        clay.SetTexture(PatternTextureProperty, texture);
        clay.SetTextureScale(PatternTextureProperty, scale);
        clay.SetTextureOffset(PatternTextureProperty, offset);
        clay.SetColor(PatternColorProperty, color);
    }

    private void SetBackground(Gradient gradient)
    {
        if (BackgroundLineRenderer is not null)
        {
            // The line receives the very object passed in, so callers hand over a new or cloned
            // gradient, not the theme's own.
            BackgroundLineRenderer.ColorGradient = gradient;
        }

        if (BackgroundCamera is not null)
        {
            BackgroundCamera.BackgroundColor = gradient.Evaluate(0.5f);
        }
    }

    private void SetTargetColor(Color color)
    {
        if (BlinkingTargetCylinderMaterial is not null)
        {
            // Only the material's main colour changes, so the pattern and multiply textures stay
            // in place during a blink.
            BlinkingTargetCylinderMaterial.Color = color;
        }
    }
}
