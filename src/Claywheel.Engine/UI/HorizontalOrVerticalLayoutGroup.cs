using System.Numerics;
using System.Runtime.CompilerServices;

namespace Claywheel.Engine.UI;

/// <summary>
/// Lines the children up along one axis with <see cref="Spacing"/> between them. With child size control a
/// child takes its preferred size along the line (and, with force expand, a share of the room left); across the
/// line it takes the full inner size with force expand, else its preferred size. A driven child without a layout
/// element, group, text or sprite prefers 0. Without control a child keeps its size. The whole line sits in the inner rectangle per <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth;
    private bool _childControlHeight;
    private bool _childForceExpandWidth;
    private bool _childForceExpandHeight;

    public float Spacing
    {
        get => _spacing;
        set => UIWorld.SetInput(ref _spacing, value);
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => UIWorld.SetInput(ref _childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => UIWorld.SetInput(ref _childControlHeight, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => UIWorld.SetInput(ref _childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => UIWorld.SetInput(ref _childForceExpandHeight, value);
    }

    /// <summary>0 for a horizontal line, 1 for a vertical one.</summary>
    protected abstract int MainAxis { get; }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Arrange(List<RectTransform> children, Vector2 size)
    {
        var main = MainAxis;
        var cross = 1 - main;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        var controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        var expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;
        var n = children.Count;

        var total = Spacing * (n - 1);
        for (var i = 0; i < n; i++)
        {
            total += MainSize(children[i], main, controlMain);
        }

        var room = Axis(inner, main) - total;
        var extraPerChild = expandMain && room > 0 ? room / n : 0f;
        var align = main == 0 ? AlignX : AlignYFromTop;
        var crossAlign = main == 0 ? AlignYFromTop : AlignX;
        var pos = (main == 0 ? Padding.Left : Padding.Top) + (extraPerChild > 0 ? 0 : room * align);
        for (var i = 0; i < n; i++)
        {
            var child = children[i];
            var mainSize = MainSize(child, main, controlMain);
            var slot = mainSize + extraPerChild;
            float offsetInSlot = 0;
            if (controlMain)
            {
                mainSize = slot;
            }
            else
            {
                offsetInSlot = (slot - mainSize) * align;
            }

            float crossSize;
            if (controlCross)
            {
                crossSize = expandCross ? Axis(inner, cross) : LayoutGroup.PreferredSizeOf(child, cross, sizeIsDriven: true);
            }
            else
            {
                crossSize = Axis(child.Size, cross);
            }

            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + ((Axis(inner, cross) - crossSize) * crossAlign);
            if (main == 0)
            {
                child.SetInsetAndSizeFromTopLeft(pos + offsetInSlot, crossPos, mainSize, crossSize);
            }
            else
            {
                child.SetInsetAndSizeFromTopLeft(crossPos, pos + offsetInSlot, crossSize, mainSize);
            }

            pos += slot + Spacing;
        }
    }

    protected override float CalculatePreferred(List<RectTransform> children, int axis)
    {
        var main = MainAxis;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (children.Count == 0)
        {
            return padding;
        }

        if (axis == main)
        {
            var controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
            var total = Spacing * (children.Count - 1);
            foreach (var c in children)
            {
                total += MainSize(c, main, controlMain);
            }

            return padding + total;
        }

        var controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        var max = 0f;
        foreach (var c in children)
        {
            max = MathF.Max(max, controlCross ? LayoutGroup.PreferredSizeOf(c, axis, sizeIsDriven: true) : Axis(c.Size, axis));
        }

        return padding + max;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float MainSize(RectTransform child, int main, bool control) =>
        control ? LayoutGroup.PreferredSizeOf(child, main, sizeIsDriven: true) : Axis(child.Size, main);
}

/// <summary>Children side by side from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children stacked from top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
