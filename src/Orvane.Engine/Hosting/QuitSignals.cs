using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the host to quit, so they take the same path as closing the window. A
/// second signal while quitting is left to its default and ends the process at once.
/// </summary>
internal static class QuitSignals
{
    public static IDisposable Listen(Action wake)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (HostServices.QuitRequested) return;
                context.Cancel = true;
                Log.Info("Quitting on " + context.Signal);
                HostServices.RequestQuit();
                wake();
            }));
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
