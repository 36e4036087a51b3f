using System.Numerics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.flow;

namespace Claywheel.Game.tutorial;

/// <summary>
/// Where a press reaches the clay while the tutorial's side band is on. The band covers only the strip at the
/// left edge from where even the finger's shift towards the clay cannot reach it, recomputed every frame so a
/// resized window keeps it right; a press held where it cannot carve shows why.
/// </summary>
public sealed partial class TutorialManager
{
    /// <summary>How far from the wheel's axis the tool still touches the clay, in world units: the widest clay plus the tool's radius.</summary>
    public float ClayReachUnits = 1.2f;

    /// <summary>Shown while a press is held where it cannot reach the clay.</summary>
    public GameObject? IgnoredPressHint;

    private bool _starLostToObstacle;

    // The band as the tutorial found it, put back once the tutorial's band is switched off.
    private Vector2? _bandBefore;

    /// <summary>The carving controller's word that the coming star loss is an obstacle's, not a cut too deep.</summary>
    public void NoteObstacleHit() => _starLostToObstacle = true;

    /// <summary>The screen fraction, from the left, where the tutorial's band ends: no press left of it reaches the clay.</summary>
    public float ReachBandEnd()
    {
        var camera = Camera.Main;
        if (camera is null || Input.ScreenWidth <= 0)
        {
            return 0;
        }

        var edge = PressFor(camera.WorldToScreenPoint(new Vector3(-ClayReachUnits, 0, 0)));
        return Math.Clamp(edge.X / Input.ScreenWidth, 0, 0.5f);
    }

    /// <summary>Whether a press at <paramref name="screen"/> lands its cut beyond the clay on either side.</summary>
    public bool IsOutOfReach(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera is null || Gameplay is not { } gameplay)
        {
            return false;
        }

        var cut = camera.ScreenToWorldPoint(new Vector3(gameplay.GetFingerVectorScreenSpace(screen), 10));
        return MathF.Abs(cut.X) > ClayReachUnits;
    }

    protected override void Update()
    {
        var gameplay = Gameplay;
        if (gameplay is null || _bandBefore is not { } before)
        {
            SetShown(IgnoredPressHint, false);
            return;
        }

        if (!gameplay.IsUsingIgnoreArea)
        {
            gameplay.IgnoreAreaXRange = before;
            _bandBefore = null;
            SetShown(IgnoredPressHint, false);
            return;
        }

        FitBand(gameplay);
        var band = !gameplay.UseEntireScreehAsIgnoreArea;

        SetShown(IgnoredPressHint, band && Input.GetPointer() && IsOutOfReach(CrossMobileInputUtilities.GetFirstMouseTouchPosition()));
    }

    /// <summary>
    /// The press that carves at <paramref name="cut"/> (a screen point): the finger's shift towards the clay
    /// grows with the distance from the screen's middle, so the hand stands farther out the wider the window.
    /// </summary>
    private Vector3 PressFor(Vector3 cut)
    {
        if (Gameplay is not { } gameplay || Input.ScreenWidth <= 0)
        {
            return cut;
        }

        var right = cut.X >= Input.ScreenWidth / 2f;
        float lo = right ? cut.X : 0, hi = right ? Input.ScreenWidth : cut.X;
        for (var i = 0; i < 24; i++)
        {
            var mid = (lo + hi) / 2;
            var reached = gameplay.GetFingerVectorScreenSpace(new Vector2(mid, cut.Y)).X;
            if (reached < cut.X)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return cut with { X = (lo + hi) / 2 };
    }

    private void FitBand(GameplayManager gameplay)
    {
        _bandBefore ??= gameplay.IgnoreAreaXRange;
        gameplay.IgnoreAreaXRange = new Vector2(0, ReachBandEnd());
    }

    private void ShowStarLossCause()
    {
        if (_starLostToObstacle && Step3Text is { } text && text.GameObject.GetComponent<localisation.LocalizationUITextAssign>() is { } binder)
        {
            binder.SetupKeyAndLocalize(Step3ObstacleKey);
        }

        _starLostToObstacle = false;
    }

    public const string Step3ObstacleKey = "UI_tutorial_step3_obstacle";
}
