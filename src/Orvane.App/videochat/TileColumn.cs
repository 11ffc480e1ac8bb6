using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>Scrolls the call's tile column (the wheel, or a drag over the tiles) when it holds more tiles than it
/// shows; the content never leaves a gap above the first tile or below the last.</summary>
public sealed class TileColumn : Component, IScrollHandler, IDragHandler
{
    public const float WheelStep = 120f;

    public RectTransform? content;
    public InteractionHandler? calls;

    public void OnScroll(PointerEventData e) => ScrollBy(-e.ScrollDelta * WheelStep);

    // A drag upwards (y up) shows the tiles further down.
    public void OnDrag(PointerEventData e) => ScrollBy(e.Delta.Y / Math.Max(0.0001f, RectTransform?.Scale ?? 1f));

    RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>How far the content is scrolled up, in canvas units.</summary>
    public float Offset => content?.AnchoredPosition.Y ?? 0f;

    public void ScrollBy(float units)
    {
        if (content is null || RectTransform is not { } column) return;
        var tiles = calls?._userTiles.Where(t => t.Exists()).ToList() ?? [];
        float bottom = tiles.Count == 0 ? 0f
            : tiles.Max(t => -t.GetComponent<RectTransform>()!.AnchoredPosition.Y + t.GetComponent<RectTransform>()!.SizeDelta.Y);
        float most = Math.Max(0f, bottom - column.Size.Y);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(Offset + units, 0f, most));
    }

    protected override void OnFrame()
    {
        // Tiles that went keep the column within its content.
        if (Offset != 0f) ScrollBy(0f);
    }
}
