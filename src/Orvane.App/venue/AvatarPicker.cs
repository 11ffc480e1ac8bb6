using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Finds the avatar of another member that a ray (from the camera through a click) meets first.</summary>
public static class AvatarPicker
{
    /// <summary>The box of an avatar that draws nothing yet: about a person's size, on its feet.</summary>
    static readonly Vector3 StandIn = new(0.3f, 0.95f, 0.3f);

    public static GesturesMP? Pick(Ray ray)
    {
        GesturesMP? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var member in Concerts.avatars.Values)
        {
            if (member.instance is not { IsDestroyed: false } avatar || avatar.GetComponent<GesturesMP>() is not { IsLocal: false } social) continue;
            var box = Renderer.BoundsOf(avatar) ?? new Bounds(avatar.Transform.Position + new Vector3(0f, StandIn.Y, 0f), StandIn);
            if (ray.Intersect(box) is { } distance && distance < nearest)
            {
                nearest = distance;
                best = social;
            }
        }
        return best;
    }
}
