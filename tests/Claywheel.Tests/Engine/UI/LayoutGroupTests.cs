/*
 * Checks where layout groups, the grid and the content size fitter place and size their children.
 * Each test puts a group on a box, adds children and steps the host, because the layout is run by
 * the frame; only then are screen rectangles compared. Those are given as left, bottom, width and
 * height with y pointing up, so items stacked from the top have falling y values.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class LayoutGroupTests : UITest
{
    // A 300 x 400 box centred on the screen: x 120..420, y 280..680.
    private RectTransform MakeBox() => MakeRect("Box", MakeCanvas(), new Vector2(300, 400));

    /// <summary>
    /// The result keeps the order of the sizes, which is also the order in which the children are
    /// added and laid out, so the index in an assertion is the place in the line.
    /// </summary>
    private RectTransform[] AddChildren(RectTransform parent, params Vector2[] sizes)
    {
        var result = new RectTransform[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            result[i] = MakeRect($"Child{i}", parent, sizes[i]);
        }

        return result;
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_with_padding_and_spacing()
    {
        var box = MakeBox();
        var group = box.GameObject.AddComponent<VerticalLayoutGroup>();
        // The first value insets the left side, 120 + 10 = 130, and the third the top, 680 - 30 =
        // 650. The first child's bottom is then 650 - 50 = 600 and the next one's 600 - 5 - 20 =
        // 575.
        group.Padding = new RectOffset(10, 20, 30, 0);
        group.Spacing = 5;
        var c = AddChildren(box, new(100, 50), new(200, 20), new(80, 40));
        Host.Step();

        AssertRect(new Rect(130, 600, 100, 50), c[0].ScreenRect);
        AssertRect(new Rect(130, 575, 200, 20), c[1].ScreenRect);
        AssertRect(new Rect(130, 530, 80, 40), c[2].ScreenRect);
        Assert.Equal(30 + 50 + 5 + 20 + 5 + 40, group.GetPreferredSize(1));
    }

    [Fact]
    public void Child_size_control_and_force_expand_share_the_room_and_alignment_centres()
    {
        var box = MakeBox();
        var group = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 10;
        var c = AddChildren(box, new(50, 10), new(50, 10));
        c[1].GameObject.AddComponent<LayoutElement>().PreferredWidth = 90;
        Host.Step();

        // A driven plain child prefers 0: 300 - 10 spacing - 90 = 200 left, 100 more each; full height.
        AssertRect(new Rect(120, 280, 100, 400), c[0].ScreenRect);
        // It starts after the first child and the spacing, 120 + 100 + 10 = 230, and its 90 + 100
        // = 190 ends exactly at the box's right edge, 420.
        AssertRect(new Rect(230, 280, 190, 400), c[1].ScreenRect);

        // Laid out again and again, driven sizes stay put.
        Host.Step(3);
        AssertRect(new Rect(120, 280, 100, 400), c[0].ScreenRect);
    }

    [Fact]
    public void Without_size_control_children_keep_their_size_and_the_line_is_aligned()
    {
        var box = MakeBox();
        var group = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var c = AddChildren(box, new(50, 10), new(90, 10));
        Host.Step();

        // The line is 50 + 10 + 90 = 150 wide, which leaves 75 on each side: 120 + 75 = 195.
        // Upwards, (400 - 10) / 2 = 195 over the bottom at 280 gives 475.
        AssertRect(new Rect(195, 475, 50, 10), c[0].ScreenRect);
        AssertRect(new Rect(255, 475, 90, 10), c[1].ScreenRect);
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var box = MakeBox();
        box.GameObject.AddComponent<VerticalLayoutGroup>();
        var c = AddChildren(box, new(100, 50), new(100, 50), new(100, 50));
        c[0].GameObject.SetActive(false);
        c[1].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Host.Step();
        // The third child touches the box's top edge, so neither the inactive child nor the
        // ignored one left a gap or any spacing.
        Assert.Equal(680f, c[2].ScreenRect.YMax, 3);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_and_a_fixed_column_count_wraps()
    {
        var box = MakeBox();
        var grid = box.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 50);
        grid.Spacing = new Vector2(10, 10);
        var c = AddChildren(box, new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        Host.Step();

        // Three 90-wide cells fit in 300 with spacing 10.
        AssertRect(new Rect(120, 630, 90, 50), c[0].ScreenRect);
        // Three cells need 3 x 90 + 2 x 10 = 290. The third starts at 120 + 2 x 100 = 320, and the
        // fourth wraps to the next row, 60 lower.
        AssertRect(new Rect(320, 630, 90, 50), c[2].ScreenRect);
        AssertRect(new Rect(120, 570, 90, 50), c[3].ScreenRect);

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        Host.Step();
        // With two columns the third child opens the second row, where the fourth one stood
        // before.
        AssertRect(new Rect(120, 570, 90, 50), c[2].ScreenRect);
        Assert.Equal(2 * 50 + 10, grid.GetPreferredSize(1));
    }

    [Fact]
    public void A_content_size_fitter_sizes_scroll_content_to_nested_columns()
    {
        var box = MakeBox();
        // The pivot and both horizontal anchors are on the left, so the content starts with no
        // width and grows to the right from the box's left edge at 120.
        var content = MakeRect("Content", box, new Vector2(0, 400), pivot: new Vector2(0, 0.5f));
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (var col = 0; col < 3; col++)
        {
            var column = MakeRect($"Column{col}", content, new Vector2(120, 400));
            var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
            stack.Spacing = 10;
            AddChildren(column, new(120, 150), new(120, 150));
        }

        Host.Step();
        Assert.Equal(3 * 120 + 2 * 20, content.Size.X, 3);
        // Three columns and two gaps make 400, so the content reaches 520, past the box's edge at
        // 420, as scroll content may.
        Assert.Equal(120f + 400, content.ScreenRect.XMax, 3);

        // A column added after the first layout must widen the content in the next frame: 4 x 120
        // + 3 x 20 = 540.
        MakeRect("Column3", content, new Vector2(120, 400));
        Host.Step();
        Assert.Equal(4 * 120 + 3 * 20, content.Size.X, 3);
    }
}
