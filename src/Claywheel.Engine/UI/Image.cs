/*
 * Turns a sprite, or a plain colour, and a rectangle into triangles for one user-interface
 * graphic. The property setters hold the values within the ranges that the mesh code divides by or
 * loops over, and store them through SetAndDirty. PopulateMesh then reads those fields, narrows
 * the rectangle when the aspect is kept, and hands over to one builder: nine quads, a cropped
 * quad, a radial fan, a rounded fan or a single quad. The builders that cut the rectangle into
 * parts get texture coordinates from UVAt, so a partly drawn sprite is cropped and not squeezed.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, per <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A full turn around the centre.</summary>
    Radial360,
}

/// <summary>
/// A sprite (or plain colour without one) drawn over the rectangle: simple, nine-sliced or partly filled.
/// A plain or simple image with <see cref="CornerRadius"/> &gt; 0 is drawn as a rounded rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Stored unclamped: the straight fills treat only 1 as the far side, and the radial fill keeps
    /// the lowest two bits, so 5 acts as 1.
    /// </summary>
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private float _cornerRadius;
    private int _cornerSegments = 8;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// A layout group that drives this object's size also reads the sprite: its region size is the
    /// preferred size when no layout element, group or text supplies one.
    /// </summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => SetAndDirty(ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => SetAndDirty(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetAndDirty(ref _fillMethod, value);
    }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right,
    /// 2 top, 3 left.
    /// </summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetAndDirty(ref _fillOrigin, value);
    }

    /// <summary>Drawn fraction, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetAndDirty(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Direction of a radial fill as seen on the screen.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetAndDirty(ref _fillClockwise, value);
    }

    /// <summary>Draws the sprite at its own aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetAndDirty(ref _preserveAspect, value);
    }

    /// <summary>Corner radius in reference units for rounded panels; clamped to half the shorter side.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        // Only the lower bound is applied here; the upper one depends on the rectangle, so
        // AddRounded applies it while building.
        set => SetAndDirty(ref _cornerRadius, MathF.Max(0, value));
    }

    /// <summary>Segments per rounded corner.</summary>
    public int CornerSegments
    {
        get => _cornerSegments;
        // At least 1, because AddRounded divides the quarter turn by this count.
        set => SetAndDirty(ref _cornerSegments, Math.Clamp(value, 1, 64));
    }

    /// <summary>Divides the sprite's border (pixels) to give the drawn border of a sliced image (reference units).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // Zero and negative values become 1, because AddSliced divides the border by this.
        set => SetAndDirty(ref _pixelsPerUnitMultiplier, value > 0 ? value : 1f);
    }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's region in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            // SizeDelta is added to the anchors' span, so the rectangle equals the region's size
            // when both anchors are the same point.
            RectTransform.SizeDelta = _sprite.Region.Size;
        }
    }

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        // Without a sprite the coordinates span the full 0..1 range, so the builders need no
        // separate path for a plain colour.
        var uvMin = _sprite?.UVMin ?? Vector2.Zero;
        var uvMax = _sprite?.UVMax ?? Vector2.One;
        if (_preserveAspect && _sprite is not null && _type != ImageType.Sliced)
        {
            rect = FitAspect(rect, _sprite.Aspect, RectTransform.Pivot);
        }

        switch (_type)
        {
            // The guard sends a sliced image without a sprite or border to the default case, where
            // it is drawn as a simple one, corner radius included.
            case ImageType.Sliced when _sprite is not null && _sprite.HasBorder:
                AddSliced(mesh, rect, _sprite, _pixelsPerUnitMultiplier);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect, uvMin, uvMax);
                break;
            default:
                if (_cornerRadius > 0)
                {
                    AddRounded(mesh, rect, uvMin, uvMax, _cornerRadius, _cornerSegments);
                }
                else
                {
                    mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax);
                }

                break;
        }
    }

    private static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || aspect <= 0)
        {
            return rect;
        }

        var rectAspect = rect.Width / rect.Height;
        // Too wide for the sprite, so the height is kept and the pivot shares out the spare width.
        // A 200 x 100 rectangle with aspect 1 gives a width of 100, moved right by 50 for a pivot
        // of 0.5.
        if (rectAspect > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) * pivot.X), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) * pivot.Y), rect.Width, h);
    }

    private static Vector2 UVAt(Vector2 p, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        // Position as a fraction of the rectangle; an axis without extent gives 0, and so the
        // minimum coordinate, instead of dividing by zero.
        var t = new Vector2(
            rect.Width <= 0 ? 0 : (p.X - rect.X) / rect.Width,
            rect.Height <= 0 ? 0 : (p.Y - rect.Y) / rect.Height);
        return uvMin + ((uvMax - uvMin) * t);
    }

    private static void AddSliced(UIMesh mesh, Rect rect, Sprite sprite, float ppuMultiplier)
    {
        // The multiplier scales only the drawn border. The texture cuts below use the undivided
        // border, since they are measured in the sprite's pixels.
        var b = sprite.Border / ppuMultiplier;
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (left + right > rect.Width && left + right > 0)
        {
            // With width 30 and borders 20 and 40, k is 0.5: they become 10 and 20, and the middle
            // column has no width.
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        var tex = sprite.Texture;
        var reg = sprite.Region;
        var bp = sprite.Border;
        Span<float> us = [reg.XMin / tex.Width, (reg.XMin + bp.X) / tex.Width, (reg.XMax - bp.Z) / tex.Width, reg.XMax / tex.Width];
        Span<float> vs = [reg.YMin / tex.Height, (reg.YMin + bp.Y) / tex.Height, (reg.YMax - bp.W) / tex.Height, reg.YMax / tex.Height];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        var f = _fillAmount;
        if (f <= 0)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * f;
                    // A width of 200 filled to 0.25 from the right keeps the last 50 units, and
                    // UVAt against the whole rectangle gives the sprite's last quarter.
                    var min = _fillOrigin == 1 ? new Vector2(rect.XMax - w, rect.YMin) : rect.Min;
                    var max = _fillOrigin == 1 ? rect.Max : new Vector2(rect.XMin + w, rect.YMax);
                    mesh.AddQuad(min, max, UVAt(min, rect, uvMin, uvMax), UVAt(max, rect, uvMin, uvMax));
                    break;
                }

            case FillMethod.Vertical:
                {
                    var h = rect.Height * f;
                    var min = _fillOrigin == 1 ? new Vector2(rect.XMin, rect.YMax - h) : rect.Min;
                    var max = _fillOrigin == 1 ? rect.Max : new Vector2(rect.XMax, rect.YMin + h);
                    mesh.AddQuad(min, max, UVAt(min, rect, uvMin, uvMax), UVAt(max, rect, uvMin, uvMax));
                    break;
                }

            // Any method other than the two straight ones is drawn as a radial fill.
            default:
                AddRadial(mesh, rect, uvMin, uvMax, f);
                break;
        }
    }

    private void AddRadial(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, float fill)
    {
        var center = rect.Center;
        var hw = rect.Width * 0.5f;
        var hh = rect.Height * 0.5f;
        if (hw <= 0 || hh <= 0)
        {
            return;
        }

        // Angles run counterclockwise from the right with y up, so the bottom is three quarters of
        // a turn. The mask maps any integer, negative ones too, to 0..3.
        var start = (_fillOrigin & 3) switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        var sweep = fill * MathF.Tau;
        var sign = _fillClockwise ? -1f : 1f;

        // Corners passed by the sweep, ordered by how far along the sweep they lie.
        var c = MathF.Atan2(hh, hw);
        Span<float> cornerAngles = [c, MathF.PI - c, MathF.PI + c, MathF.Tau - c];
        Span<float> along = stackalloc float[4];
        var n = 0;
        foreach (var a in cornerAngles)
        {
            // Distance travelled from the start to this corner, 0 to a full turn. On a square
            // filled clockwise from the bottom, the bottom left corner lies at an eighth of a turn
            // and the top left at three eighths, so a fill of 0.5 passes just these two.
            var d = Wrap(sign * (a - start));
            // The tolerance drops a corner lying on either end of the sweep, which would only add
            // a triangle without area.
            if (d > 1e-6f && d < sweep - 1e-6f)
            {
                var at = n++;
                // Insertion sort, needed because the corners are listed from the top right while
                // the sweep may start elsewhere and run backwards.
                while (at > 0 && along[at - 1] > d)
                {
                    along[at] = along[at - 1];
                    at--;
                }

                along[at] = d;
            }
        }

        var centerIndex = mesh.AddVertex(center, UVAt(center, rect, uvMin, uvMax));
        var prev = AddBoundary(mesh, rect, center, hw, hh, start, uvMin, uvMax);
        for (var i = 0; i <= n; i++)
        {
            // The extra last pass ends at the sweep itself, so n corners give n + 1 triangles.
            var d = i < n ? along[i] : sweep;
            var next = AddBoundary(mesh, rect, center, hw, hh, start + (sign * d), uvMin, uvMax);
            // A clockwise sweep visits the boundary in reverse; swapping the two indices keeps the
            // same counterclockwise winding either way.
            if (_fillClockwise)
            {
                mesh.AddTriangle(centerIndex, next, prev);
            }
            else
            {
                mesh.AddTriangle(centerIndex, prev, next);
            }

            prev = next;
        }
    }

    private static float Wrap(float a)
    {
        // The remainder keeps the sign of its input, so a negative one is moved up a turn: -90
        // degrees becomes 270.
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    private static int AddBoundary(UIMesh mesh, Rect rect, Vector2 center, float hw, float hh, float angle, Vector2 uvMin, Vector2 uvMax)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Distance along the ray to the vertical edges, then to the horizontal ones; the nearer is
        // where it leaves the rectangle. A ray parallel to a pair of edges gets a huge distance,
        // so the other pair decides.
        var tx = MathF.Abs(dir.X) < 1e-7f ? float.MaxValue : hw / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-7f ? float.MaxValue : hh / MathF.Abs(dir.Y);
        var p = center + (dir * MathF.Min(tx, ty));
        return mesh.AddVertex(p, UVAt(p, rect, uvMin, uvMax));
    }

    private static void AddRounded(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, float radius, int segments)
    {
        // A radius of 80 on a 200 x 100 rectangle becomes 50, which makes both short ends half
        // circles.
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (r <= 0)
        {
            mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax);
            return;
        }

        var center = rect.Center;
        var centerIndex = mesh.AddVertex(center, UVAt(center, rect, uvMin, uvMax));
        // Counterclockwise from the top right: entry number times a quarter turn must be the angle
        // where that corner's arc begins.
        Span<Vector2> arcCenters =
        [
            new(rect.XMax - r, rect.YMax - r),
            new(rect.XMin + r, rect.YMax - r),
            new(rect.XMin + r, rect.YMin + r),
            new(rect.XMax - r, rect.YMin + r),
        ];
        var first = -1;
        var prev = -1;
        for (var corner = 0; corner < 4; corner++)
        {
            // Both arc ends are included, so the straight edges arise from joining one corner's
            // last point to the next one's first. With 8 segments that is 36 outline points.
            for (var s = 0; s <= segments; s++)
            {
                var angle = (corner * MathF.PI * 0.5f) + (s * MathF.PI * 0.5f / segments);
                var p = arcCenters[corner] + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
                var index = mesh.AddVertex(p, UVAt(p, rect, uvMin, uvMax));
                if (prev >= 0)
                {
                    mesh.AddTriangle(centerIndex, prev, index);
                }
                else
                {
                    first = index;
                }

                prev = index;
            }
        }

        // Closes the fan along the right edge, from the end of the bottom right arc to the first
        // point.
        mesh.AddTriangle(centerIndex, prev, first);
    }
}
