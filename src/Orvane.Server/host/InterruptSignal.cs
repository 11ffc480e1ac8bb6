using System.Runtime.InteropServices;

namespace Orvane.Server.Host;

/// <summary>
/// A shell starts background jobs ("Orvane.Server &amp;") with SIGINT ignored, and the runtime then never installs its
/// SIGINT handler, so neither Ctrl+C nor "kill -INT" would stop the server. The standalone program puts the default
/// back before anything registers for signals; the host's own SIGINT registration (a PosixSignalRegistration) then
/// takes effect and stops the server cleanly.
/// </summary>
static class InterruptSignal
{
    const int SigInt = 2;
    static readonly nint Default = 0, Ignore = 1;

    public static void Honour()
    {
        if (OperatingSystem.IsWindows()) return;
        var before = Signal(SigInt, Default);
        // Anything but "ignore" (the default, or a handler someone set) stays as it was.
        if (before != Ignore) Signal(SigInt, before);
    }

    [DllImport("libc", EntryPoint = "signal")]
    static extern nint Signal(int signal, nint handler);
}
