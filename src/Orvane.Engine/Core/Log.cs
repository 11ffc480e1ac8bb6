namespace Orvane.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The app's log: plain info lines and an error log. Lines are also kept in memory (bounded) so tests can
/// read exactly what was written. Never pass a password or a token here.
/// </summary>
public static class Log
{
    const int MaxKept = 20000;
    static readonly object gate = new();
    static readonly List<LogLine> lines = new();

    /// <summary>Echo to standard output / standard error (on by default; tests may turn it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count >= MaxKept) lines.RemoveRange(0, MaxKept / 4);
            lines.Add(line);
        }
        if (EchoToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(text);
            else Console.Out.WriteLine(text);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static List<LogLine> Lines
    {
        get { lock (gate) return new List<LogLine>(lines); }
    }

    public static List<string> InfoLines => Lines.Where(l => l.Level != LogLevel.Error).Select(l => l.Text).ToList();
    public static List<string> ErrorLines => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public static bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public static void Clear()
    {
        lock (gate) lines.Clear();
    }
}
