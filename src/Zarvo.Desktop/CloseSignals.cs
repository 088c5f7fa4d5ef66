using System.Runtime.InteropServices;

namespace Zarvo.Desktop;

/// <summary>
/// SIGTERM and SIGINT, taken as a request to close: the process is not ended on the spot, the frame loop sees
/// <see cref="Received"/> at its next frame and closes as the window's close does. Further signals change nothing.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    // The first signal received, or 0; written by the signal's thread, read by the frame loop's.
    private int received;

    public CloseSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    /// <summary>The first close signal received, or null while none came.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var signal and not 0 ? (PosixSignal)signal : null;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref received, (int)context.Signal, 0);
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
