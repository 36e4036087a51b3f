namespace Claywheel;

/// <summary>The run in a window.</summary>
internal static class WindowRun
{
    public static int RunWindow(RunOptions options)
    {
        Console.Error.WriteLine("The window backend is not built yet; run with --headless.");
        return 1;
    }
}
