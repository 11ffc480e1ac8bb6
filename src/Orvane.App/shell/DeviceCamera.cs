namespace Orvane.App;

/// <summary>Whether the device has a camera for the selfie; the selfie capture answers it once it exists.</summary>
public static class DeviceCamera
{
    public static Func<bool>? Probe { get; set; }

    public static bool IsAvailable => Probe?.Invoke() ?? false;
}
