using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine;

/// <summary>
/// The window's size and position, kept in the stored preferences when the window closes and taken back
/// at the next start (fitted to the monitor it opens on). A full-screen window keeps the size it had before.
/// On a high-DPI monitor a first start scales the default size by the monitor's content scale.
/// </summary>
static class WindowPlacement
{
    const string X = "window.x", Y = "window.y", Width = "window.width", Height = "window.height";

    /// <summary>Applies the stored placement, or the DPI-scaled default, to the window just opened.</summary>
    public static void Restore(WindowHostOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (Preferences.HasKey(Width) && Preferences.HasKey(Height))
        {
            int w = Preferences.GetInt(Width), h = Preferences.GetInt(Height);
            if (mw > 0 && mh > 0) { w = Math.Min(w, mw); h = Math.Min(h, mh); }
            if (w >= 240 && h >= 320) Raylib.SetWindowSize(w, h);
            if (Preferences.HasKey(X) && Preferences.HasKey(Y))
            {
                int x = Preferences.GetInt(X), y = Preferences.GetInt(Y);
                if (mw > 0 && mh > 0) { x = Math.Clamp(x, 0, Math.Max(0, mw - w)); y = Math.Clamp(y, 0, Math.Max(0, mh - h)); }
                Raylib.SetWindowPosition(x, y);
            }
            return;
        }
        float scale = ContentScale();
        if (scale > 1.01f)
        {
            int w = (int)(options.Width * scale), h = (int)(options.Height * scale);
            if (mw > 0 && mh > 0) { w = Math.Min(w, mw); h = Math.Min(h, mh); }
            Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>Stores where the window is now, unless it is full screen.</summary>
    public static void Save()
    {
        if (Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        Preferences.SetInt(X, (int)at.X);
        Preferences.SetInt(Y, (int)at.Y);
        Preferences.SetInt(Width, Raylib.GetScreenWidth());
        Preferences.SetInt(Height, Raylib.GetScreenHeight());
    }

    /// <summary>The monitor's content scale (1 on a standard-density screen).</summary>
    public static float ContentScale()
    {
        Vector2 dpi = Raylib.GetWindowScaleDPI();
        float s = MathF.Max(dpi.X, dpi.Y);
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }
}
