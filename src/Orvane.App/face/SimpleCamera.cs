using Orvane.Engine;

namespace Orvane.App;

/// <summary>The photo booth of the face screen.</summary>
public sealed class SimpleCamera : SceneSingleton<SimpleCamera>
{
    public bool HasCamera => DeviceCamera.IsAvailable;
}
