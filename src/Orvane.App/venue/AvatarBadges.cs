using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The place over an avatar's head where its screen badges sit: the avatar's actions, and whatever else
/// belongs to that user on screen (a speaker icon). Each badge is a named slot; the shown slots stack upwards
/// in their order, over the avatar's name. The venue's <see cref="AvatarOverlay"/> keeps the column there as
/// the avatar and the camera move.
/// </summary>
public sealed class AvatarBadges : Component
{
    /// <summary>Height of the anchor above the avatar's feet: the head, where its name label sits too.</summary>
    public float anchorHeight = 2.0f;
    public float gap = 10f;

    sealed record SlotEntry(string Name, int Order, RectTransform Node);

    readonly List<SlotEntry> slots = new();
    RectTransform? column;

    /// <summary>The avatar's badges, added the first time they are asked for.</summary>
    public static AvatarBadges Of(SceneObject avatar) => avatar.GetComponent<AvatarBadges>() ?? avatar.AddComponent<AvatarBadges>();

    public Vector3 AnchorPoint => Transform.Position + new Vector3(0f, anchorHeight, 0f);

    /// <summary>The screen column; null while no overlay holds it.</summary>
    public RectTransform? Column => column.Exists() ? column : null;

    /// <summary>
    /// The slot's node, made on first use: a box of <paramref name="size"/> canvas units in the column.
    /// Lower <paramref name="order"/> sits nearer the head. Null while there is no overlay to show it on.
    /// </summary>
    public RectTransform? Slot(string name, int order, Vector2 size)
    {
        if (FindSlot(name) is { } known) return known;
        if (Column is null && AvatarOverlay.instance.Exists())
            AvatarOverlay.instance!.Adopt(this, GetComponent<GesturesMP>()?.playerId ?? SceneObject.Name);
        if (Column is not { } parent) return null;
        var node = Ui.Node(parent, name, Place.At(new Vector2(0.5f, 0f), size.X, size.Y));
        slots.Add(new SlotEntry(name, order, node));
        slots.Sort((a, b) => a.Order.CompareTo(b.Order));
        return node;
    }

    public RectTransform? FindSlot(string name) => slots.FirstOrDefault(s => s.Name == name && s.Node.Exists())?.Node;

    public bool IsSlotShown(string name) => FindSlot(name) is { } node && node.SceneObject.ActiveSelf && (Column?.SceneObject.ActiveSelf ?? false);

    /// <summary>The column, made under <paramref name="overlay"/> the first time a slot is asked for.</summary>
    internal RectTransform Attach(RectTransform overlay, string name)
    {
        if (Column is { } known) return known;
        slots.Clear();
        column = Ui.Node(overlay, name, Place.At(Vector2.Zero, 0f, 0f));
        return column;
    }

    /// <summary>Moves the column into <paramref name="layer"/> (drawn over or under the room's other controls).</summary>
    internal void MoveTo(RectTransform layer)
    {
        if (Column is { } c && c.Transform.Parent != layer.Transform) c.Transform.SetParent(layer.Transform, keepWorldPose: false);
    }

    /// <summary>
    /// Puts the column's foot at <paramref name="at"/> (canvas units), or hides it, and stacks the shown slots.
    /// With <paramref name="keepInside"/> (its size, canvas units) the whole column is moved inside that area.
    /// </summary>
    internal void PlaceAt(Vector2? at, Vector2? keepInside = null)
    {
        if (Column is not { } c) return;
        c.SceneObject.SetActive(at is not null);
        if (at is not { } foot) return;
        float y = 0f, widest = 0f;
        foreach (var slot in slots)
        {
            if (!slot.Node.Exists() || !slot.Node.SceneObject.ActiveSelf) continue;
            var size = slot.Node.SizeDelta;
            slot.Node.AnchoredPosition = new Vector2(0f, y + size.Y / 2f);
            y += size.Y + gap;
            widest = MathF.Max(widest, size.X);
        }
        if (keepInside is { } area)
        {
            const float margin = 20f;
            foot.X = Math.Clamp(foot.X, MathF.Min(widest / 2f + margin, area.X / 2f), MathF.Max(area.X - widest / 2f - margin, area.X / 2f));
            foot.Y = MathF.Max(margin, MathF.Min(foot.Y, area.Y - margin - y));
        }
        c.AnchoredPosition = foot;
    }

    protected override void OnDestroyed()
    {
        if (column.Exists()) SceneObject.Destroy(column!.SceneObject);
    }
}
