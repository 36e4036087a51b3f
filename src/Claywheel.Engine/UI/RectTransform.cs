using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, laid out against its parent object's rectangle (or, for a root
/// canvas, the screen). It sits beside the object's <see cref="Scenes.Transform"/> and drives it: the pivot's
/// place becomes the transform's local position, so the world space of a screen canvas is screen pixels
/// (origin bottom left, y up) and rotation and scale come from the transform as usual.
/// <para>
/// Units are the canvas's reference units (pixels at scale 1). Anchors and pivot are normalised (0,0 bottom
/// left). The anchored position is the pivot's offset from the anchor point; it is kept when the parent
/// resizes. Writing the transform's local position directly moves the rectangle (the anchored position
/// follows). Layout is computed on demand and cached until an input changes; reading allocates nothing.
/// </para>
/// A parent object without a rectangle counts as the screen.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private Rect _rect;
    private Vector2 _anchorRef;
    private Vector2 _writtenLocal;
    private bool _dirty = true;
    private bool _hasLayout;
    private int _version;
    private RectTransform? _parentRect;
    private Transform? _parentSeen;
    private bool _parentResolved;
    private RectTransform? _layoutParentSeen;
    private int _parentVersionSeen = -1;
    private Canvas? _canvasOnObject;
    private bool _canvasResolved;

    // The last layout as a root canvas: the screen and scale it was for and the transform's version after it.
    private bool _laidOutAsRoot;
    private float _rootWidth;
    private float _rootHeight;
    private float _rootScale;
    private int _rootTransformVersion;

    // What the last completed layout pass saw: the interface's change count, the screen and the transform's
    // version (which follows every move and reparenting above). While all hold, a pass has nothing to do.
    private bool _layoutKnown;
    private int _layoutChangesSeen;
    private int _layoutTransformVersion;
    private float _layoutScreenWidth;
    private float _layoutScreenHeight;

    /// <summary>Normalised anchor corner in the parent rectangle, bottom left.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetInput(ref _anchorMin, value);
    }

    /// <summary>Normalised anchor corner in the parent rectangle, top right; equal to <see cref="AnchorMin"/> for a point anchor.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetInput(ref _anchorMax, value);
    }

    /// <summary>Normalised point of the rectangle that sits at the anchored position and that it scales and turns around.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetInput(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in reference units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            return _anchoredPosition;
        }

        set => SetInput(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the anchors' span: the plain size for a point anchor, the inset (negative) for stretched anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetInput(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in its own space, relative to the pivot, in reference units.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Bumped whenever the computed rectangle changes size or shape (not on a plain move).</summary>
    public int RectVersion
    {
        get
        {
            EnsureLayout();
            return _version;
        }
    }

    /// <summary>The transform's local position (pivot relative to the parent's pivot); writing it moves the rectangle.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            EnsureLayout();
            return Transform.LocalPosition;
        }

        set
        {
            Transform.LocalPosition = value;
            EnsureLayout();
        }
    }

    /// <summary>World position of the pivot: screen pixels under a screen canvas.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureLayout();
            return Transform.Position;
        }

        set
        {
            EnsureLayout();
            Transform.Position = value;
            EnsureLayout();
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    public Quaternion LocalRotation
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>The parent object's rectangle, or null when the parent counts as the screen.</summary>
    public RectTransform? Parent
    {
        get
        {
            ResolveParent();
            return _parentRect;
        }
    }

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Anchors to the parent's corners with no inset: the rectangle fills its parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) in reference units, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectForLayout().Size;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>
    /// Places the rectangle <paramref name="left"/> units from the parent's left edge and <paramref name="top"/>
    /// units below its top edge, with the given size; anchors go to the parent's top left corner.
    /// </summary>
    public void SetInsetAndSizeFromTopLeft(float left, float top, float width, float height)
    {
        EnsureLayout();
        var changed = _anchorMin != new Vector2(0, 1) || _anchorMax != new Vector2(0, 1);
        var pos = new Vector2(left + (_pivot.X * width), -top - ((1 - _pivot.Y) * height));
        var size = new Vector2(width, height);
        changed |= _anchoredPosition != pos || _sizeDelta != size;
        if (!changed)
        {
            return;
        }

        _anchorMin = new Vector2(0, 1);
        _anchorMax = new Vector2(0, 1);
        _anchoredPosition = pos;
        _sizeDelta = size;
        _dirty = true;
        UIWorld.NoteChange();
        EnsureLayout();
    }

    /// <summary>Writes the four corners in world space (screen pixels under a screen canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned box around the rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(c[0].X, c[0].Y);
            var max = min;
            for (var i = 1; i < 4; i++)
            {
                var p = new Vector2(c[i].X, c[i].Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return Rendering.Rect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point (pixels) in this rectangle's own space (relative to the pivot, reference units).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        EnsureLayout();
        return LaidOutScreenToLocal(screen);
    }

    /// <summary>True when the screen point lies inside the rectangle (rotation and scale included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ContainsScreenPoint(Vector2 screen)
    {
        // One layout pass up the parents serves both the rectangle and the point.
        EnsureLayout();
        var r = _rect;
        return r.Width > 0 && r.Height > 0 && r.Contains(LaidOutScreenToLocal(screen));
    }

    private Vector2 LaidOutScreenToLocal(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), Transform.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Forces the next read to lay the rectangle out again.</summary>
    public void SetDirty()
    {
        _dirty = true;
        UIWorld.NoteChange();
    }

    /// <summary>Brings the rectangle and the transform up to date with the parent chain and the screen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EnsureLayout()
    {
        // Pointer tests and readers lay out up the parents many times a frame; nearly always nothing changed.
        var transform = Transform;
        float w = Input.Input.ScreenWidth, h = Input.Input.ScreenHeight;
        if (_layoutKnown && _layoutChangesSeen == UIWorld.Changes && transform.Version == _layoutTransformVersion
            && w == _layoutScreenWidth && h == _layoutScreenHeight)
        {
            return;
        }

        var parent = Parent;
        parent?.EnsureLayout();
        LayoutAgainst(parent);
        _layoutKnown = true;
        _layoutChangesSeen = UIWorld.Changes;
        _layoutTransformVersion = transform.Version;
        _layoutScreenWidth = w;
        _layoutScreenHeight = h;
    }

    /// <summary>Lays out against a parent whose own layout is already current (the canvas walk).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void LayoutAgainst(RectTransform? parent)
    {
        if (parent is null && CanvasOnObject is { } canvas && canvas.IsRootCanvas)
        {
            LayoutAsCanvasRoot(canvas);
            return;
        }

        _laidOutAsRoot = false;
        Rect parentRect;
        int parentVersion;
        if (parent is not null)
        {
            parentRect = parent._rect;
            parentVersion = parent._version;
        }
        else
        {
            parentRect = ScreenRectPixels();
            parentVersion = HashCode.Combine(parentRect.Width, parentRect.Height);
        }

        var lp = Transform.LocalPosition;
        var moved = lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y;
        var parentChanged = parent != _layoutParentSeen;
        if (!moved && !_dirty && !parentChanged && parentVersion == _parentVersionSeen && _hasLayout)
        {
            return;
        }

        var aMin = parentRect.PointAt(_anchorMin);
        var aMax = parentRect.PointAt(_anchorMax);
        var span = aMax - aMin;
        var size = span + _sizeDelta;
        var anchorRef = aMin + (span * _pivot);
        if (moved)
        {
            // Someone placed the transform directly: keep it where they put it.
            _anchoredPosition = new Vector2(lp.X, lp.Y) - (_hasLayout && !parentChanged ? _anchorRef : anchorRef);
        }

        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect || !_hasLayout)
        {
            _rect = rect;
            _version++;
        }

        _anchorRef = anchorRef;
        var local = anchorRef + _anchoredPosition;
        if (local.X != lp.X || local.Y != lp.Y)
        {
            Transform.LocalPosition = new Vector3(local, lp.Z);
        }

        _writtenLocal = local;
        _layoutParentSeen = parent;
        _parentVersionSeen = parentVersion;
        _dirty = false;
        _hasLayout = true;
    }

    internal Canvas? CanvasOnObject
    {
        get
        {
            if (!_canvasResolved || (_canvasOnObject is not null && !_canvasOnObject.IsAlive))
            {
                _canvasOnObject = GetComponent<Canvas>();
                _canvasResolved = true;
            }

            return _canvasOnObject;
        }
    }

    internal void ForgetCanvas()
    {
        _canvasResolved = false;
        _dirty = true;
        UIWorld.NoteChange();
    }

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();

    private static Rect ScreenRectPixels() => new(0, 0, Input.Input.ScreenWidth, Input.Input.ScreenHeight);

    private Rect ParentRectForLayout()
    {
        var parent = Parent;
        if (parent is not null)
        {
            return parent.Rect;
        }

        return ScreenRectPixels();
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LayoutAsCanvasRoot(Canvas canvas)
    {
        float w = Input.Input.ScreenWidth, h = Input.Input.ScreenHeight;
        var s = canvas.ComputeScaleFactor(w, h);

        // The pointer tests lay every rectangle out up to its root canvas: nothing to do while neither the
        // screen, the scale nor the root's transform changed since the last pass.
        if (_laidOutAsRoot && !_dirty && _hasLayout && w == _rootWidth && h == _rootHeight && s == _rootScale && Transform.Version == _rootTransformVersion)
        {
            return;
        }

        var size = new Vector2(w / s, h / s);
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect || !_hasLayout)
        {
            _rect = rect;
            _version++;
        }

        var scale = new Vector3(s, s, s);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }

        var pos = new Vector3(w * _pivot.X, h * _pivot.Y, 0);
        if (Vector3.DistanceSquared(Transform.Position, pos) > 1e-8f)
        {
            Transform.Position = pos;
        }

        var lp = Transform.LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _anchorRef = Vector2.Zero;
        _layoutParentSeen = null;
        _dirty = false;
        _hasLayout = true;
        _laidOutAsRoot = true;
        _rootWidth = w;
        _rootHeight = h;
        _rootScale = s;
        _rootTransformVersion = Transform.Version;
    }

    private void ResolveParent()
    {
        var p = Transform.Parent;
        // A parent without a rectangle is asked again: builders may add one after the child exists.
        if (_parentResolved && p == _parentSeen && _parentRect is not null && _parentRect.IsAlive)
        {
            return;
        }

        _parentSeen = p;
        _parentRect = p?.GameObject.GetComponent<RectTransform>();
        _parentResolved = true;
    }

    private void SetInput(ref Vector2 field, Vector2 value)
    {
        EnsureLayout();
        if (field == value)
        {
            return;
        }

        field = value;
        _dirty = true;
        UIWorld.NoteChange();
        EnsureLayout();
    }
}
