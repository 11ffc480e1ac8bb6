using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// What the room shows over its avatars and how a click reaches them. Every frame each avatar's column of
/// badges (<see cref="AvatarBadges"/>, its name first) is put over its head through the venue camera; a column
/// behind the camera or too far away is hidden. A click on the view, or on a name, opens the actions of the
/// avatar under it (<see cref="AvatarActions"/>).
/// </summary>
public sealed class AvatarOverlay : SceneSingleton<AvatarOverlay>
{
    public const string NameSlot = "Name";
    const float NameWidth = 420f;

    public Camera? viewCamera;
    /// <summary>Drawn over the room's buttons: the column whose actions are open moves here, kept on screen.</summary>
    public RectTransform? raised;
    public float maxDistance = 30f;
    public float fontSize = 34f;

    readonly Dictionary<string, Text> labels = new();
    Canvas? canvas;

    /// <summary>The name label of each avatar, by player id.</summary>
    public IReadOnlyDictionary<string, Text> Labels => labels;

    float Scale => MathF.Max(1e-6f, canvas?.ScaleFactor ?? 1f);

    protected override void OnFirstFrame() => canvas = SceneObject.GetComponentInParent<Canvas>();

    protected override void OnLateFrame()
    {
        var cam = viewCamera;
        if (cam is null || !cam.IsActiveAndEnabled || canvas is null) return;
        var area = GetComponent<RectTransform>()!;
        foreach (var (id, member) in Concerts.avatars)
        {
            if (member.instance is not { IsDestroyed: false } avatar) continue;
            var badges = AvatarBadges.Of(avatar);
            badges.Attach(area, "Badges " + id);
            if (NameOf(id, badges) is { } label)
            {
                var pill = label.Transform.Parent!.SceneObject;
                if (label.Value != member.displayName)
                {
                    label.Value = member.displayName;
                    // As wide as the name, so names side by side cover each other as little as they can.
                    var rect = pill.GetComponent<RectTransform>()!;
                    rect.SizeDelta = rect.SizeDelta with { X = Math.Clamp(label.PreferredWidth + 44f, 120f, NameWidth) };
                }
                pill.SetActive(!Concerts.hideDisplayNames);
            }
            bool open = badges.FindSlot(AvatarActions.Slot) is { } actions && actions.SceneObject.ActiveSelf;
            var layer = open && raised is not null ? raised : area;
            badges.MoveTo(layer);
            var screen = cam.WorldToScreenPoint(badges.AnchorPoint);
            bool visible = screen.Z > cam.NearClip && screen.Z < maxDistance;
            badges.PlaceAt(visible ? new Vector2(screen.X, screen.Y) / Scale : null, open ? layer.Size : null);
        }
        // The columns go with their avatars; only the index of names is kept here.
        foreach (var gone in labels.Keys.Where(k => !labels[k].Exists()).ToList()) labels.Remove(gone);
    }

    /// <summary>The avatar's name: a pill in its badge column that opens its actions when clicked.</summary>
    Text? NameOf(string playerId, AvatarBadges badges)
    {
        if (labels.TryGetValue(playerId, out var known) && known.Exists()) return known;
        if (badges.Slot(NameSlot, 0, new Vector2(NameWidth, 64f)) is not { } slot) return null;
        var pill = Ui.Panel(slot, "Pill", Place.Center(NameWidth, 58f), AppTheme.Night.WithAlpha(0.45f), 29f);
        var label = Ui.Text(pill, "Name", "", Place.Fill.Inset(18f, 2f, 18f, 2f), fontSize, TextAnchor.MiddleCenter, Color.White);
        label.BestFit = true;
        label.MinFontSize = 20f;
        var button = pill.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(() => OpenActions(playerId));
        labels[playerId] = label;
        return label;
    }

    /// <summary>
    /// A click on the view at <paramref name="pixel"/> (screen pixels, y up): opens the actions of the nearest
    /// other avatar the camera ray through it meets; a click on nothing closes the open actions.
    /// </summary>
    public GesturesMP? ClickAt(Vector2 pixel)
    {
        var picked = viewCamera is { } cam ? AvatarPicker.Pick(cam.ScreenPointToRay(pixel)) : null;
        if (picked is null) AvatarActions.CloseShown();
        else AvatarActions.Of(picked).Open();
        return picked;
    }

    void OpenActions(string playerId)
    {
        if (Concerts.avatars.TryGetValue(playerId, out var member) && member.instance is { IsDestroyed: false } avatar
            && avatar.GetComponent<GesturesMP>() is { IsLocal: false } social)
            AvatarActions.Of(social).Open();
    }

    /// <summary>Where a world point shows, in screen pixels (y up); null behind the camera.</summary>
    public Vector2? ScreenPoint(Vector3 world)
    {
        if (viewCamera is not { } cam) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > cam.NearClip ? new Vector2(p.X, p.Y) : null;
    }
}
