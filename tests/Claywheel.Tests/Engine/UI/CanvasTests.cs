/*
 * Steps a small scene by hand to check that a canvas prepared while off costs no memory when first
 * shown, and that IsRootCanvas follows the hierarchy as canvases are added, moved and destroyed.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.UI;

namespace Claywheel.Tests.Engine.UI;

public sealed class CanvasTests : UITest
{
    [Fact]
    public void A_canvas_that_starts_off_is_first_shown_in_play_without_allocating_once_its_room_is_reserved()
    {
        for (var i = 0; i < 8; i++)
        {
            MakeImage("Tile", MakeCanvas("Canvas" + i, sortOrder: i), new Vector2(20, 20));
        }

        var late = MakeCanvas("Late", sortOrder: 3);
        for (var i = 0; i < 6; i++)
        {
            MakeImage("Part" + i, late, new Vector2(40, 40), new Vector2(i * 50, 0));
        }

        late.Enabled = false;
        // Room is reserved while the canvas is off, before the measurement, so its first drawn
        // frame has nothing to grow.
        late.ReserveDrawRoom();
        Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        late.Enabled = true;
        Host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, late.DrawList.Count);
        Assert.Equal(9, World.Layers.Count);
        // Canvases 0 to 3 come first: Late shares order 3 with Canvas3 but was made after it, so
        // it lands at index 4.
        Assert.Same(late, World.Layers[4]);
    }

    [Fact]
    public void A_canvas_knows_at_once_whether_a_canvas_lies_above_it()
    {
        var holder = new GameObject("Holder");
        var inner = MakeCanvas("Inner", parent: holder.Transform);
        Assert.True(inner.IsRootCanvas);

        var outer = holder.AddComponent<Canvas>();
        Assert.False(inner.IsRootCanvas);
        inner.Transform.SetParent(null);
        Assert.True(inner.IsRootCanvas);
        inner.Transform.SetParent(holder.Transform);
        Assert.False(inner.IsRootCanvas);

        GameObject.Destroy(outer);
        // Unlike the changes above, the destroy is checked only after a frame.
        Host.Step();
        Assert.True(inner.IsRootCanvas);
    }
}
