namespace Claywheel.Tests.TestSupport;

/// <summary>
/// Managed bytes a piece of per-frame work allocates on this thread. The runtime now and then allocates a few
/// hundred bytes of its own on the test thread (seen about once in twenty-odd suite runs); a real allocation
/// in the measured work shows in every window, so the quietest of a few windows is the honest figure.
/// </summary>
public static class Allocations
{
    public static long Quietest(Action<int> frame, int framesPerWindow, int windows = 3)
    {
        var quietest = long.MaxValue;
        var i = 0;
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < framesPerWindow; f++)
            {
                frame(i++);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            if (quietest == 0)
            {
                break;
            }
        }

        return quietest;
    }
}
