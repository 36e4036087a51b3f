using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, reference units.</summary>
public struct RectOffset(float left, float right, float top, float bottom)
{
    public float Left = left;
    public float Right = right;
    public float Top = top;
    public float Bottom = bottom;

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object (those with a rectangle and not ignored by a
/// <see cref="LayoutElement"/>), in sibling order. The scene's <see cref="UIWorld"/> applies it on every UI
/// refresh, before the children are laid out; children whose place is unchanged are not touched. A child's
/// preferred size is its layout element's, else its own group's, else its current size.
/// </summary>
public abstract class LayoutGroup : Component
{
    // Preferred sizes recurse into nested groups: one scratch list per depth, reused every frame.
    private static readonly List<List<RectTransform>> Scratch = [];
    private static int _scratchDepth;

    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding
    {
        get => _padding;
        set => UIWorld.SetInput(ref _padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => UIWorld.SetInput(ref _childAlignment, value);
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>Places the children now (the UI refresh does this every frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply()
    {
        var children = RentScratch();
        try
        {
            CollectChildren(children);
            if (children.Count > 0)
            {
                Arrange(children, RectTransform.Rect.Size);
            }
        }
        finally
        {
            ReturnScratch(children);
        }
    }

    /// <summary>The size the group needs for its children along <paramref name="axis"/> (0 = x, 1 = y), padding included.</summary>
    public float GetPreferredSize(int axis)
    {
        var children = RentScratch();
        try
        {
            CollectChildren(children);
            return CalculatePreferred(children, axis);
        }
        finally
        {
            ReturnScratch(children);
        }
    }

    /// <summary>
    /// The preferred size of <paramref name="rt"/> along <paramref name="axis"/> (0 = x, 1 = y), reference units:
    /// its layout element's, else its layout group's, else its text's, else its image's sprite size. A child with
    /// none of these prefers its current size, or 0 when <paramref name="sizeIsDriven"/> (a group that sets the
    /// size must not read back what it wrote).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float PreferredSizeOf(RectTransform rt, int axis, bool sizeIsDriven = false)
    {
        var components = rt.GameObject._components;
        LayoutGroup? group = null;
        Text? text = null;
        Image? image = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutElement le when le.IsActiveAndEnabled:
                    var v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                    if (v >= 0)
                    {
                        return v;
                    }

                    break;
                case LayoutGroup g when g.IsActiveAndEnabled:
                    group = g;
                    break;
                case Text t when t.IsActiveAndEnabled:
                    text = t;
                    break;
                case Image im when im.IsActiveAndEnabled:
                    image = im;
                    break;
            }
        }

        if (group is not null)
        {
            return group.GetPreferredSize(axis);
        }

        if (text is not null)
        {
            return axis == 0 ? text.PreferredSize.X : text.PreferredSize.Y;
        }

        if (sizeIsDriven)
        {
            var sprite = image?.Sprite;
            return sprite is null ? 0 : axis == 0 ? sprite.Region.Width : sprite.Region.Height;
        }

        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();

    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    protected float AlignX => ((int)ChildAlignment % 3) * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom.</summary>
    protected float AlignYFromTop => ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Places <paramref name="children"/> inside a rectangle of <paramref name="size"/> (padding not yet removed).</summary>
    protected abstract void Arrange(List<RectTransform> children, Vector2 size);

    protected abstract float CalculatePreferred(List<RectTransform> children, int axis);

    private static List<RectTransform> RentScratch()
    {
        if (Scratch.Count <= _scratchDepth)
        {
            Scratch.Add([]);
        }

        var list = Scratch[_scratchDepth++];
        list.Clear();
        return list;
    }

    private static void ReturnScratch(List<RectTransform> list)
    {
        list.Clear();
        _scratchDepth--;
        System.Diagnostics.Debug.Assert(_scratchDepth >= 0, "Layout scratch lists returned more often than rented.");
    }

    private void CollectChildren(List<RectTransform> into)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || !go.IsAlive)
            {
                continue;
            }

            RectTransform? rt = null;
            var ignored = false;
            var components = go._components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is RectTransform r)
                {
                    rt = r;
                }
                else if (components[k] is LayoutElement le && le.Enabled && le.IgnoreLayout)
                {
                    ignored = true;
                }
            }

            if (rt is not null && !ignored)
            {
                into.Add(rt);
            }
        }
    }
}
