using Orvane.Engine;

namespace Orvane.App.Tests;

/// <summary>
/// The one wait of the app tests, for what takes real time (the network, decoders, other processes): the
/// condition is checked until it holds, and the wait ends as soon as it does, so the limits can be generous
/// for a loaded machine. Each wait names what it waits for; one that runs out fails the test with that name
/// and the tail of the log.
/// </summary>
static class Wait
{
    /// <summary>The default limit in seconds.</summary>
    public const double Patience = 20;

    /// <summary>Steps <paramref name="host"/> until <paramref name="condition"/> holds, else fails naming <paramref name="what"/>.</summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what, double seconds = Patience, bool paced = false)
    {
        if (!Holds(host, condition, seconds, paced)) Fail(what, seconds, LogTail());
    }

    /// <summary>Checks without stepping (another process, a window), else fails with <paramref name="logTail"/>.</summary>
    public static void Until(Func<bool> condition, string what, Func<string> logTail, double seconds = Patience)
    {
        if (!Holds(condition, seconds)) Fail(what, seconds, logTail());
    }

    /// <summary>
    /// Whether <paramref name="condition"/> came to hold within <paramref name="seconds"/> while the host stepped;
    /// for the few waits that may rightly run out (something that must not happen). Paced, a frame of 1/60 s
    /// comes about every 1/60 s, so the game clock does not outrun the network.
    /// </summary>
    public static bool Holds(HeadlessHost host, Func<bool> condition, double seconds, bool paced = false)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(paced ? 15 : 1);
        }
        return condition();
    }

    /// <summary><see cref="Holds(HeadlessHost, Func{bool}, double, bool)"/> without a host to step.</summary>
    public static bool Holds(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>The last lines of this process's log, where an app stepped by the test writes.</summary>
    public static string LogTail(int lines = 30) =>
        string.Join('\n', Log.Lines.TakeLast(lines).Select(l => (l.Level == LogLevel.Error ? "E " : "  ") + l.Text));

    static void Fail(string what, double seconds, string logTail) =>
        Assert.Fail($"Gave up waiting after {seconds:0.#} s for: {what}\nLog tail:\n{logTail}");
}
