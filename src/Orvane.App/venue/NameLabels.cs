using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The display names over the avatars of the room, each on a dark rounded backing just above the head: the
/// head point is projected through the venue camera onto this screen canvas every frame, and the label's size
/// and opacity follow its distance (<see cref="LabelLook"/>). The user's own name is not shown; a label that
/// would mostly cover a nearer one is left out, so a crowd stays readable.
/// </summary>
public sealed class NameLabels : Component
{
    public Camera? viewCamera;
    public float headHeight = 2.0f;
    public float fontSize = 36f;
    /// <summary>Canvas units between the name and the edge of its backing.</summary>
    public Vector2 padding = new(18f, 8f);
    /// <summary>A farther label covering more than this share of a nearer one is hidden.</summary>
    public float overlapAllowed = 0.25f;

    sealed class Label(CanvasGroup group, Image backing, Text name)
    {
        public readonly CanvasGroup Group = group;
        public readonly Image Backing = backing;
        public readonly Text Name = name;
        public string measured = "";
        public float width;
    }

    readonly Dictionary<string, Label> labels = new();
    readonly Dictionary<string, Text> names = new();
    readonly HashSet<string> seen = new();
    readonly List<(float Distance, string Id, Vector2 At, LabelLook Look)> order = new();
    readonly List<Rect> placed = new();
    Canvas? canvas;

    /// <summary>The name text of each avatar's label, by player id.</summary>
    public IReadOnlyDictionary<string, Text> Labels => names;

    protected override void OnFirstFrame() => canvas = SceneObject.GetComponentInParent<Canvas>();

    protected override void OnLateFrame()
    {
        var cam = viewCamera;
        if (cam is null || !cam.IsActiveAndEnabled || canvas is null) return;
        float scale = MathF.Max(1e-6f, canvas.ScaleFactor);
        seen.Clear();
        order.Clear();
        var eye = cam.Transform.Position;
        foreach (var (id, member) in Concerts.avatars)
        {
            if (member.instance is not { IsDestroyed: false } avatar) continue;
            seen.Add(id);
            var label = LabelFor(id);
            label.Name.Value = member.displayName;
            var head = avatar.Transform.Position + new Vector3(0f, headHeight, 0f);
            var screen = cam.WorldToScreenPoint(head);
            float distance = Vector3.Distance(eye, head);
            // The voice panel shows the name itself where its range rules show one.
            bool hidden = Concerts.hideDisplayNames || id == Game.playerId || avatar.GetComponentInChildren<VoiceIcons>() is { ShowsName: true };
            var look = hidden ? LabelLook.Hidden : LabelLook.At(screen.Z, distance);
            order.Add((distance, id, new Vector2(screen.X, screen.Y) / scale, look));
        }

        // Nearest first: a nearer name keeps its place, farther ones that would hide it step aside.
        order.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        placed.Clear();
        int sibling = labels.Count;
        foreach (var (_, id, at, look) in order)
        {
            var label = labels[id];
            bool show = look.Visible;
            Rect rect = default;
            if (show)
            {
                rect = Layout(label, at, look);
                show = !placed.Any(p => Overlap(p, rect) > overlapAllowed * MathF.Min(Area(p), Area(rect)));
            }
            label.Group.SceneObject.SetActive(show);
            if (!show) continue;
            placed.Add(rect);
            label.Group.Alpha = look.Alpha;
            // Drawn in reverse order of distance, the nearest last (on top).
            label.Group.Transform.SetSiblingIndex(--sibling);
        }

        foreach (var gone in labels.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            SceneObject.Destroy(labels[gone].Group.SceneObject);
            labels.Remove(gone);
            names.Remove(gone);
        }
    }

    /// <summary>Sizes and places one label above its head point; returns its rectangle in canvas units.</summary>
    Rect Layout(Label label, Vector2 at, LabelLook look)
    {
        if (label.measured != label.Name.Value)
        {
            label.Name.FontSize = fontSize;
            label.width = label.Name.PreferredWidth;
            label.measured = label.Name.Value;
        }
        var size = new Vector2(label.width + 2f * padding.X, fontSize * 1.25f + 2f * padding.Y) * look.Scale;
        label.Name.FontSize = fontSize * look.Scale;
        label.Backing.CornerRadius = size.Y / 2f;
        var rt = label.Backing.RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return new Rect(at.X - size.X / 2f, at.Y, size.X, size.Y);
    }

    static float Area(Rect r) => r.Width * r.Height;

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    Label LabelFor(string playerId)
    {
        if (labels.TryGetValue(playerId, out var label)) return label;
        // Anchored at the bottom-left corner, pivot at the bottom centre: the label sits on the head point.
        var backing = Ui.Panel(GetComponent<RectTransform>()!, "Name " + playerId,
            new Place(Vector2.Zero, Vector2.Zero, new Vector2(-100, 0), new Vector2(100, 50), new Vector2(0.5f, 0f)),
            AppTheme.Night.WithAlpha(0.72f), 25f);
        backing.RaycastTarget = false;
        var group = backing.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var name = Ui.Text(backing, "Text", "", Place.Fill, fontSize, TextAnchor.MiddleCenter, Color.White);
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label = new Label(group, backing, name);
        labels[playerId] = label;
        names[playerId] = name;
        return label;
    }
}
