using System.Runtime.InteropServices;

namespace Vedozurod.Desktop;

/// <summary>
/// Ctrl+C in the terminal and a stop from the system (SIGINT, SIGTERM) end the game the way closing
/// its window does: the frame loop ends, the preferences are stored and the embedded server stops.
/// A second signal while the first is still being handled ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _asked;

    public QuitSignals()
    {
        _registrations = [Listen(PosixSignal.SIGINT), Listen(PosixSignal.SIGTERM)];
    }

    public bool Asked => _asked;

    private PosixSignalRegistration Listen(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (_asked) return; // the loop did not end: let the default end the process
        context.Cancel = true;
        _asked = true;
    });

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
