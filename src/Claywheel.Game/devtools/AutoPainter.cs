using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Input;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.colouring;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.devtools;

/// <summary>
/// Rides on another built-in player and takes the pointer where that one has nothing to do: on a won screen it
/// takes the video that doubles the level's score and the offer to paint; on a colouring screen it picks a
/// swatch, paints a few strokes on the turning pot and goes on; on a bonus level it presses Ready once the
/// progress is high enough for every star. Deterministic; allocates nothing per frame.
/// </summary>
public sealed class AutoPainter : IInputDriver
{
    /// <summary>Strokes painted on each won pot.</summary>
    public int StrokesPerPot = 3;

    /// <summary>Frames one stroke is held, and frames between strokes.</summary>
    public int StrokeFrames = 40;

    public int GapFrames = 8;

    /// <summary>Progress at which Ready is pressed: every star, with room to spare.</summary>
    public float ReadyProgress = 0.92f;

    /// <summary>Frames a won screen's offer is looked at before it is pressed.</summary>
    public int OfferReactionFrames = 24;

    private readonly IInputDriver _inner;
    private int _pots;
    private int _strokes;
    private int _frame;
    private bool _wasColoring;
    private int _clickFrame = -1;
    private bool _tookDoubleOffer;
    private int _offerWait;

    public AutoPainter(IInputDriver inner) => _inner = inner;

    /// <summary>Stamps asked for (frames held on the pot) and buttons pressed, for reports and tests.</summary>
    public int PaintFrames { get; private set; }

    public int ReadyPresses { get; private set; }

    /// <summary>Won screens' offers pressed: paint the pot, double the level's score for a video.</summary>
    public int PaintOffersTaken { get; private set; }

    public int DoubleOffersTaken { get; private set; }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drive(InputState state)
    {
        _inner.Drive(state);
        var current = GameLogic.Instance?.CurrentState;
        var coloring = ColoringManager.Instance;
        var isColoring = coloring is { IsColoring: true } && current is GameStateLevelWon;
        if (isColoring != _wasColoring)
        {
            _wasColoring = isColoring;
            _strokes = 0;
            _frame = 0;
            _clickFrame = -1;
            if (!isColoring)
            {
                _pots++;
            }
        }

        if (isColoring)
        {
            Paint(state, coloring!);
            return;
        }

        if (current is GameStateLevelWon)
        {
            if (TakeWonOffers(state, coloring))
            {
                return;
            }
        }
        else
        {
            _tookDoubleOffer = false;
            _offerWait = 0;
        }

        var bonus = NewBonusLevelManager.Instance;
        var gameplay = GameplayManager.Instance;
        var ready = bonus?.ReadyButtonObject;
        if (current is GameStateGameplay && bonus is { IsSetUp: true } && gameplay is not null && ready is not null && ready.ActiveInHierarchy
            && (_clickFrame >= 0 || gameplay.DebugProgressForLivesInNewBonusLevel >= ReadyProgress))
        {
            if (Click(state, ready.GetComponent<RectTransform>()))
            {
                ReadyPresses++;
            }
        }
        else
        {
            _clickFrame = -1;
        }
    }

    /// <summary>
    /// On a won screen: the video that doubles the level's score first, then the offer to paint; true while
    /// one of them is being pressed (the player it rides on would go on to the next level meanwhile).
    /// </summary>
    private bool TakeWonOffers(InputState state, ColoringManager? coloring)
    {
        var offer = _tookDoubleOffer ? null : ShopWinOfferBehaviour.Current?.WinOfferObject;
        if (offer is null || !offer.ActiveInHierarchy || offer.GetComponent<Button>() is not { Interactable: true })
        {
            offer = coloring?.PaintOfferObject;
        }

        var rect = offer is { ActiveInHierarchy: true } ? offer.GetComponent<RectTransform>() : null;
        if (rect is null || rect.ScreenRect.Width <= 0)
        {
            return false;
        }

        // A moment to read the card first, the pointer kept off it.
        if (_offerWait < OfferReactionFrames)
        {
            _offerWait++;
            state.PointerHeld = false;
            return true;
        }

        if (Click(state, rect))
        {
            _offerWait = 0;
            if (offer == coloring?.PaintOfferObject)
            {
                PaintOffersTaken++;
            }
            else
            {
                _tookDoubleOffer = true;
                DoubleOffersTaken++;
            }
        }

        return true;
    }

    private void Paint(InputState state, ColoringManager coloring)
    {
        if (coloring.SelectedColorIndex < 0)
        {
            var swatches = coloring.PaintColorUIList;
            if (swatches.Count > 0)
            {
                Click(state, swatches[_pots % swatches.Count].ColorImage?.RectTransform);
            }

            return;
        }

        if (_strokes < StrokesPerPot)
        {
            _frame++;
            if (_frame <= GapFrames)
            {
                state.PointerHeld = false;
                return;
            }

            var clay = GameplayManager.Instance?.ModifyingMeshController?.MeshDeform;
            var camera = GameplayManager.Instance?.ModifyingMeshController?.CarvingCamera;
            if (clay is null || camera is null)
            {
                return;
            }

            // Each stroke a band at its own height, drifting a little as the pot turns under it.
            var scale = GameplayManager.Instance!.CurrentActiveScale;
            var t = (_frame - GapFrames) / (float)StrokeFrames;
            var height = clay.Transform.Position.Y + (scale * ClayMeshFactory.Height * (0.3f + (0.2f * _strokes) + (0.05f * t)));
            var screen = camera.WorldToScreenPoint(new Vector3(0.1f * _strokes, height, -2f));
            state.PointerPosition = new Vector2(screen.X, screen.Y);
            state.PointerHeld = true;
            PaintFrames++;
            if (_frame >= GapFrames + StrokeFrames)
            {
                _strokes++;
                _frame = 0;
            }

            return;
        }

        var next = coloring.Step3_Button;
        if (next is not null && next.ActiveInHierarchy)
        {
            Click(state, next.GetComponentInChildren<Button>()?.GameObject.GetComponent<RectTransform>());
        }
        else
        {
            state.PointerHeld = false;
        }
    }

    /// <summary>Lifts, presses and releases in the middle of <paramref name="rect"/>; true on the frame of the release.</summary>
    private bool Click(InputState state, RectTransform? rect)
    {
        if (rect is null)
        {
            return false;
        }

        _clickFrame++;
        var r = rect.ScreenRect;
        state.PointerPosition = r.PointAt(new Vector2(0.5f, 0.5f));
        state.PointerHeld = _clickFrame is >= 2 and < 5;
        if (_clickFrame >= 5)
        {
            _clickFrame = -1;
            return true;
        }

        return false;
    }
}
