using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// What the room shows over its avatars besides their names, and how a click reaches an avatar. Every frame
/// each avatar's column of badges (<see cref="AvatarBadges"/>) is put over its head through the venue camera,
/// just above its name label when that shows; a column behind the camera or too far away is hidden. A click
/// on the view, on an avatar or on its name, opens that avatar's actions (<see cref="AvatarActions"/>).
/// </summary>
public sealed class AvatarOverlay : SceneSingleton<AvatarOverlay>
{
    public Camera? viewCamera;
    public NameLabels? names;
    /// <summary>Drawn over the room's buttons: the column whose actions are open moves here, kept on screen.</summary>
    public RectTransform? raised;
    public float maxDistance = LabelLook.Range;
    /// <summary>Canvas units between the name label and the column above it.</summary>
    public float gap = 10f;

    Canvas? canvas;

    float Scale => MathF.Max(1e-6f, canvas?.ScaleFactor ?? 1f);

    RectTransform Area => GetComponent<RectTransform>()!;

    protected override void OnFirstFrame() => canvas = SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Gives <paramref name="badges"/> its column on this overlay.</summary>
    internal void Adopt(AvatarBadges badges, string playerId) => badges.Attach(Area, "Badges " + playerId);

    protected override void OnLateFrame()
    {
        var cam = viewCamera;
        if (cam is null || !cam.IsActiveAndEnabled || canvas is null) return;
        foreach (var (id, member) in Concerts.avatars)
        {
            if (member.instance is not { IsDestroyed: false } avatar || avatar.GetComponent<AvatarBadges>() is not { Column: not null } badges) continue;
            bool open = badges.FindSlot(AvatarActions.Slot) is { } actions && actions.SceneObject.ActiveSelf;
            var layer = open && raised is not null ? raised : Area;
            badges.MoveTo(layer);
            var screen = cam.WorldToScreenPoint(badges.AnchorPoint);
            Vector2? foot = screen.Z > cam.NearClip && screen.Z < maxDistance ? new Vector2(screen.X, screen.Y) / Scale : null;
            if (foot is not null && names?.LabelRect(id) is { } name) foot = new Vector2(name.Center.X, name.YMax + gap);
            badges.PlaceAt(foot, open ? layer.Size : null);
        }
    }

    /// <summary>
    /// A click on the view at <paramref name="pixel"/> (screen pixels, y up): a name under it, else the nearest
    /// other avatar the camera ray through it meets, has its actions opened; a click on nothing closes them.
    /// </summary>
    public GesturesMP? ClickAt(Vector2 pixel)
    {
        var picked = NamedAt(pixel) ?? (viewCamera is { } cam ? AvatarPicker.Pick(cam.ScreenPointToRay(pixel)) : null);
        if (picked is null) AvatarActions.CloseShown();
        else AvatarActions.Of(picked).Open();
        return picked;
    }

    GesturesMP? NamedAt(Vector2 pixel) =>
        names?.NameAt(pixel) is { } id && Concerts.avatars.TryGetValue(id, out var member) && member.instance is { IsDestroyed: false } avatar
        && avatar.GetComponent<GesturesMP>() is { IsLocal: false } social
            ? social
            : null;

    /// <summary>Where a world point shows, in screen pixels (y up); null behind the camera.</summary>
    public Vector2? ScreenPoint(Vector3 world)
    {
        if (viewCamera is not { } cam) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > cam.NearClip ? new Vector2(p.X, p.Y) : null;
    }
}
