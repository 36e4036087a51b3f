using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen, matching width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space layer of user interface drawn over the 3D scene. Root canvases (no canvas above them) fill
/// the screen; nested ones are part of their parent's layer unless <see cref="OverrideSorting"/> gives them their
/// own <see cref="SortOrder"/>. Layers draw in increasing sort order; within one, graphics draw in hierarchy
/// order (parents before children, earlier siblings first). A disabled canvas draws and receives nothing.
/// </summary>
public sealed class Canvas : Component
{
    private readonly RegisteredList<Graphic> _drawList = new();
    private int _sortOrder;
    private bool _isRoot;
    private int _rootParentsSeen = -1;
    private int _rootComponentsSeen = -1;
    private bool _overrideSorting;
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(540, 960);
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;
    internal int _registrationSequence;

    // The last scale worked out and everything it was worked out from (every pointer test lays out up to here).
    private bool _hasScale;
    private float _scaleWidth;
    private float _scaleHeight;
    private CanvasScaleMode _scaleMode;
    private Vector2 _scaleReference;
    private float _scaleMatch;
    private float _scaleConstant;
    private float _scale;

    /// <summary>Layers with a higher order draw later, on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => UIWorld.SetInput(ref _sortOrder, value);
    }

    /// <summary>On a nested canvas: draw as its own layer with its own <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => UIWorld.SetInput(ref _overrideSorting, value);
    }

    public CanvasScaleMode ScaleMode
    {
        get => _mode;
        set => UIWorld.SetInput(ref _mode, value);
    }

    /// <summary>The screen size the layout is authored for, in reference units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => UIWorld.SetInput(ref _referenceResolution, value);
    }

    /// <summary>0 scales with the screen's width, 1 with its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => UIWorld.SetInput(ref _matchWidthOrHeight, value);
    }

    /// <summary>Pixels per reference unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => UIWorld.SetInput(ref _scaleFactor, value);
    }

    /// <summary>The layer's graphics in draw order, rebuilt by the scene's <see cref="UIWorld"/> each frame.</summary>
    public RegisteredList<Graphic> DrawList => _drawList;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            // Asked several times a frame for every layer; the answer holds while no transform changed parents
            // and no component came or went anywhere.
            if (_rootParentsSeen != Transform.ParentChanges || _rootComponentsSeen != GameObject.ComponentChanges)
            {
                _isRoot = true;
                for (var p = Transform.Parent; p is not null && _isRoot; p = p.Parent)
                {
                    _isRoot = p.GameObject.GetComponent<Canvas>() is null;
                }

                _rootParentsSeen = Transform.ParentChanges;
                _rootComponentsSeen = GameObject.ComponentChanges;
            }

            return _isRoot;
        }
    }

    /// <summary>True when this canvas draws as its own layer (a root, or nested with override sorting).</summary>
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    /// <summary>The sort order the layer draws with: its own on a layer, else that of the canvas it belongs to.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            if (IsLayer)
            {
                return _sortOrder;
            }

            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c is not null && c.IsLayer)
                {
                    return c._sortOrder;
                }
            }

            return _sortOrder;
        }
    }

    /// <summary>The rectangle of the canvas object.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Pixels per reference unit for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        if (_hasScale && width == _scaleWidth && height == _scaleHeight && ScaleMode == _scaleMode
            && ReferenceResolution == _scaleReference && MatchWidthOrHeight == _scaleMatch && ScaleFactor == _scaleConstant)
        {
            return _scale;
        }

        _scale = ScaleFor(width, height);
        _scaleWidth = width;
        _scaleHeight = height;
        _scaleMode = ScaleMode;
        _scaleReference = ReferenceResolution;
        _scaleMatch = MatchWidthOrHeight;
        _scaleConstant = ScaleFactor;
        _hasScale = true;
        return _scale;
    }

    private float ScaleFor(float width, float height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        var rw = ReferenceResolution.X;
        var rh = ReferenceResolution.Y;
        if (rw <= 0 || rh <= 0 || width <= 0 || height <= 0)
        {
            return 1f;
        }

        var m = MathUtil.Clamp01(MatchWidthOrHeight);
        var log = MathUtil.LerpUnclamped(MathF.Log2(width / rw), MathF.Log2(height / rh), m);
        return MathF.Pow(2f, log);
    }

    protected internal override void Awake()
    {
        RectTransform.Of(GameObject).ForgetCanvas();
        UIWorld.For(Scene).NoteCanvasMade();
    }

    protected internal override void OnDestroy() => UIWorld.For(Scene).NoteCanvasGone();

    /// <summary>
    /// Makes room now for this canvas's draw list to hold every graphic under it, shown or not, so that the first
    /// showing of a canvas that starts switched off (and is switched on in play) allocates nothing. Call it once
    /// its content is built.
    /// </summary>
    public void ReserveDrawRoom()
    {
        var nodes = 0;
        _drawList.Items.EnsureCapacity(CountGraphics(Transform, ref nodes));

        // The refresh also remembers every object it passes.
        UIWorld.For(Scene).ReserveWalkRoom(nodes);
    }

    private static int CountGraphics(Transform t, ref int nodes)
    {
        nodes++;
        var count = 0;
        var components = t.GameObject._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic)
            {
                count++;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            count += CountGraphics(t.GetChild(i), ref nodes);
        }

        return count;
    }

    protected internal override void OnEnable()
    {
        UIWorld.NoteChange();
        UIWorld.For(Scene).Register(this);
    }

    protected internal override void OnDisable()
    {
        UIWorld.NoteChange();
        UIWorld.For(Scene).Unregister(this);
        _drawList.Clear();
    }
}
