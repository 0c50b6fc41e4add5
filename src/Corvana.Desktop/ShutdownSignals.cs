using System.Runtime.InteropServices;
using Corvana.Engine.Core;

namespace Corvana.Desktop;

/// <summary>
/// Ctrl+C and a termination signal end the run as the close box does, so preferences are written and the backend's
/// database is flushed; a second signal while that is under way ends the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public ShutdownSignals(GameHost host)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];

        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1)
                return;
            context.Cancel = true;
            host.MainThread.Post(host.RequestQuit);
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
