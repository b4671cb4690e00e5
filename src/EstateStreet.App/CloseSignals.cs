using System.Runtime.InteropServices;

namespace EstateStreet.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (the terminal it was started from closed) ask the game to close as a window close does. The signal only raises a flag; the host sees it
/// between frames and ends its loop on the main thread, so the save and the service's stop run where they always do.
/// A second signal is left to its default action, so a close that hangs can still be ended from outside.
/// Lifecycle: made before the game starts, polled by the host every frame, disposed when the game has closed.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public CloseSignals()
    {
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT), Register(PosixSignal.SIGHUP)];
    }

    /// <summary>The name of the signal that asked for the close ("SIGTERM", "SIGINT", "SIGHUP"), or null while none came.</summary>
    public string? Received => _received;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (_received is not null)
        {
            return;
        }

        context.Cancel = true;
        _received = signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGHUP => "SIGHUP",
            _ => "SIGINT",
        };
    });
}
