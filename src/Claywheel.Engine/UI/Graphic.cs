using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// Something a canvas draws: it has a colour, may take pointer hits (<see cref="RaycastTarget"/>), and builds a
/// mesh in its rectangle's space. The colour drawn is <see cref="Color"/> times the tint of a control
/// (<see cref="TintColor"/>), with alpha times the opacity of the groups above it (<see cref="InheritedAlpha"/>).
/// </summary>
public abstract class Graphic : Component
{
    private readonly UIMesh _mesh = new();
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private RectTransform? _rect;
    private bool _meshDirty = true;
    private int _meshRectVersion = -1;
    internal float _inheritedAlpha = 1f;
    internal bool _blocksRaycasts = true;
    internal bool _hasClip;
    internal Rect _clipRect;
    internal Canvas? _canvas;
    internal Shadow? _shadow;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplies the colour; set by the control that owns this graphic (hover, pressed, disabled looks).</summary>
    public Color TintColor
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>When true, the pointer can hit this graphic and it blocks what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Optional material for the backend (otherwise the plain UI shader).</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => Exists(_rect) ? _rect! : _rect = RectTransform.Of(GameObject);

    /// <summary>Product of the opacities of the canvas groups above, as of the last UI refresh.</summary>
    public float InheritedAlpha => _inheritedAlpha;

    /// <summary>The colour to draw with: colour × tint, alpha × inherited opacity.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * _tint;
            c.A *= _inheritedAlpha;
            return c;
        }
    }

    /// <summary>The canvas layer this graphic was drawn in at the last refresh.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>True when a mask above clips this graphic to <see cref="ClipRect"/>.</summary>
    public bool IsClipped => _hasClip;

    /// <summary>Screen pixels outside which the graphic is not drawn or hit (when <see cref="IsClipped"/>).</summary>
    public Rect ClipRect => _clipRect;

    /// <summary>The shadow effect on the same object, if any, as of the last refresh.</summary>
    public Shadow? Shadow => _shadow;

    /// <summary>True when the last refresh allowed pointer hits here (no group above blocks them).</summary>
    public bool BlocksRaycastsInHierarchy => _blocksRaycasts;

    /// <summary>The texture drawn with the mesh; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The mesh in the rectangle's space, rebuilt when the rectangle or a drawing input changed.</summary>
    public UIMesh Mesh
    {
        get
        {
            var version = RectTransform.RectVersion;
            if (_meshDirty || version != _meshRectVersion)
            {
                _mesh.Clear();
                PopulateMesh(_mesh, RectTransform.Rect);
                _meshDirty = false;
                _meshRectVersion = version;
            }

            return _mesh;
        }
    }

    /// <summary>Every graphic has a rectangle; one is added with the graphic's first activation if missing.</summary>
    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>True when a pointer at <paramref name="screen"/> (pixels) hits this graphic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual bool Raycast(Vector2 screen) =>
        (!_hasClip || _clipRect.Contains(screen)) && RectTransform.ContainsScreenPoint(screen);

    /// <summary>Marks the mesh for rebuilding (after a change of something it is built from).</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>Writes the graphic's triangles for rectangle <paramref name="rect"/>; the default is one quad.</summary>
    protected virtual void PopulateMesh(UIMesh mesh, Rect rect) => mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One);

    protected void SetAndDirty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _meshDirty = true;

            // A sprite's size is a layout group's preferred size.
            UIWorld.NoteChange();
        }
    }
}
