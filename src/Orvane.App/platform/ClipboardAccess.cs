using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The system clipboard. Through the desktop's clipboard tools where they exist, else the window's own
/// clipboard; false when there is neither (a machine without a desktop), so the caller can say so.
/// </summary>
public static class ClipboardAccess
{
    /// <summary>Replaces the clipboard in tests; null uses the system's.</summary>
    internal static Func<string, bool>? Override { get; set; }

    public static bool TrySetText(string text)
    {
        if (Override is { } o) return o(text);
        try
        {
            TextCopy.ClipboardService.SetText(text);
            return true;
        }
        // The package reports a missing clipboard tool with a plain exception.
        catch (Exception e)
        {
            if (HostServices.HasWindow)
            {
                Clipboard.SetText(text);
                return true;
            }
            Log.Info("No clipboard: " + e.GetType().Name);
            return false;
        }
    }
}
