namespace Orvane.App;

/// <summary>How the device holds the picture.</summary>
public enum ScreenOrientation { AutoRotation, LandscapeLeft, LandscapeRight, Portrait }

/// <summary>
/// The orientation the app asks of the device. A desktop window is always landscape, so here the request is
/// only kept (and logged) for what follows it; a handheld host applies it.
/// </summary>
public static class DeviceScreen
{
    public static ScreenOrientation orientation { get; private set; } = ScreenOrientation.AutoRotation;

    /// <summary>Raised with each change (a host that can turn the picture listens).</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    public static void SetOrientation(ScreenOrientation value)
    {
        if (orientation == value) return;
        orientation = value;
        Orvane.Engine.Log.Info("Screen orientation: " + value);
        OrientationChanged?.Invoke(value);
    }

    internal static void Reset()
    {
        orientation = ScreenOrientation.AutoRotation;
        OrientationChanged = null;
    }
}
