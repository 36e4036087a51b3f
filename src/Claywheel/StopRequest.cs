using System.Runtime.InteropServices;

namespace Claywheel;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM, taken for as long as this lives: instead of ending the process they ask the
/// frame loop to stop, so that the run ends as it would at its last frame, its report and screenshot written.
/// Set from a signal handler's thread, read by the frame loop.
/// </summary>
internal sealed class StopRequest : IDisposable
{
    private readonly PosixSignalRegistration _sigint;
    private readonly PosixSignalRegistration _sigterm;
    private volatile bool _requested;

    public StopRequest()
    {
        _sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
        _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
    }

    public bool IsRequested => _requested;

    public void Dispose()
    {
        _sigint.Dispose();
        _sigterm.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        // Keep the process alive: the loop ends at the next frame.
        context.Cancel = true;
        _requested = true;
    }
}
