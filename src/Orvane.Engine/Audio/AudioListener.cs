using System.Numerics;

namespace Orvane.Engine;

/// <summary>Where spatial sources are heard from; without one, the main camera is the listener.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => World.Current.GetOrAddSystem<AudioSystem>().listeners.Add(this);
    protected internal override void OnDisabled() => World.Current.GetSystem<AudioSystem>()?.listeners.Remove(this);

    /// <summary>The last enabled listener's position, else the main camera's, else none.</summary>
    public static Vector3? Position
    {
        get
        {
            var listeners = World.Current.GetSystem<AudioSystem>()?.listeners;
            if (listeners is { Count: > 0 }) return listeners[^1].Transform.Position;
            return Camera.Main?.Transform.Position;
        }
    }
}
