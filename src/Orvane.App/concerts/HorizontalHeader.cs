/*
 * Lays out one copy of itemTemplate per concert side by side in content, and scrolls by moving
 * content left. FillHeaderList rebuilds all items from Concerts.venues and leaves out failed
 * loads. Drag and wheel input both end in Scroll, the one place that changes offset and keeps it
 * in range. Taps go to ConcertsTickets, which does the joining and buying.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The strip of every concert across the top of the home screen; drag or scroll it sideways.</summary>
public sealed class HorizontalHeader : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Holds the items; moved sideways to scroll.</summary>
    public RectTransform? content;
    /// <summary>Copied for every item (kept inactive).</summary>
    public SceneObject? itemTemplate;
    public float itemWidth = 300f;
    public float spacingPercent = 5f;
    public List<Venue> allVenuesList = new();

    readonly List<ListRow> items = new();
    /// <summary>
    /// offset is how far the strip is scrolled, from 0 to MaxOffset; the other two hold the state
    /// at the start of a drag.
    /// </summary>
    float offset, dragStartOffset, dragStartX;

    public IReadOnlyList<ListRow> Items => items;

    float ViewWidth => GetComponent<RectTransform>()?.Size.X ?? 0f;
    /// <summary>
    /// Three items of 300 at 5 percent spacing give 900 + 2 * 15 + 2 * 30 = 990.
    /// </summary>
    float ContentWidth => items.Count == 0 ? 0f : items.Count * itemWidth + (items.Count - 1) * itemWidth * spacingPercent / 100f + 2 * Padding;
    /// <summary>
    /// Zero when everything fits. With a content width of 990 and a view of 800 it is 190.
    /// </summary>
    float MaxOffset => MathF.Max(0f, ContentWidth - ViewWidth);
    const float Padding = 30f;

    public void FillHeaderList(float spacing = 5f)
    {
        spacingPercent = spacing;
        allVenuesList = Concerts.venues.Values.Where(v => !v.LoadFail).ToList();
        // The old copies are destroyed before the list is cleared, since items holds the
        // references needed to find them.
        foreach (var item in items) SceneObject.Destroy(item.SceneObject);
        items.Clear();
        if (itemTemplate is null || content is null) return;
        itemTemplate.SetActive(false);
        // Distance between the left edges of neighbours: 300 * 1.05 = 315, so item 2 spans 660 to
        // 960 with the padding.
        float pitch = itemWidth * (1f + spacingPercent / 100f);
        for (int i = 0; i < allVenuesList.Count; i++)
        {
            var copy = SceneObject.Instantiate(itemTemplate, content.Transform);
            var rt = copy.GetComponent<RectTransform>()!;
            float x = Padding + i * pitch;
            rt.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(x + itemWidth, 0f), new Vector2(0f, 0.5f));
            var row = copy.GetComponent<ListRow>() ?? copy.AddComponent<ListRow>();
            items.Add(row);
            copy.SetActive(true);
            FillItem(i, row);
        }
        // Keeps the scroll position across a refill, but clamps it to the new width if the strip
        // became shorter.
        Scroll(offset);
    }

    void FillItem(int index, ListRow row)
    {
        var venue = allVenuesList[index];
        var picture = row.Picture(2);
        // The image wins over the photo. Each needs both its address and a downloaded texture;
        // with neither, the picture is switched off.
        if (venue.HasImage)
        {
            picture.Sprite = ConcertOrder.SpriteOf(venue.image!);
            picture.Type = ImageType.Simple;
            picture.PreserveAspect = true;
            picture.Enabled = true;
        }
        else if (venue.HasPhoto)
        {
            picture.Sprite = ConcertOrder.SpriteOf(venue.photo!);
            picture.Type = ImageType.Tiled;
            picture.PixelsPerUnitMultiplier = 2f;
            picture.PreserveAspect = false;
            picture.Enabled = true;
        }
        else picture.Enabled = false;
        row.Text(0).Value = venue.name;
        Action? action = venue.IsPurchased ? () => Join(index) : venue.CanPurchase ? () => Buy(index) : null;
        ConcertOrder.Bind(row.Button(0), action);
    }

    public void Join(int index)
    {
        // The index belongs to allVenuesList, whose order and filter differ from the ticket
        // list's, so the Venue itself is handed over.
        if (index >= 0 && index < allVenuesList.Count) ConcertsTickets.instance?.Join(allVenuesList[index]);
    }

    public void Buy(int index)
    {
        if (index >= 0 && index < allVenuesList.Count) ConcertsTickets.instance?.Buy(allVenuesList[index]);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragStartOffset = offset;
        dragStartX = e.Position.X;
    }

    public void OnDrag(PointerEventData e)
    {
        float scale = GetComponent<RectTransform>()?.Scale ?? 1f;
        // Measured from the start of the drag, not from the last event. At scale 2, dragging 100
        // to the left adds 50 to the offset.
        Scroll(dragStartOffset - (e.Position.X - dragStartX) / scale);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e) => Scroll(offset - e.ScrollDelta * 90f);

    void Scroll(float to)
    {
        // MaxOffset never falls below zero, which Math.Clamp needs: it throws when the upper bound
        // is under the lower.
        offset = Math.Clamp(to, 0f, MaxOffset);
        if (content is not null) content.AnchoredPosition = new Vector2(-offset, content.AnchoredPosition.Y);
    }
}
