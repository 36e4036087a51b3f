using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.flow;

namespace Claywheel.Game.colouring;

/// <summary>
/// The colouring screen after a won level, in cohorts that switch it on: the pot takes the paint material
/// and its target shape, the swatches and three hints lead the player (choose a colour, touch the pot, go
/// on), and leaving the won state takes the paint off and gives the pot back its own look. A cohort either
/// has every win go to the colouring screen or offers it on the won screen for the player to choose. Either
/// way the colouring's own Continue ends the painting and brings the won card back, the painted pot standing
/// over it, so the results and the pot's saving are never skipped.
/// </summary>
public sealed class ColoringManager : Component
{
    /// <summary>Logged as the won screen offers the colouring.</summary>
    public const string OfferedText = "Colouring - painting offered on the won screen";

    private static ColoringManager? _instance;

    public bool UseColoringOnWinStateEnter;

    /// <summary>The won screen offers the colouring (<see cref="PaintOfferObject"/>) instead of opening it at once.</summary>
    public bool OfferColoringOnWin;

    /// <summary>The won screen's control that opens the colouring; shown on a win while colouring is offered.</summary>
    public GameObject? PaintOfferObject;

    public GameObject? Step1_ChooseColor;
    public GameObject? Step2_TouchThePot;
    public GameObject? Step3_Button;
    public Canvas? ColoringCanvas;
    public Template? PaintColorUITemplate;
    public RectTransform? PaintColorUIRoot;
    public RectTransform? ClearButtonTransform;
    public Renderer? ReferenceRendererToDisable;
    public List<Color> ColorsList = [];
    public DrawOnCylinder? DrawScript;
    public Material? DrawMaterial;
    public Material? OriginalCylinderMaterial;
    public MeshRenderer? MeshRenderer;
    public MeshDeform? MeshDeform;
    public MeshCollider? MeshCollider;
    public List<PaintColorUI> PaintColorUIList = [];
    public Color NonSelectedColor = Color.White;
    public int SelectedColorIndex = -1;
    public readonly SafeEvent<int> OnSelectedColorIndexChanged = new();
    public bool WasGuideVisible;

    /// <summary>
    /// Colliders switched off while colouring, so the finger's ray reaches the turning pot: the still,
    /// uncarved clay collider the carving uses and the reference pot's stand around it and would take the hit.
    /// </summary>
    public List<Collider> CollidersToDisable = [];

    /// <summary>Objects of the won screen hidden while colouring (its card would cover the pot).</summary>
    public List<GameObject> ObjectsToHideWhileColoring = [];

    /// <summary>
    /// Components switched off while colouring: parts drawn over the pot whose objects other components show
    /// and hide by the game's state, so only their drawing is switched.
    /// </summary>
    public List<Component> ComponentsToDisableWhileColoring = [];

    private StateMachine? _machine;
    private bool _isColoring;
    private bool _isSetUp;
    private bool _waitsForColor;
    private bool _waitsForStamp;

    /// <summary>The scene's colouring manager, found in the scene on first use.</summary>
    public static ColoringManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<ColoringManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    public Color CurrentColor => SelectedColorIndex < 0 || SelectedColorIndex >= ColorsList.Count ? NonSelectedColor : ColorsList[SelectedColorIndex];

    /// <summary>True while the player paints: from the colouring's start to its Continue or the won state's end.</summary>
    public bool IsColoring => _isColoring;

    /// <summary>True while the pot wears the paint: from the colouring's start until the won state ends.</summary>
    public bool IsPainted => _isSetUp;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        _machine = GameLogic.Instance;
        _machine?.OnStateChanged.AddListener(OnStateChanged);
        SetupColors();
    }

    protected override void OnDestroy()
    {
        _machine?.OnStateChanged.RemoveListener(OnStateChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public void SetupColors()
    {
        if (PaintColorUITemplate is null || PaintColorUIRoot is null)
        {
            return;
        }

        for (var i = 0; i < ColorsList.Count; i++)
        {
            var swatch = GameObject.Instantiate(PaintColorUITemplate, PaintColorUIRoot.Transform).GetComponent<PaintColorUI>();
            if (swatch is null)
            {
                continue;
            }

            swatch.Setup(i, ColorsList[i]);
            PaintColorUIList.Add(swatch);
        }

        // Taken out and put back, the clear button follows the last swatch in the row.
        if (ClearButtonTransform is not null && ClearButtonTransform.Transform.Parent is { } row)
        {
            ClearButtonTransform.Transform.SetParent(null, false);
            ClearButtonTransform.Transform.SetParent(row, false);
        }

        SelectColor(-1);
    }

    public void SelectColor(int index)
    {
        SelectedColorIndex = index;
        OnSelectedColorIndexChanged.Invoke(index);
        DrawScript?.SetPaintColor(CurrentColor);
    }

    /// <summary>The clear control: the paint comes off, the steps stay where they are.</summary>
    public void ClearPaint() => DrawScript?.ClearTexture();

    public void OnStateChanged(State? oldState, State? newState)
    {
        if (!UseColoringOnWinStateEnter)
        {
            OfferColoring(oldState, newState);
            return;
        }

        if (newState is GameStateLevelWon)
        {
            SetupColoring();
        }
        else if (oldState is GameStateLevelWon)
        {
            CleanupColoring();
        }
    }

    /// <summary>The paint offer's press: the colouring opens on the won screen, once per win.</summary>
    public void StartOfferedColoring()
    {
        if (!OfferColoringOnWin || UseColoringOnWinStateEnter || _isColoring || GameLogic.Instance?.CurrentState is not GameStateLevelWon)
        {
            return;
        }

        PaintOfferObject?.SetActive(false);
        SetupColoring();
    }

    private void OfferColoring(State? oldState, State? newState)
    {
        if (newState is GameStateLevelWon)
        {
            PaintOfferObject?.SetActive(OfferColoringOnWin);
            if (OfferColoringOnWin && PaintOfferObject is not null)
            {
                Log.Info(OfferedText, this);
            }
        }
        else if (oldState is GameStateLevelWon)
        {
            PaintOfferObject?.SetActive(false);
            if (_isSetUp)
            {
                CleanupColoring();
            }
        }
    }

    public void SetupColoring()
    {
        _isColoring = true;
        _isSetUp = true;
        HoldWonCard(true);
        if (MeshRenderer is not null && DrawMaterial is not null)
        {
            MeshRenderer.Material = DrawMaterial;
        }

        SelectColor(-1);
        Step1_ChooseColor?.SetActive(true);
        Step2_TouchThePot?.SetActive(false);
        Step3_Button?.SetActive(false);
        if (ColoringCanvas is not null)
        {
            ColoringCanvas.Enabled = true;
        }

        foreach (var o in ObjectsToHideWhileColoring)
        {
            o?.SetActive(false);
        }

        SetComponentsEnabled(false);

        // A colouring left before its steps finished took its listeners with it (see the clean-up).
        OnSelectedColorIndexChanged.AddListener(OnSelectedColorIndexChangedListenerStep1);
        _waitsForColor = true;

        if (MeshDeform is not null)
        {
            MeshDeform.RescaleMeshUV();
            MeshDeform.InflateToReference(1f);
        }

        foreach (var c in CollidersToDisable)
        {
            if (Exists(c))
            {
                c.Enabled = false;
            }
        }

        if (MeshCollider is not null)
        {
            MeshCollider.SharedMesh = MeshDeform?.MeshCopy;
            MeshCollider.Enabled = true;
        }

        if (ReferenceRendererToDisable is not null)
        {
            ReferenceRendererToDisable.Enabled = false;
        }

        var gameplay = GameplayManager.Instance;
        var guides = gameplay?.GuideRenderers;
        WasGuideVisible = guides is { Count: > 0 } && Exists(guides[0]) && guides[0].Enabled;
        if (WasGuideVisible)
        {
            gameplay!.SetGuideRenderersVisible(false);
        }
    }

    public void OnSelectedColorIndexChangedListenerStep1(int selectedColorIndex)
    {
        OnSelectedColorIndexChanged.RemoveListener(OnSelectedColorIndexChangedListenerStep1);
        _waitsForColor = false;
        _waitsForStamp = true;
        Step1_ChooseColor?.SetActive(false);
        Step2_TouchThePot?.SetActive(true);
        if (DrawScript is not null)
        {
            DrawScript.CanPaint = true;
            DrawScript.OnDidStartToDraw.AddListener(OnDidStartToDraw);
        }
    }

    public void OnDidStartToDraw()
    {
        DrawScript?.OnDidStartToDraw.RemoveListener(OnDidStartToDraw);
        _waitsForStamp = false;
        Step2_TouchThePot?.SetActive(false);
        Step3_Button?.SetActive(true);
    }

    /// <summary>
    /// The colouring's Continue: the brush and its panels go, the paint stays on the pot, and the won screen's
    /// card comes back so the player goes on (or saves the painted pot) from there.
    /// </summary>
    public void FinishColoring()
    {
        if (!_isColoring)
        {
            return;
        }

        _isColoring = false;
        StopWaitingForSteps();
        Step1_ChooseColor?.SetActive(false);
        Step2_TouchThePot?.SetActive(false);
        Step3_Button?.SetActive(false);
        if (ColoringCanvas is not null)
        {
            ColoringCanvas.Enabled = false;
        }

        if (DrawScript is not null)
        {
            DrawScript.CanPaint = false;
            DrawScript.ToolObject?.SetActive(false);
        }

        foreach (var o in ObjectsToHideWhileColoring)
        {
            o?.SetActive(true);
        }

        SetComponentsEnabled(true);
        HoldWonCard(false);
    }

    public void CleanupColoring()
    {
        _isColoring = false;
        _isSetUp = false;
        HoldWonCard(false);
        StopWaitingForSteps();
        Step1_ChooseColor?.SetActive(false);
        Step2_TouchThePot?.SetActive(false);
        Step3_Button?.SetActive(false);
        if (ColoringCanvas is not null)
        {
            ColoringCanvas.Enabled = false;
        }

        foreach (var o in ObjectsToHideWhileColoring)
        {
            o?.SetActive(true);
        }

        SetComponentsEnabled(true);

        if (MeshCollider is not null)
        {
            MeshCollider.Enabled = false;
        }

        foreach (var c in CollidersToDisable)
        {
            if (Exists(c))
            {
                c.Enabled = true;
            }
        }

        DrawScript?.SetCanPaint(false);
        if (MeshRenderer is not null && OriginalCylinderMaterial is not null)
        {
            MeshRenderer.Material = OriginalCylinderMaterial;
        }

        if (ReferenceRendererToDisable is not null)
        {
            ReferenceRendererToDisable.Enabled = true;
        }

        if (WasGuideVisible)
        {
            GameplayManager.Instance?.SetGuideRenderersVisible(true);
        }
    }

    private void StopWaitingForSteps()
    {
        if (_waitsForColor)
        {
            OnSelectedColorIndexChanged.RemoveListener(OnSelectedColorIndexChangedListenerStep1);
            _waitsForColor = false;
        }

        if (_waitsForStamp)
        {
            DrawScript?.OnDidStartToDraw.RemoveListener(OnDidStartToDraw);
            _waitsForStamp = false;
        }
    }

    /// <summary>The won screen's card waits while the player paints (its moment would otherwise bring it up).</summary>
    private static void HoldWonCard(bool value)
    {
        if (GameLogic.Instance?.GetState<GameStateLevelWon>() is { } won)
        {
            won.HoldCard = value;
        }
    }

    private void SetComponentsEnabled(bool value)
    {
        foreach (var c in ComponentsToDisableWhileColoring)
        {
            if (Exists(c))
            {
                c.Enabled = value;
            }
        }
    }
}
