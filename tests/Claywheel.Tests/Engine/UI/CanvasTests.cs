using System.Numerics;
using Claywheel.Engine.UI;
using Claywheel.Tests.TestSupport;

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
        late.ReserveDrawRoom();
        Host.Step(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        late.Enabled = true;
        Host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(6, late.DrawList.Count);
        Assert.Equal(9, World.Layers.Count);
        Assert.Same(late, World.Layers[4]);
    }
}
