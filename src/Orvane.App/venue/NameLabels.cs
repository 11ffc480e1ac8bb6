using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The display names over the avatars of the room: each avatar's head point is projected through the venue
/// camera onto this screen canvas every frame; a label behind the camera or too far away is hidden.
/// </summary>
public sealed class NameLabels : Component
{
    public Camera? viewCamera;
    public float headHeight = 2.05f;
    public float maxDistance = 30f;
    public float fontSize = 34f;

    readonly Dictionary<string, Text> labels = new();
    readonly HashSet<string> seen = new();
    Canvas? canvas;

    public IReadOnlyDictionary<string, Text> Labels => labels;

    protected override void OnFirstFrame() => canvas = SceneObject.GetComponentInParent<Canvas>();

    protected override void OnLateFrame()
    {
        var cam = viewCamera;
        if (cam is null || !cam.IsActiveAndEnabled || canvas is null) return;
        float scale = MathF.Max(1e-6f, canvas.ScaleFactor);
        seen.Clear();
        foreach (var (id, member) in Concerts.avatars)
        {
            if (member.instance is not { IsDestroyed: false } avatar) continue;
            seen.Add(id);
            var label = LabelFor(id);
            label.Value = member.displayName;
            var head = avatar.Transform.Position + new Vector3(0f, headHeight, 0f);
            var screen = cam.WorldToScreenPoint(head);
            // The voice panel shows the name itself where its range rules show one.
            bool visible = !Concerts.hideDisplayNames && screen.Z > cam.NearClip && screen.Z < maxDistance
                           && avatar.GetComponentInChildren<VoiceIcons>() is not { ShowsName: true };
            label.SceneObject.SetActive(visible);
            if (visible) label.RectTransform.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        }
        foreach (var gone in labels.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            SceneObject.Destroy(labels[gone].SceneObject);
            labels.Remove(gone);
        }
    }

    Text LabelFor(string playerId)
    {
        if (labels.TryGetValue(playerId, out var label)) return label;
        label = Ui.Text(GetComponent<RectTransform>()!, "Name " + playerId, "", Place.At(Vector2.Zero, 420, 60), fontSize, TextAnchor.MiddleCenter, Color.White);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        labels[playerId] = label;
        return label;
    }
}
