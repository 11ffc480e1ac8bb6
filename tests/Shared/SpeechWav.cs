/*
 * Runs the espeak-ng program once per call, blocks until it exits, and returns the path of the
 * WAV, turning a failed start, timeout or non-zero exit into InvalidOperationException.
 */
using System.Diagnostics;

namespace Orvane.Tests.Shared;

/// <summary>Spoken test audio: espeak-ng writes a WAV of a sentence into a temporary file.</summary>
public static class SpeechWav
{
    public static string Make(string text)
    {
        // A new directory per call keeps the fixed file name from clashing between parallel tests.
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvane-speech").FullName, "speech.wav");
        var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Each entry reaches the program as one argument, so spaces and quotes in the text need no
        // escaping.
        foreach (var a in new[] { "-w", path, text }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("voice tests need espeak-ng (./orvane test installs it): " + e.Message); }
        using (p)
        {
            // Waits up to 30 seconds; ExitCode below is readable only once the process has exited.
            if (!p.WaitForExit(30_000)) { p.Kill(); throw new InvalidOperationException("espeak-ng did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng: " + p.StandardError.ReadToEnd());
        }
        return path;
    }
}
