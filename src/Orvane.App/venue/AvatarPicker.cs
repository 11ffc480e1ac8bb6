using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What a click on the room's view reaches: the name label under the pointer, else the avatar of another
/// member that the camera ray through the pointer meets first. Its panel opens with the avatar's actions.
/// </summary>
public static class AvatarPicker
{
    /// <summary>The box of an avatar that draws nothing yet: about a person's size, on its feet.</summary>
    static readonly Vector3 StandIn = new(0.3f, 0.95f, 0.3f);

    /// <summary>
    /// A click at <paramref name="pixel"/> (screen pixels, y up): the avatar named or met there has its full
    /// panel opened (<see cref="VoiceIcons.Open"/>); a click on nothing closes the panel opened before.
    /// </summary>
    public static GesturesMP? Click(Camera camera, NameLabels? names, Vector2 pixel)
    {
        var picked = Named(names?.NameAt(pixel)) ?? Pick(camera.ScreenPointToRay(pixel));
        if (picked?.GetComponentInChildren<VoiceIcons>(true) is { } icons) icons.Open();
        else VoiceIcons.CloseOpened();
        return picked;
    }

    /// <summary>The other member's avatar the ray meets first, by the boxes of what it draws.</summary>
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

    static GesturesMP? Named(string? playerId) =>
        playerId is not null && Concerts.avatars.TryGetValue(playerId, out var member) && member.instance is { IsDestroyed: false } avatar
        && avatar.GetComponent<GesturesMP>() is { IsLocal: false } social
            ? social
            : null;
}
