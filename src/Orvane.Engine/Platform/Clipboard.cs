namespace Orvane.Engine;

/// <summary>
/// The system clipboard while a window exists; without one (headless runs) a process-local stand-in, so
/// copy-then-paste flows behave the same in tests.
/// </summary>
public static class Clipboard
{
    static string? local;

    public static string? GetText()
    {
        if (!HostServices.HasWindow) return local;
        var text = Raylib_cs.Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public static void SetText(string text)
    {
        local = text;
        if (HostServices.HasWindow) Raylib_cs.Raylib.SetClipboardText(text);
    }
}
