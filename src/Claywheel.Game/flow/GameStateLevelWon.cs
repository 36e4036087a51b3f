using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.feedback;
using Claywheel.Game.scoring;

namespace Claywheel.Game.flow;

/// <summary>
/// The won-level screen. Its start is the win moment: the camera draws back so the finished pot stands in the
/// middle of the screen, turning in its skin, clay-coloured confetti bursts off it, the stars kept pop in one
/// by one with a sound each, the score counts up to its total, and then the compact card with the choices
/// rises below the pot. A press during the moment skips to its end.
/// </summary>
public sealed class GameStateLevelWon : State
{
    /// <summary>Created under the gameplay manager's object at every win; may be empty.</summary>
    public Template? TemplateToInstantiateOnWin;

    /// <summary>The camera that draws the pot, framed for the moment and given back its framing afterwards.</summary>
    public Camera? PotCamera;

    /// <summary>The won pot's drawn mesh, whose bounds are framed.</summary>
    public MeshFilter? PotMesh;

    /// <summary>
    /// The backdrop strip behind the pot (points top to bottom), stretched with the drawn-back view so the
    /// background still fills it, and given back its points afterwards.
    /// </summary>
    public LineRenderer? Backdrop;

    /// <summary>Where on the screen the pot stands during the moment: between the results above and the card below.</summary>
    public RectTransform? PotFrame;

    /// <summary>The result stars, one per life a level starts with; the ones kept pop in, the others stay dim.</summary>
    public List<Image> StarImages = [];

    public Color StarKeptColor = Color.White;
    public Color StarMissedColor = new(1, 1, 1, 0.3f);

    /// <summary>The won score, counted up by the moment.</summary>
    public Text? ScoreText;

    /// <summary>"Perfect!" in its own place on the won screen; shown when the win was perfect.</summary>
    public GameObject? PerfectObject;

    /// <summary>The card with the choices, hidden until the moment has played.</summary>
    public RectTransform? Card;

    /// <summary>The card's row of offers; with none of them shown the card drops to <see cref="CardHeightWithoutOffers"/>.</summary>
    public RectTransform? Offers;

    public float CardHeightWithoutOffers = 112f;

    public ParticleEffect? Confetti;
    public int ConfettiCount = 90;

    /// <summary>Seconds to the first star, and between the stars.</summary>
    public float FirstStarDelay = 0.2f;
    public float StarInterval = 0.3f;

    public float StarPopSeconds = 0.25f;
    public float CountUpSeconds = 1f;
    public float FramingSeconds = 0.45f;
    public float CardDelay = 1.3f;
    public float CardRiseSeconds = 0.25f;

    /// <summary>How far below its place the card starts rising, in reference units.</summary>
    public float CardRiseDistance = 80f;

    private const string MomentSequenceName = "WinMomentCRT";

    private Vector3[] _backdropPoints = [];
    private Vector3 _cameraPosition;
    private float _cameraSize;
    private bool _cameraTaken;
    private Vector2 _cardHome;
    private Vector2 _cardPlace;
    private Vector2 _cardSize;
    private bool _skip;

    /// <summary>Keeps the card down while something else has the screen (the colouring).</summary>
    public bool HoldCard { get; set; }

    /// <summary>True from the win until the card has come up.</summary>
    public bool IsMomentPlaying { get; private set; }

    /// <summary>Stars popped so far in this moment.</summary>
    public int StarsShown { get; private set; }

    /// <summary>The score the moment counts up to.</summary>
    public int ScoreTotal { get; private set; }

    public override void OnStateStart(State? lastState)
    {
        base.OnStateStart(lastState);
        var gameplay = GameplayManager.Instance;
        if (TemplateToInstantiateOnWin is not null && gameplay is not null)
        {
            GameObject.Instantiate(TemplateToInstantiateOnWin, gameplay.Transform);
        }

        if (Card is not null)
        {
            _cardHome = Card.AnchoredPosition;
            _cardPlace = _cardHome;
            _cardSize = Card.SizeDelta;
        }

        StartSequence(MomentSequenceName, WinMomentCRT());
    }

    public override void OnStateEnd(State? nextState)
    {
        StopSequence(MomentSequenceName);
        IsMomentPlaying = false;
        if (Card is not null)
        {
            Card.AnchoredPosition = _cardHome;
            Card.SizeDelta = _cardSize;
        }

        PerfectObject?.SetActive(false);
        Confetti?.Stop(clear: true);
        if (_cameraTaken && PotCamera is not null && Exists(PotCamera))
        {
            PotCamera.Transform.Position = _cameraPosition;
            PotCamera.OrthographicSize = _cameraSize;
            if (Backdrop is not null && _backdropPoints.Length == Backdrop.PositionCount)
            {
                Backdrop.SetPositions(_backdropPoints);
            }
        }

        _cameraTaken = false;
        base.OnStateEnd(nextState);
    }

    public override void OnStateUpdate(float t)
    {
        base.OnStateUpdate(t);
        // A press while the moment plays takes the player straight to the card.
        if (IsMomentPlaying && Engine.Input.Input.GetPointerDown())
        {
            _skip = true;
        }
    }

    private IEnumerator<Wait> WinMomentCRT()
    {
        IsMomentPlaying = true;
        _skip = false;
        StarsShown = 0;
        var gameplay = GameplayManager.Instance;
        var kept = gameplay is null ? 0 : Math.Clamp(gameplay.CurrentLives, 0, StarImages.Count);
        ScoreTotal = ScoreManager.Instance?.CurrentScore ?? 0;
        var perfect = GameplayUI.Instance?.TakePerfect() == true;

        Card?.GameObject.SetActive(false);
        PerfectObject?.SetActive(false);
        for (var i = 0; i < StarImages.Count; i++)
        {
            var star = StarImages[i];
            star.Color = i < kept ? StarKeptColor : StarMissedColor;
            star.RectTransform.LocalScale = i < kept ? Vector3.Zero : Vector3.One;
        }

        SetScore(0);
        var (from, fromSize, to, toSize) = Framing();
        PlayConfetti();

        var t = 0f;
        var perfectAt = FirstStarDelay + (kept * StarInterval);
        while (true)
        {
            if (_skip)
            {
                t = MathF.Max(t, CardDelay + CardRiseSeconds);
            }

            if (_cameraTaken && PotCamera is not null)
            {
                var k = Smooth(FramingSeconds <= 0 ? 1 : t / FramingSeconds);
                PotCamera.Transform.Position = Vector3.Lerp(from, to, k);
                PotCamera.OrthographicSize = fromSize + ((toSize - fromSize) * k);
                FitBackdrop();
            }

            for (var i = 0; i < kept; i++)
            {
                var age = t - (FirstStarDelay + (i * StarInterval));
                if (age < 0)
                {
                    break;
                }

                if (i >= StarsShown)
                {
                    StarsShown = i + 1;
                    AudioManager.Instance?.PlayStarPop(i);
                }

                StarImages[i].RectTransform.LocalScale = Vector3.One * Pop(age / StarPopSeconds);
            }

            var counted = CountUpSeconds <= 0 ? 1 : Math.Clamp(t / CountUpSeconds, 0, 1);
            SetScore((int)MathF.Round(ScoreTotal * (1 - ((1 - counted) * (1 - counted)))));

            if (perfect && t >= perfectAt && PerfectObject is not null)
            {
                PerfectObject.SetActive(true);
                PerfectObject.Transform.LocalScale = Vector3.One * Pop((t - perfectAt) / StarPopSeconds);
            }

            if (Card is not null && t >= CardDelay && !HoldCard)
            {
                Card.GameObject.SetActive(true);
                var rise = CardRiseSeconds <= 0 ? 1 : Math.Clamp((t - CardDelay) / CardRiseSeconds, 0, 1);
                Card.AnchoredPosition = _cardPlace - new Vector2(0, CardRiseDistance * (1 - rise) * (1 - rise));
            }

            if (t >= CardDelay + CardRiseSeconds && t >= FramingSeconds && t >= CountUpSeconds)
            {
                break;
            }

            yield return Wait.NextFrame;
            if (t == 0)
            {
                // The offers are chosen as the state begins, by the listeners of its start.
                FitCardToOffers();
            }

            t += Time.DeltaTime;
        }

        IsMomentPlaying = false;
    }

    /// <summary>Without an offer to show, the card keeps its foot and loses its empty top row.</summary>
    private void FitCardToOffers()
    {
        if (Card is null || Offers is null)
        {
            return;
        }

        var any = false;
        for (var i = 0; i < Offers.Transform.ChildCount; i++)
        {
            any |= Offers.Transform.GetChild(i).GameObject.ActiveSelf;
        }

        var height = any ? _cardSize.Y : MathF.Min(_cardSize.Y, CardHeightWithoutOffers);
        var place = Card.AnchoredPosition;
        Card.SizeDelta = new Vector2(_cardSize.X, height);
        var shift = (height - _cardSize.Y) / 2;
        Card.AnchoredPosition = new Vector2(place.X, _cardPlace.Y + shift - (_cardPlace.Y - place.Y));
        _cardPlace = new Vector2(_cardPlace.X, _cardPlace.Y + shift);
    }

    /// <summary>Grows past full size and settles: 0 before, 1 after.</summary>
    private static float Pop(float x)
    {
        if (x <= 0)
        {
            return 0;
        }

        if (x >= 1)
        {
            return 1;
        }

        return x < 0.6f ? 1.25f * Smooth(x / 0.6f) : 1.25f - (0.25f * Smooth((x - 0.6f) / 0.4f));
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - (2 * x));
    }

    private void SetScore(int value)
    {
        if (ScoreText is not null)
        {
            ScoreText.Value = NumberTexts.Get(value);
        }
    }

    /// <summary>
    /// The camera's framing now, and one that fits the pot's height into <see cref="PotFrame"/> (never closer
    /// than the play's framing, so a short pot is not blown up).
    /// </summary>
    private (Vector3 From, float FromSize, Vector3 To, float ToSize) Framing()
    {
        _cameraTaken = false;
        var camera = PotCamera;
        if (camera is null || !Exists(camera) || !camera.Orthographic || PotMesh?.Mesh is not { } mesh || PotFrame is null)
        {
            return default;
        }

        _cameraPosition = camera.Transform.Position;
        _cameraSize = camera.OrthographicSize;
        _cameraTaken = true;
        if (Backdrop is not null)
        {
            if (_backdropPoints.Length != Backdrop.PositionCount)
            {
                _backdropPoints = new Vector3[Backdrop.PositionCount];
            }

            Backdrop.GetPositions(_backdropPoints);
        }

        float screenHeight = Engine.Input.Input.ScreenHeight;
        var frame = PotFrame.ScreenRect;
        var bounds = mesh.Bounds;
        var world = PotMesh.Transform.LocalToWorldMatrix;
        var bottom = Vector3.Transform(new Vector3(0, bounds.Min.Y, 0), world).Y;
        var top = Vector3.Transform(new Vector3(0, bounds.Max.Y, 0), world).Y;
        var halfWidth = MathF.Max(bounds.Extents.X, bounds.Extents.Z) * PotMesh.Transform.LossyScale.X;
        if (screenHeight <= 0 || frame.Height <= 0 || top <= bottom)
        {
            return (_cameraPosition, _cameraSize, _cameraPosition, _cameraSize);
        }

        var pixelsPerUnit = MathF.Min(frame.Height / (top - bottom), halfWidth > 0 ? frame.Width / (2 * halfWidth) : float.MaxValue);
        pixelsPerUnit = MathF.Min(pixelsPerUnit, screenHeight / (2 * _cameraSize));
        var size = screenHeight / (2 * pixelsPerUnit);
        var middle = (bottom + top) / 2;
        var y = middle - ((frame.Center.Y - (screenHeight / 2)) / pixelsPerUnit);
        return (_cameraPosition, _cameraSize, new Vector3(_cameraPosition.X, y, _cameraPosition.Z), size);
    }

    /// <summary>The backdrop's points spread evenly over the view now, with the margin they had around the play's view.</summary>
    private void FitBackdrop()
    {
        var count = _backdropPoints.Length;
        if (Backdrop is null || PotCamera is null || count < 2 || Backdrop.PositionCount != count)
        {
            return;
        }

        var margin = ((_backdropPoints[0].Y - _backdropPoints[count - 1].Y) / 2) - _cameraSize;
        var middle = PotCamera.Transform.Position.Y;
        var top = middle + PotCamera.OrthographicSize + margin;
        var bottom = middle - PotCamera.OrthographicSize - margin;
        for (var i = 0; i < count; i++)
        {
            var p = _backdropPoints[i];
            Backdrop.SetPosition(i, new Vector3(p.X, top + ((bottom - top) * i / (count - 1)), p.Z));
        }
    }

    /// <summary>A burst off the pot's rim in the clay's own colour.</summary>
    private void PlayConfetti()
    {
        if (Confetti is null || !Exists(Confetti))
        {
            return;
        }

        if (PotMesh?.Mesh is { } mesh)
        {
            var world = PotMesh.Transform.LocalToWorldMatrix;
            var top = Vector3.Transform(new Vector3(0, mesh.Bounds.Max.Y, 0), world);
            Confetti.Transform.Position = top;
        }

        if (Engine.Scenes.Scene.Current?.Find<colour.ColorRuntimeManager>() is { PotteryParticleSystem: { } chips })
        {
            Confetti.StartColor = chips.StartColor;
        }

        Confetti.Stop(clear: true);
        Confetti.Play();
        Confetti.Emit(ConfettiCount);
    }
}
